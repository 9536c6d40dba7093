using System.Numerics;

namespace Dunerush.Platform;

/// <summary>A new touching pair of solid colliders, as seen from one side.</summary>
public sealed class Collision
{
    public Collider Collider { get; }
    public SceneObject Object { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }

    public Collision(Collider other, SceneObject obj, Vector3 point, Vector3 normal)
    {
        Collider = other;
        Object = obj;
        Point = point;
        Normal = normal;
    }
}
