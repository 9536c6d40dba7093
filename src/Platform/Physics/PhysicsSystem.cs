using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Simulation = Jitter2.World;

namespace Dunerush.Platform;

/// <summary>
/// The world's rigid-body physics over Jitter2, stepped on one thread so every run is the same.
/// Each fixed step: code moves go in, the simulation steps, dynamic bodies write their poses back,
/// then the new contacts are delivered to the behaviours on both sides. Contacts are counted per
/// pair of colliders: "trigger contact begins" when a trigger starts to overlap any other collider,
/// "collision begins" when two solid colliders start to touch and one of them is on a dynamic body;
/// each again only after the pair has come apart, or one side has left the simulation. Which body
/// each collider's shape sits on, the kept simulation bodies and the contacts are parts of their own
/// (<see cref="ColliderBinding"/>, <see cref="BodyPool"/>, <see cref="ContactTracker"/>).
/// </summary>
public sealed class PhysicsSystem : WorldSystem
{
    internal const float MinExtent = 1e-3f;

    // A code move longer than this within one step places the object rather than sweeping it
    // through everything on the way (spawning, a podium, a reparented runner).
    private const float JumpDistance = 2f;

    private Simulation sim = null!;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly uint[] layerMatrix = new uint[32];
    private BodyPool pool = null!;
    private ColliderBinding binding = null!;
    private ContactTracker contacts = null!;
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private int rayMask;
    private int lastId;

    internal static PhysicsSystem Of(Component component) => component.Object.World.System<PhysicsSystem>();

