using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Dunerush.Platform;

/// <summary>
/// A collision shape on a scene object; a trigger reports overlaps instead of pushing. It takes part
/// while it is enabled and its object is active, and uses its object's physics layer. A collider
/// belongs to the body on its object or its nearest ancestor; without one it follows its transform
/// wherever code moves it.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;

    // The physics system's bookkeeping: the id changes with every entry into the simulation, so a
    // collider that leaves and comes back starts all its pairs afresh.
    internal int Id;
    internal RigidBodyShape? Shape;
    internal PhysicsBody? BoundBody;
    internal RigidBody? Standalone;
    // The most contacts its simulation body has been seen to hold, carried with the body when parked.
    internal int StandalonePeak;
    internal int SeenVersion;
    internal bool Moving;
    internal Vector3 ShapeScale;
    internal Vector3 ShapeOffset;
    internal Quaternion ShapeTurn;
    // The shape last made for this collider, kept while its size and scale hold, so moving to another
    // body (a blow-away, a release) adds the same shape again instead of making a new one.
    internal RigidBodyShape? Primitive;
    internal Vector3 PrimitiveScale;
    internal TransformedShape? Placed;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Reshape();
        }
    }

    /// <summary>Centre of the shape in the object's own axes.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Centre of {this} must be finite.");
            center = value;
            Reshape();
        }
    }

    /// <summary>The body this collider belongs to: on its object or the nearest ancestor, if any.</summary>
    public PhysicsBody? Body => Object.GetInParents<PhysicsBody>();

    /// <summary>The primitive in the collider's own axes, centred on the origin, for the object's world scale.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>Turns the primitive into the collider's axes (capsules lie along one of three).</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    /// <summary>Applies a change of shape or kind at once.</summary>
    protected void Reshape()
    {
        Primitive = null;
        Placed = null;
        if (Id != 0) Object.World.System<PhysicsSystem>().Reshape(this);
    }

    protected internal override void OnEnabled() => Object.World.System<PhysicsSystem>().Register(this);

    protected internal override void OnDisabled() => Object.World.FindSystem<PhysicsSystem>()?.Unregister(this);

    internal static float Positive(float value, string what, Component owner)
    {
        if (!(value >= 0f) || float.IsPositiveInfinity(value)) throw new ArgumentOutOfRangeException(what, value, $"{what} of {owner} must be zero or more.");
        return value;
    }
}
