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
/// each again only after the pair has come apart, or one side has left the simulation.
/// </summary>
public sealed class PhysicsSystem : WorldSystem
{
    internal const float MinExtent = 1e-3f;

    // A code move longer than this within one step places the object rather than sweeping it
    // through everything on the way (spawning, a podium, a reparented runner).
    private const float JumpDistance = 2f;

    // A new solid pair counts as touching once its surfaces are this close.
    private const float TouchSlop = 0.005f;

    private Simulation sim = null!;
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly Dictionary<ulong, Collider> byShape = new();
    // The per-step sets and lists start with room for far more than a crowded race holds at once, so
    // a new high of pairs in the middle of a race does not grow them.
    private const int PairRoom = 256;
    private readonly List<ContactEvent> events = new(64);
    private readonly List<IDynamicTreeProxy> boxHits = new(64);
    private readonly uint[] layerMatrix = new uint[32];
    // Simulation bodies let go, kept for the next collider or body: the library's bodies start with
    // empty contact and connection sets that fill, and allocate, the first time they meet anything.
    // Each goes with the most contacts it has been seen to hold, so a runner gets a body whose sets
    // have already grown to a runner's.
    private readonly List<ParkedBody> parked = new();
    private FreshBody fresh;
    private HashSet<long> overlapping = new(PairRoom);
    private HashSet<long> overlappingNext = new(PairRoom);
    private HashSet<long> touching = new(PairRoom);
    private HashSet<long> touchingNext = new(PairRoom);
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private int rayMask;
    private int lastId;
    private bool bindingsDirty;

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
        sim = new Simulation { AllowDeactivation = false };
        var filters = new Filters(this);
        sim.NarrowPhaseFilter = filters;
        sim.BroadPhaseFilter = filters;
        // The library's own new body says what a reused one must look like; it is the first one parked.
        var first = sim.CreateRigidBody();
        fresh = FreshBody.Of(first);
        Park(first, 0);
        Array.Fill(layerMatrix, uint.MaxValue);
        rayPre = proxy => ColliderOf(proxy) is { IsTrigger: false } c && (rayMask & (1 << c.Object.Layer)) != 0;
        // A ray that starts inside a shape gets a zero normal; such a shape is not in its way.
        rayPost = result => result.Normal.LengthSquared() > 0f;
    }

    protected internal override void Detached()
    {
        parked.Clear();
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

    /// <summary>
    /// The nearest solid collider on a layer of <paramref name="layerMask"/> that a ray meets within
    /// <paramref name="reach"/>. Triggers, and colliders the ray starts inside, are not seen. Colliders
    /// stand where the last fixed step left them.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float reach, int layerMask, out RayHit hit)
    {
        hit = default;
        if (!(reach > 0f) || !(direction.LengthSquared() > 1e-12f) || !float.IsFinite(direction.LengthSquared()) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        if (bindingsDirty) RebindAll();
        var unit = Vector3.Normalize(direction);
        rayMask = layerMask;
        if (!sim.DynamicTree.RayCast(origin, unit, reach, rayPre, rayPost, out var proxy, out var normal, out var lambda)) return false;
        var collider = ColliderOf(proxy!)!;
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
        bindingsDirty = true;
    }

    internal void Unregister(Collider collider)
    {
        if (collider.Id == 0) return;
        Unbind(collider);
        colliders.Remove(collider);
        collider.Id = 0;
    }

    internal void Reshape(Collider collider)
    {
        Unbind(collider);
        bindingsDirty = true;
    }

    internal void Register(PhysicsBody body)
    {
        if (body.Rigid is not null || !body.IsAlive) return;
        var t = body.Transform;
        var velocity = body.Velocity;
        var rb = TakeStandalone(body.Object, out var peak) ?? NewRigidBody(body.IsKinematic ? Need.Some : Need.Most, out peak);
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
        bindingsDirty = true;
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
            byShape.Remove(shape.ShapeId);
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
            byShape.Remove(c.Shape.ShapeId);
            rb.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.Shape = null;
            c.BoundBody = null;
        }
        Park(rb, body.PeakContacts);
        body.Rigid = null;
        bodies.Remove(body);
        bindingsDirty = true;
    }

    /// <summary>
    /// A parked simulation body, or a new one when none is parked: dynamic, still, shapeless, as the
    /// library makes them. Its sets only grow where it meets things, so a dynamic body (a runner) gets
    /// the one that has held the most contacts, a trigger, which meets nothing, one that has held the
    /// fewest, and anything else the one that has held the fewest short of none.
    /// </summary>
    private RigidBody NewRigidBody(Need need, out int peak)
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

    private enum Need { None, Some, Most }

    /// <summary>Simulation bodies kept for reuse, in the simulation but held by nothing.</summary>
    internal int ParkedBodies => parked.Count;

    /// <summary>
    /// Keeps a simulation body that has lost its last shape, set back to what a new body is.
    /// It stays in the simulation, static and awake: a sleeping body would wake only inside the step
    /// after, once that step had already looked for its contacts. Without shapes it meets nothing.
    /// </summary>
    private void Park(RigidBody rb, int peak)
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

    // ---- binding colliders to bodies ----

    private static PhysicsBody? FindOwner(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is PhysicsBody { Rigid: not null } body) return body;
        }
        return null;
    }

    private void RebindAll()
    {
        bindingsDirty = false;
        foreach (var c in colliders)
        {
            var owner = FindOwner(c);
            if (c.Shape is not null && owner == c.BoundBody) continue;
            Unbind(c);
            Bind(c, owner);
        }
    }

    private void Bind(Collider c, PhysicsBody? owner)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var primitive = PrimitiveOf(c, scale);
        RigidBodyShape shape;
        if (owner is null)
        {
            // A bare collider's simulation body stands at the shape itself, so the shape needs no
            // placement of its own. Static until code first moves it: static bodies stay out of the
            // simulation's per-step work, and most bare colliders (ground, lines) never move.
            shape = primitive;
            c.ShapeOffset = c.Center * scale;
            c.ShapeTurn = c.PrimitiveRotation;
            var rb = NewRigidBody(c.IsTrigger ? Need.None : Need.Some, out c.StandalonePeak);
            rb.MotionType = MotionType.Static;
            StandalonePose(c, out var position, out var rotation);
            rb.Position = position;
            rb.Orientation = rotation;
            rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Standalone = rb;
            PlaceAhead(c, primitive, scale);
        }
        else
        {
            Placement(c, owner, scale, out var offset, out var turn);
            c.ShapeOffset = offset;
            c.ShapeTurn = turn;
            shape = IsIdentity(offset, turn) ? primitive : PlacedOf(c, primitive, offset, turn);
            owner.Rigid!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            RefreshMass(owner);
        }
        byShape[shape.ShapeId] = c;
        c.Shape = shape;
        c.BoundBody = owner;
        c.ShapeScale = scale;
        c.SeenVersion = t.Version;
        c.Moving = false;
    }

    // Made anew only when the size or the scale differs, exactly: the same numbers make the same shape.
    private static RigidBodyShape PrimitiveOf(Collider c, Vector3 scale)
    {
        if (c.Primitive is { RigidBody: null } kept && c.PrimitiveScale == scale) return kept;
        c.Primitive = c.CreatePrimitive(scale);
        c.PrimitiveScale = scale;
        c.Placed = null;
        return c.Primitive;
    }

    /// <summary>
    /// A bare collider whose object carries a switched-off body gets the placed wrapper that body
    /// will need now, so switching the body on (a blow-away) finds it kept and makes nothing.
    /// </summary>
    private static void PlaceAhead(Collider c, RigidBodyShape primitive, Vector3 scale)
    {
        if (c.Object.Get<PhysicsBody>() is not { Enabled: false } waiting) return;
        Placement(c, waiting, scale, out var offset, out var turn);
        if (!IsIdentity(offset, turn)) PlacedOf(c, primitive, offset, turn);
    }

    private static TransformedShape PlacedOf(Collider c, RigidBodyShape primitive, Vector3 offset, Quaternion turn)
    {
        var transformation = JMatrix.CreateFromQuaternion(turn);
        if (c.Placed is { RigidBody: null } kept && kept.OriginalShape == primitive)
        {
            kept.Translation = offset;
            kept.Transformation = transformation;
            return kept;
        }
        return c.Placed = new TransformedShape(primitive, offset, transformation);
    }

    private void Unbind(Collider c)
    {
        if (c.Shape is not { } shape) return;
        byShape.Remove(shape.ShapeId);
        if (c.Standalone is { } rb)
        {
            // Taken off first so the shape is free to go on another body later.
            rb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            Park(rb, c.StandalonePeak);
            c.Standalone = null;
        }
        else if (c.BoundBody is { Rigid: { } owner } body)
        {
            owner.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            RefreshMass(body);
        }
        c.Shape = null;
        c.BoundBody = null;
    }

    private Collider? ColliderOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && byShape.TryGetValue(shape.ShapeId, out var c) ? c : null;

    private static bool IsIdentity(Vector3 offset, Quaternion turn) =>
        offset.LengthSquared() < 1e-12f && MathF.Abs(turn.W) > 1f - 1e-7f;

    /// <summary>Where a bare collider's simulation body stands: the shape's centre and axes in the world.</summary>
    private static void StandalonePose(Collider c, out Vector3 position, out Quaternion rotation)
    {
        var t = c.Transform;
        var turn = t.Rotation;
        position = t.Position + Vector3.Transform(c.ShapeOffset, turn);
        rotation = Quaternion.Normalize(turn * c.ShapeTurn);
    }

    /// <summary>Where a collider's shape sits in its body's frame.</summary>
    private static void Placement(Collider c, PhysicsBody owner, Vector3 scale, out Vector3 offset, out Quaternion turn)
    {
        var relative = Quaternion.Identity;
        var origin = Vector3.Zero;
        if (owner.Object != c.Object)
        {
            var frame = owner.Transform;
            var inverse = Quaternion.Conjugate(frame.Rotation);
            origin = Vector3.Transform(c.Transform.Position - frame.Position, inverse);
            relative = Quaternion.Normalize(inverse * c.Transform.Rotation);
        }
        offset = origin + Vector3.Transform(c.Center * scale, relative);
        turn = Quaternion.Normalize(relative * c.PrimitiveRotation);
    }

    // ---- the step ----

    protected internal override void FixedStep(float dt)
    {
        if (bindingsDirty) RebindAll();
        TakeBodyMoves(dt);
        TakeColliderMoves(dt);
        sim.Step(dt, false);
        WriteBack();
        FindStillOverlaps();
        FindTouches();
        (overlapping, overlappingNext) = (overlappingNext, overlapping);
        overlappingNext.Clear();
        (touching, touchingNext) = (touchingNext, touching);
        touchingNext.Clear();
        Dispatch();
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
            var owner = FindOwner(c);
            var scale = t.LossyScale;
            if (c.Shape is null || owner != c.BoundBody || Vector3.DistanceSquared(scale, c.ShapeScale) > 1e-10f)
            {
                Unbind(c);
                Bind(c, owner);
            }
            else if (c.Standalone is { } rb)
            {
                StandalonePose(c, out var position, out var rotation);
                c.Moving = Drive(rb, position, rotation, dt, false);
            }
            else if (owner!.Object != c.Object) FollowWithinBody(c, owner, scale);
        }
    }

    /// <summary>A collider on a child that moved against its body's object: its shape moves within the body.</summary>
    private void FollowWithinBody(Collider c, PhysicsBody owner, Vector3 scale)
    {
        Placement(c, owner, scale, out var offset, out var turn);
        if (Vector3.DistanceSquared(offset, c.ShapeOffset) < 1e-10f && MathF.Abs(Quaternion.Dot(turn, c.ShapeTurn)) > 1f - 1e-7f) return;
        if (c.Shape is TransformedShape placed && !IsIdentity(offset, turn))
        {
            placed.Translation = offset;
            placed.Transformation = JMatrix.CreateFromQuaternion(turn);
            c.ShapeOffset = offset;
            c.ShapeTurn = turn;
            if (!owner.IsKinematic) RefreshMass(owner);
        }
        else
        {
            Unbind(c);
            Bind(c, owner);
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

    // ---- contacts ----

    private static bool IsDynamic(Collider c) => c.BoundBody is { IsKinematic: false };

    private static SceneObject ObjectOf(Collider c) => c.BoundBody?.Object ?? c.Object;

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>A trigger pair overlaps in this step.</summary>
    private void Overlapped(Collider a, Collider b)
    {
        var key = PairKey(a.Id, b.Id);
        if (overlappingNext.Add(key) && !overlapping.Contains(key)) events.Add(ContactEvent.Trigger(a, b, key));
    }

    /// <summary>
    /// Pairs of which neither side is dynamic never reach the simulation's narrow phase (a mover
    /// reaching the start line), so their trigger overlaps are tested here, exactly, without a step.
    /// </summary>
    private void FindStillOverlaps()
    {
        foreach (var c in colliders)
        {
            if (!c.IsTrigger || c.Shape is not { } shape || IsDynamic(c)) continue;
            var rb = shape.RigidBody;
            JQuaternion orientation = rb.Orientation;
            JVector position = rb.Position;
            shape.CalculateBoundingBox(in orientation, in position, out var box);
            boxHits.Clear();
            sim.DynamicTree.Query(boxHits, in box);
            foreach (var proxy in boxHits)
            {
                if (proxy is not RigidBodyShape other || other == shape || ColliderOf(proxy) is not { } o) continue;
                if (IsDynamic(o) || SameRigidGroup(c, o) || !LayersCollide(c.Object.Layer, o.Object.Layer)) continue;
                var otherBody = other.RigidBody;
                JQuaternion otherOrientation = otherBody.Orientation;
                JVector otherPosition = otherBody.Position;
                if (NarrowPhase.Overlap(in shape, in other, in orientation, in otherOrientation, in position, in otherPosition)) Overlapped(c, o);
            }
        }
    }

    // Parts of one thing always overlap; they are not news.
    private static bool SameRigidGroup(Collider a, Collider b) =>
        a.BoundBody is not null ? a.BoundBody == b.BoundBody : b.BoundBody is null && a.Object == b.Object;

    /// <summary>New touching solid pairs, from the contacts of every dynamic body.</summary>
    private void FindTouches()
    {
        foreach (var body in bodies)
        {
            if (body.IsKinematic) continue;
            foreach (var arbiter in body.Rigid!.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if (!byShape.TryGetValue(data.Key.Key1, out var c1) || !byShape.TryGetValue(data.Key.Key2, out var c2)) continue;
                NoteHeld(c1);
                NoteHeld(c2);
                var key = PairKey(c1.Id, c2.Id);
                if (touchingNext.Contains(key)) continue;
                // Once touching, a pair holds until the simulation lets go of it, so it cannot flicker.
                if (touching.Contains(key))
                {
                    touchingNext.Add(key);
                    continue;
                }
                if (!DeepestContact(ref data, arbiter.Body1, arbiter.Body2, out var point, out var normal)) continue;
                touchingNext.Add(key);
                var (first, second) = c1.Shape!.RigidBody == arbiter.Body1 ? (c1, c2) : (c2, c1);
                // The simulation's normal pushes its first body against it.
                events.Add(ContactEvent.Touch(first, second, key, point, -normal));
            }
        }
    }

    /// <summary>Keeps the most contacts a collider's simulation body has held, which goes with the body when it is parked.</summary>
    private static void NoteHeld(Collider c)
    {
        if (c.Standalone is { } rb)
        {
            var held = Math.Max(rb.Contacts.Count, rb.Connections.Count);
            if (held > c.StandalonePeak) c.StandalonePeak = held;
        }
        else if (c.BoundBody is { Rigid: { } owner } body)
        {
            var held = Math.Max(owner.Contacts.Count, owner.Connections.Count);
            if (held > body.PeakContacts) body.PeakContacts = held;
        }
    }

    private static bool DeepestContact(ref ContactData data, RigidBody body1, RigidBody body2, out Vector3 point, out Vector3 normal)
    {
        point = normal = Vector3.Zero;
        var best = float.NegativeInfinity;
        for (var k = 0; k < 4; k++)
        {
            // A contact that held the bodies apart in this step counts, though their motion may
            // already have carried it out of date.
            if ((data.UsageMask & ((1u << k) | (1u << (k + 4)))) == 0) continue;
            var contact = k switch { 0 => data.Contact0, 1 => data.Contact1, 2 => data.Contact2, _ => data.Contact3 };
            Vector3 p1 = body1.Position + contact.RelativePosition1;
            Vector3 p2 = body2.Position + contact.RelativePosition2;
            Vector3 n = contact.Normal;
            var depth = Vector3.Dot(p1 - p2, n);
            if (depth <= best) continue;
            best = depth;
            point = (p1 + p2) * 0.5f;
            normal = n;
        }
        return best >= -TouchSlop;
    }

    private void Dispatch()
    {
        if (events.Count == 0) return;
        try
        {
            events.Sort(static (x, y) => x.IsTrigger != y.IsTrigger ? (x.IsTrigger ? -1 : 1) : x.Key.CompareTo(y.Key));
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                Deliver(e, e.A, e.IdA, e.B, e.IdB, e.NormalA);
                Deliver(e, e.B, e.IdB, e.A, e.IdA, -e.NormalA);
            }
        }
        finally
        {
            events.Clear();
        }
    }

    /// <summary>Tells the behaviours on one side's collider object, then on its body's object.</summary>
    private static void Deliver(in ContactEvent e, Collider self, int selfId, Collider other, int otherId, Vector3 normal)
    {
        if (self.Id != selfId || other.Id != otherId) return;
        var collision = e.IsTrigger ? default : new Collision(other, ObjectOf(other), e.Point, normal);
        var bodyObject = self.BoundBody?.Object;
        Notify(self.Object, e, self, selfId, other, otherId, collision);
        if (bodyObject is not null && bodyObject != self.Object) Notify(bodyObject, e, self, selfId, other, otherId, collision);
    }

    private static void Notify(SceneObject obj, in ContactEvent e, Collider self, int selfId, Collider other, int otherId, in Collision collision)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // A handler may disable or destroy either side; from then on the pair says nothing.
            if (self.Id != selfId || other.Id != otherId) return;
            var component = components[i];
            if (!component.EnabledActive || !component.IsAlive) continue;
            if (e.IsTrigger) component.OnTriggerBegin(other);
            else component.OnCollisionBegin(collision);
        }
    }

    private readonly record struct ContactEvent(Collider A, int IdA, Collider B, int IdB, long Key, bool IsTrigger, Vector3 Point, Vector3 NormalA)
    {
        public static ContactEvent Trigger(Collider a, Collider b, long key) =>
            a.Id < b.Id ? new(a, a.Id, b, b.Id, key, true, default, default) : new(b, b.Id, a, a.Id, key, true, default, default);

        public static ContactEvent Touch(Collider a, Collider b, long key, Vector3 point, Vector3 normalA) =>
            a.Id < b.Id ? new(a, a.Id, b, b.Id, key, false, point, normalA) : new(b, b.Id, a, a.Id, key, false, point, -normalA);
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

    /// <summary>Layers decide which pairs meet at all; triggers overlap without pushing.</summary>
    private sealed class Filters(PhysicsSystem system) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (system.ColliderOf(shapeA) is not { } a || system.ColliderOf(shapeB) is not { } b) return true;
            if (!a.IsTrigger && !b.IsTrigger) return true;
            if (penetration >= 0f) system.Overlapped(a, b);
            return false;
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            system.ColliderOf(proxyA) is not { } a || system.ColliderOf(proxyB) is not { } b || system.LayersCollide(a.Object.Layer, b.Object.Layer);
    }
}
