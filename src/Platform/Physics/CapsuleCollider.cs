using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Dunerush.Platform;

/// <summary>
/// A capsule collider: a radius and a total height, end cap to end cap, along one of the object's
/// axes. The height scales with that axis, the radius with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis axis = CapsuleAxis.Y;

    public float Radius
    {
        get => radius;
        set { radius = Positive(value, nameof(Radius), this); Reshape(); }
    }

    public float Height
    {
        get => height;
        set { height = Positive(value, nameof(Height), this); Reshape(); }
    }

    public CapsuleAxis Axis
    {
        get => axis;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Axis of {this} must be X, Y or Z.");
            axis = value;
            Reshape();
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        scale = Vector3.Abs(scale);
        var (along, across) = axis switch
        {
            CapsuleAxis.X => (scale.X, MathF.Max(scale.Y, scale.Z)),
            CapsuleAxis.Y => (scale.Y, MathF.Max(scale.X, scale.Z)),
            _ => (scale.Z, MathF.Max(scale.X, scale.Y)),
        };
        var r = MathF.Max(radius * across, PhysicsSystem.MinExtent);
        return new CapsuleShape(r, MathF.Max(0f, height * along - 2f * r));
    }

    // The primitive lies along its own y axis.
    internal override Quaternion PrimitiveRotation => axis switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}
