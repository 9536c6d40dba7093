using System.Numerics;

namespace Dunerush.Platform;

/// <summary>A new touching pair of solid colliders, as seen from one side. A value, so a contact costs no allocation.</summary>
public readonly struct Collision
{
    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other side's object: its body's object, else its collider's.</summary>
    public SceneObject Object { get; }

    /// <summary>A point of the contact, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit direction in which the contact pushes this side away from the other.</summary>
    public Vector3 Normal { get; }

    public Collision(Collider other, SceneObject obj, Vector3 point, Vector3 normal)
    {
        Collider = other;
        Object = obj;
        Point = point;
        Normal = normal;
    }
}
