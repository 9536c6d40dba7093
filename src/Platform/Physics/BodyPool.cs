using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Simulation = Jitter2.World;

namespace Dunerush.Platform;

/// <summary>
/// Simulation bodies let go, kept for the next collider or body: the library's bodies start with
/// empty contact and connection sets that fill, and allocate, the first time they meet anything.
/// Each goes with the most contacts it has been seen to hold, so a runner gets a body whose sets
/// have already grown to a runner's.
/// </summary>
internal sealed class BodyPool
{
    /// <summary>What a body is wanted for, which decides the kept body it gets.</summary>
    public enum Need { None, Some, Most }

    private readonly Simulation sim;
    private readonly List<ParkedBody> parked = new();
    private readonly FreshBody fresh;

    public BodyPool(Simulation sim)
    {
        this.sim = sim;
        // The library's own new body says what a reused one must look like; it is the first one parked.
        var first = sim.CreateRigidBody();
        fresh = FreshBody.Of(first);
        Park(first, 0);
    }

    /// <summary>Simulation bodies kept for reuse, in the simulation but held by nothing.</summary>
    public int Count => parked.Count;

    public void Clear() => parked.Clear();

    /// <summary>
    /// A parked simulation body, or a new one when none is parked: dynamic, still, shapeless, as the
    /// library makes them. Its sets only grow where it meets things, so a dynamic body (a runner) gets
    /// the one that has held the most contacts, a trigger, which meets nothing, one that has held the
    /// fewest, and anything else the one that has held the fewest short of none.
    /// </summary>
    public RigidBody Take(Need need, out int peak)
    {
        peak = 0;
        if (parked.Count == 0) return sim.CreateRigidBody();
        var pick = parked.Count - 1;
        for (var i = parked.Count - 2; i >= 0; i--)
        {
            int candidate = parked[i].Peak, best = parked[pick].Peak;
            var better = need switch
            {
                Need.Most => candidate > best,
                Need.None => candidate < best,
                _ => candidate > 0 && (best == 0 || candidate < best),
            };
            if (better) pick = i;
        }
        var (rb, seen) = parked[pick];
        parked.RemoveAt(pick);
        peak = seen;
        rb.MotionType = MotionType.Dynamic;
        return rb;
    }

    /// <summary>
    /// Keeps a simulation body that has lost its last shape, set back to what a new body is.
    /// It stays in the simulation, static and awake: a sleeping body would wake only inside the step
    /// after, once that step had already looked for its contacts. Without shapes it meets nothing.
    /// </summary>
    public void Park(RigidBody rb, int peak)
    {
        // Only an empty body can pass for a new one; any other leaves the simulation as before.
        if (rb.Shapes.Count != 0 || rb.Contacts.Count != 0 || rb.Constraints.Count != 0 || !rb.IsActive)
        {
            sim.Remove(rb);
            return;
        }
        rb.MotionType = MotionType.Static;
        fresh.Restore(rb);
        parked.Add(new ParkedBody(rb, peak));
    }

    private readonly record struct ParkedBody(RigidBody Body, int Peak);

    /// <summary>What the library gives a body it has just made, for setting a parked one back to it.</summary>
    private readonly record struct FreshBody(
        float Friction, float Restitution, (float linear, float angular) Damping, (float angular, float linear) DeactivationThreshold,
        TimeSpan DeactivationTime, MotionAxes AllowedMotion, bool AffectedByGravity, bool EnableGyroscopicForces, bool EnableCcd)
    {
        public static FreshBody Of(RigidBody rb) => new(rb.Friction, rb.Restitution, rb.Damping, rb.DeactivationThreshold,
            rb.DeactivationTime, rb.AllowedMotion, rb.AffectedByGravity, rb.EnableGyroscopicForces, rb.EnableCcd);

        /// <summary>For a static body with no shapes: its pose, mass, speeds, forces and settings as made.</summary>
        public void Restore(RigidBody rb)
        {
            rb.Position = JVector.Zero;
            rb.Orientation = JQuaternion.Identity;
            // With no shapes this is the library's unit mass and inertia.
            rb.SetMassInertia();
            rb.Force = JVector.Zero;
            rb.Torque = JVector.Zero;
            rb.Tag = null;
            rb.AffectedByGravity = AffectedByGravity;
            rb.EnableGyroscopicForces = EnableGyroscopicForces;
            // Written only when changed: some of these setters also drop saved contacts or wake the body.
            if (rb.Friction != Friction) rb.Friction = Friction;
            if (rb.Restitution != Restitution) rb.Restitution = Restitution;
            if (rb.Damping != Damping) rb.Damping = Damping;
            if (rb.DeactivationThreshold != DeactivationThreshold) rb.DeactivationThreshold = DeactivationThreshold;
            if (rb.DeactivationTime != DeactivationTime) rb.DeactivationTime = DeactivationTime;
            if (rb.AllowedMotion != AllowedMotion) rb.AllowedMotion = AllowedMotion;
            if (rb.EnableCcd != EnableCcd) rb.EnableCcd = EnableCcd;
        }
    }
}
