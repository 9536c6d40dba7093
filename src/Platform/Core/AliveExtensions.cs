namespace Dunerush.Platform;

/// <summary>Null-safe liveness checks for references that may point at destroyed things.</summary>
public static class AliveExtensions
{
    public static bool Alive(this SceneObject? obj) => obj is not null && obj.IsAlive;
    public static bool Alive(this Component? component) => component is not null && component.IsAlive;
    public static bool Alive(this Transform? transform) => transform is not null && transform.Object.IsAlive;
}
