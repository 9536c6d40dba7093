using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dunerush.Platform;

/// <summary>
/// A rigid body. A dynamic body is moved by the simulation, which writes its pose back to the
/// transform after every fixed step; a pose set by code puts the body there, keeping its velocity.
/// A kinematic body moves only as code moves its transform and pushes dynamic bodies out of its way.
/// Colliders on the body's object and its descendants (down to the next body) make up its shape.
/// A body takes part while it is enabled and its object is active; without it, its colliders stay
/// where code puts them.
/// </summary>
public sealed class PhysicsBody : Component
{
    private Vector3 velocity;
    private bool isKinematic;
    private bool useGravity = true;
    private float mass = 1f;
    private bool freezeRotation;

    // The physics system's bookkeeping.
    internal RigidBody? Rigid;
    internal int SeenVersion;
    internal bool Placed;
    internal bool Moving;
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation;
    internal int PeakContacts;

    /// <summary>
    /// World units per second. A kinematic body reports how code moved it over the last step and
    /// ignores a velocity written to it.
    /// </summary>
    public Vector3 Velocity
    {
        get => Rigid is { } rb ? rb.Velocity : velocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Velocity of {this} must be finite.");
            if (isKinematic) return;
            velocity = value;
            if (Rigid is { } rb) rb.Velocity = value;
        }
    }

    /// <summary>Switching either way stops the body: it starts again from rest.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            velocity = Vector3.Zero;
            if (Rigid is not null) PhysicsSystem.Of(this).KindChanged(this);
        }
    }

    /// <summary>Whether gravity pulls a dynamic body; on by default.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Rigid is { } rb) rb.AffectedByGravity = value;
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Mass of {this} must be positive.");
            mass = value;
            if (Rigid is not null) PhysicsSystem.RefreshMass(this);
        }
    }

    /// <summary>Keeps the body upright: contacts and impulses never turn it (runners must not tip over).</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (Rigid is not null) PhysicsSystem.RefreshMass(this);
        }
    }

    /// <summary>
    /// Blows a dynamic body away from <paramref name="centre"/>: an impulse of <paramref name="force"/>
    /// at the centre falling off linearly to nothing at <paramref name="radius"/>, measured to the
    /// body's position. The push comes from <paramref name="upwardsModifier"/> units below the centre,
    /// which tilts it upwards. Kinematic bodies and bodies out of the simulation are not moved.
    /// </summary>
    public void AddExplosionImpulse(float force, Vector3 centre, float radius, float upwardsModifier = 0f)
    {
        if (!(radius > 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, $"Explosion radius on {this} must be positive.");
        if (!float.IsFinite(force) || !float.IsFinite(upwardsModifier) || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z))
            throw new ArgumentOutOfRangeException(nameof(force), force, $"Explosion on {this} needs finite values.");
        if (Rigid is not { } rb || isKinematic) return;
        Vector3 position = rb.Position;
        var distance = Vector3.Distance(position, centre);
        if (distance >= radius) return;
        var away = position - (centre - Vector3.UnitY * upwardsModifier);
        var direction = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.UnitY;
        JVector impulse = direction * (force * (1f - distance / radius));
        rb.ApplyImpulse(in impulse, true);
    }

    protected internal override void OnEnabled() => Object.World.System<PhysicsSystem>().Register(this);

    protected internal override void OnDisabled() => Object.World.FindSystem<PhysicsSystem>()?.Unregister(this);

    internal void KeepVelocity(Vector3 value) => velocity = value;
}
