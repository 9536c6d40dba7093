using System.Numerics;

namespace Dunerush.Platform;

/// <summary>The nearest collider a ray met.</summary>
public readonly struct RayHit
{
    public float Distance { get; init; }
    public Vector3 Point { get; init; }

    /// <summary>The surface normal at the point, facing the ray.</summary>
    public Vector3 Normal { get; init; }
    public Collider Collider { get; init; }

    /// <summary>The object of the collider's body, else the collider's own object.</summary>
    public SceneObject Object { get; init; }
}