    /// <summary>Acceleration of every dynamic body that uses gravity; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => sim.Gravity;
        set => sim.Gravity = value;
    }

    protected internal override void Attached()
    {
        // Nothing sleeps: a sleeping pair would stop being seen and then "begin" again on waking.
        // The library's regular solver keeps moving its contacts around in native memory so that
        // contacts of connected bodies lie together, and solves them in that order, which is not the
        // same in two processes: two runners pressed together while touching the ground came apart
        // differently in two runs of one seed. The deterministic solver takes them in an order of the
        // library's own ids, so a seed plays the same race in every process; a race frame costs the same.
        sim = new Simulation { AllowDeactivation = false, SolveMode = Jitter2.SolveMode.Deterministic };
        var filters = new Filters(this);
        sim.NarrowPhaseFilter = filters;
        sim.BroadPhaseFilter = filters;
        pool = new BodyPool(sim);
        binding = new ColliderBinding(colliders, pool);
        contacts = new ContactTracker(this, sim, binding, colliders, bodies);
        Array.Fill(layerMatrix, uint.MaxValue);
        rayPre = proxy => binding.ColliderOf(proxy) is { IsTrigger: false } c && (rayMask & (1 << c.Object.Layer)) != 0;
        // A ray that starts inside a shape gets a zero normal; such a shape is not in its way.
        rayPost = result => result.Normal.LengthSquared() > 0f;
    }

    protected internal override void Detached()
    {
        pool.Clear();
        sim.Dispose();
    }

    // ---- layers ----

    /// <summary>Whether colliders on these two layers meet (push or report); all pairs do by default.</summary>
    public bool LayersCollide(int a, int b) => (layerMatrix[CheckLayer(a)] & (1u << CheckLayer(b))) != 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            layerMatrix[a] |= 1u << b;
            layerMatrix[b] |= 1u << a;
        }
        else
        {
            layerMatrix[a] &= ~(1u << b);
            layerMatrix[b] &= ~(1u << a);
        }
    }

    private static int CheckLayer(int layer) =>
        (uint)layer <= 31 ? layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "A physics layer is 0 to 31.");

    // ---- ray casts ----

    /// <summary>A ray cast against every layer.</summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float reach, out RayHit hit) =>
        CastRay(origin, direction, reach, Layers.All, out hit);

    /// <summary>
    /// The nearest solid collider on a layer of <paramref name="layerMask"/> that a ray meets within
    /// <paramref name="reach"/>. Triggers, and colliders the ray starts inside, are not seen. Colliders
    /// stand where the last fixed step left them.
    /// </summary>
    public bool CastRay(Vector3 origin, Vector3 direction, float reach, int layerMask, out RayHit hit)
    {
        hit = default;
        if (!(reach > 0f) || !(direction.LengthSquared() > 1e-12f) || !float.IsFinite(direction.LengthSquared()) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        if (binding.IsDirty) binding.RebindAll();
        var unit = Vector3.Normalize(direction);
        rayMask = layerMask;
        if (!sim.DynamicTree.RayCast(origin, unit, reach, rayPre, rayPost, out var proxy, out var normal, out var lambda)) return false;
        var collider = binding.ColliderOf(proxy!)!;
        hit = new RayHit { Distance = lambda, Point = origin + unit * lambda, Normal = normal, Collider = collider, Object = ObjectOf(collider) };
        return true;
    }

    // ---- membership ----

    internal void Register(Collider collider)
    {
        if (collider.Id != 0 || !collider.IsAlive) return;
        collider.Id = ++lastId;
        collider.SeenVersion = collider.Transform.Version;
        colliders.Add(collider);
        binding.IsDirty = true;
    }

    internal void Unregister(Collider collider)
    {
        if (collider.Id == 0) return;
        binding.Unbind(collider);
        colliders.Remove(collider);
        collider.Id = 0;
    }

    internal void Reshape(Collider collider)
    {
        binding.Unbind(collider);
        binding.IsDirty = true;
    }

    internal void Register(PhysicsBody body)
    {
        if (body.Rigid is not null || !body.IsAlive) return;
        var t = body.Transform;
        var velocity = body.Velocity;
        var rb = TakeStandalone(body.Object, out var peak) ?? pool.Take(body.IsKinematic ? BodyPool.Need.Some : BodyPool.Need.Most, out peak);
        rb.Position = t.Position;
        rb.Orientation = t.Rotation;
        rb.AffectedByGravity = body.UseGravity;
        // A velocity set by code is the speed the body moves at, not a little less.
        rb.Damping = (0f, rb.Damping.angular);
        body.Rigid = rb;
        body.PeakContacts = peak;
        body.SeenVersion = t.Version;
        body.Placed = false;
        body.Moving = false;
        body.WrittenPosition = rb.Position;
        body.WrittenRotation = rb.Orientation;
        if (body.IsKinematic) rb.MotionType = MotionType.Kinematic;
        else rb.Velocity = velocity;
        RefreshMass(body);
        bodies.Add(body);
        // The colliders below it move onto it at the next binding pass.
        binding.IsDirty = true;
    }

    /// <summary>
    /// A body coming onto an object whose collider stands alone in the simulation takes over that
    /// collider's simulation body, made to look as a new one does: no shape (the binding pass adds it
    /// again), dynamic, still, its contacts gone. A blow-away then makes no body of the library's.
    /// </summary>
    private RigidBody? TakeStandalone(SceneObject obj, out int peak)
    {
        peak = 0;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider { Standalone: { } rb, Shape: { } shape } c) continue;
            rb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            binding.Forget(shape);
            c.Standalone = null;
            c.Shape = null;
            c.BoundBody = null;
            c.Moving = false;
            rb.ClearContactCache();
            rb.MotionType = MotionType.Dynamic;
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
            peak = c.StandalonePeak;
            return rb;
        }
        return null;
    }

    internal void Unregister(PhysicsBody body)
    {
        if (body.Rigid is not { } rb) return;
        if (!body.IsKinematic) body.KeepVelocity(rb.Velocity);
        foreach (var c in colliders)
        {
            if (c.BoundBody != body || c.Shape is null) continue;
            binding.Forget(c.Shape);
            rb.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.Shape = null;
            c.BoundBody = null;
        }
        pool.Park(rb, body.PeakContacts);
        body.Rigid = null;
        bodies.Remove(body);
        binding.IsDirty = true;
    }

    /// <summary>Simulation bodies kept for reuse, in the simulation but held by nothing.</summary>
    internal int ParkedBodies => pool.Count;

    /// <summary>
    /// Bodies in the simulation that something holds: every body the simulation steps, less the ones
    /// kept for reuse. A body a destroyed collider left behind shows here.
    /// </summary>
    public int LiveSimulationBodies => sim.RigidBodies.Count - pool.Count;

    internal void KindChanged(PhysicsBody body)
    {
        var rb = body.Rigid!;
        rb.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.Velocity = JVector.Zero;
        rb.AngularVelocity = JVector.Zero;
        body.Moving = false;
        RefreshMass(body);
    }

    internal static void RefreshMass(PhysicsBody body)
    {
        var rb = body.Rigid!;
        if (body.FreezeRotation)
        {
            var none = JSymmetricMatrix.Zero;
            rb.SetMassInertia(in none, 1f / body.Mass, true);
            if (rb.MotionType != MotionType.Static) rb.AngularVelocity = JVector.Zero;
        }
        else rb.SetMassInertia(body.Mass);
    }

    protected internal override void ComponentDestroyed(Component component) => Leave(component);

    protected internal override void ObjectDestroyed(SceneObject obj) => LeaveTree(obj);

    private void LeaveTree(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++) Leave(components[i]);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) LeaveTree(t.GetChild(i).Object);
    }

    private void Leave(Component component)
    {
        if (component is Collider collider) Unregister(collider);
        else if (component is PhysicsBody body) Unregister(body);
    }

    // ---- the step ----

    protected internal override void FixedStep(float dt)
    {
        if (binding.IsDirty) binding.RebindAll();
        TakeBodyMoves(dt);
        TakeColliderMoves(dt);
        sim.Step(dt, false);
        WriteBack();
        contacts.FindStillOverlaps();
        contacts.FindTouches();
        contacts.EndStep();
        contacts.Dispatch();
    }

    private void TakeBodyMoves(float dt)
    {
        foreach (var body in bodies)
        {
            var rb = body.Rigid!;
            var t = body.Transform;
            if (t.Version == body.SeenVersion)
            {
                if (body.Moving) Halt(rb);
                body.Moving = false;
                body.Placed = true;
                continue;
            }
            body.SeenVersion = t.Version;
            var position = t.Position;
            var rotation = t.Rotation;
            if (body.IsKinematic) body.Moving = Drive(rb, position, rotation, dt, !body.Placed);
            else
            {
                // A dynamic body put somewhere by code goes there at once and keeps its velocity.
                if (position != (Vector3)rb.Position) rb.Position = position;
                if (rotation != (Quaternion)rb.Orientation) rb.Orientation = rotation;
            }
            body.Placed = true;
        }
    }

    private void TakeColliderMoves(float dt)
    {
        foreach (var c in colliders)
        {
            var t = c.Transform;
            if (t.Version == c.SeenVersion)
            {
                if (c.Moving) Halt(c.Standalone!);
                c.Moving = false;
                continue;
            }
            c.SeenVersion = t.Version;
            var owner = ColliderBinding.FindOwner(c);
            var scale = t.WorldScale;
            if (c.Shape is null || owner != c.BoundBody || Vector3.DistanceSquared(scale, c.ShapeScale) > 1e-10f)
            {
                binding.Unbind(c);
                binding.Bind(c, owner);
            }
            else if (c.Standalone is { } rb)
            {
                ColliderBinding.StandalonePose(c, out var position, out var rotation);
                c.Moving = Drive(rb, position, rotation, dt, false);
            }
            else if (owner!.Object != c.Object) binding.FollowWithinBody(c, owner, scale);
        }
    }

    /// <summary>
    /// Moves a kinematic simulation body to where code put its transform by giving it the velocity
    /// that gets it there in one step: a moving kinematic body pushes cleanly and wakes what it meets,
    /// where a placed one would leave dynamic bodies stuck inside it. Returns whether it moves.
    /// </summary>
    private static bool Drive(RigidBody rb, Vector3 position, Quaternion rotation, float dt, bool place)
    {
        Vector3 from = rb.Position;
        if (rb.MotionType == MotionType.Static) rb.MotionType = MotionType.Kinematic;
        if (place || Vector3.DistanceSquared(from, position) > JumpDistance * JumpDistance)
        {
            rb.Position = position;
            rb.Orientation = rotation;
            Halt(rb);
            return false;
        }
        rb.Velocity = (position - from) / dt;
        rb.AngularVelocity = TurnRate(rb.Orientation, rotation, dt);
        return true;
    }

    private static Vector3 TurnRate(Quaternion from, Quaternion to, float dt)
    {
        var delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        var sine = axis.Length();
        if (sine < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sine, delta.W);
        return axis * (angle / (sine * dt));
    }

    private static void Halt(RigidBody rb)
    {
        rb.Velocity = JVector.Zero;
        rb.AngularVelocity = JVector.Zero;
    }

    private void WriteBack()
    {
        foreach (var body in bodies)
        {
            if (body.IsKinematic) continue;
            var rb = body.Rigid!;
            Vector3 position = rb.Position;
            Quaternion rotation = rb.Orientation;
            if (position != body.WrittenPosition || rotation != body.WrittenRotation)
            {
                body.Transform.SetPositionAndRotation(position, rotation);
                body.WrittenPosition = position;
                body.WrittenRotation = rotation;
            }
            body.SeenVersion = body.Transform.Version;
        }
    }

    /// <summary>The object a collider stands for in contacts and ray hits: its body's, else its own.</summary>
    internal static SceneObject ObjectOf(Collider c) => c.BoundBody?.Object ?? c.Object;

    /// <summary>Layers decide which pairs meet at all; triggers overlap without pushing.</summary>
    private sealed class Filters(PhysicsSystem system) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (system.binding.ColliderOf(shapeA) is not { } a || system.binding.ColliderOf(shapeB) is not { } b) return true;
            if (!a.IsTrigger && !b.IsTrigger) return true;
            if (penetration >= 0f) system.contacts.Overlapped(a, b);
            return false;
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            system.binding.ColliderOf(proxyA) is not { } a || system.binding.ColliderOf(proxyB) is not { } b || system.LayersCollide(a.Object.Layer, b.Object.Layer);
    }
}
