using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Dunerush.Platform;

/// <summary>A box collider: full extents along the object's own axes, scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            Positive(value.X, nameof(Size), this);
            Positive(value.Y, nameof(Size), this);
            Positive(value.Z, nameof(Size), this);
            size = value;
            Reshape();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) =>
        new BoxShape(Vector3.Max(Vector3.Abs(size * scale), new Vector3(PhysicsSystem.MinExtent)));
}
