using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Simulation = Jitter2.World;

namespace Dunerush.Platform;

/// <summary>
/// Which pairs of colliders overlap or touch, step by step, and the news of the pairs that begin:
/// "trigger contact begins" and "collision begins", delivered to the behaviours on both sides once
/// the step is done. A pair is news again only after it has come apart, or one side has left.
/// </summary>
internal sealed class ContactTracker(PhysicsSystem system, Simulation sim, ColliderBinding binding, List<Collider> colliders, List<PhysicsBody> bodies)
{
    // A new solid pair counts as touching once its surfaces are this close.
    private const float TouchSlop = 0.005f;

    // The per-step sets and lists start with room for far more than a crowded race holds at once, so
    // a new high of pairs in the middle of a race does not grow them.
    private const int PairRoom = 256;
    private readonly List<ContactEvent> events = new(64);
    private readonly List<IDynamicTreeProxy> boxHits = new(64);
    private HashSet<long> overlapping = new(PairRoom);
    private HashSet<long> overlappingNext = new(PairRoom);
    private HashSet<long> touching = new(PairRoom);
    private HashSet<long> touchingNext = new(PairRoom);

    private static bool IsDynamic(Collider c) => c.BoundBody is { IsKinematic: false };

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>What has overlapped and touched in this step becomes what held before the next.</summary>
    public void EndStep()
    {
        (overlapping, overlappingNext) = (overlappingNext, overlapping);
        overlappingNext.Clear();
        (touching, touchingNext) = (touchingNext, touching);
        touchingNext.Clear();
    }

    /// <summary>A trigger pair overlaps in this step.</summary>
    public void Overlapped(Collider a, Collider b)
    {
        var key = PairKey(a.Id, b.Id);
        if (overlappingNext.Add(key) && !overlapping.Contains(key)) events.Add(ContactEvent.Trigger(a, b, key));
    }

    /// <summary>
    /// Pairs of which neither side is dynamic never reach the simulation's narrow phase (a mover
    /// reaching the start line), so their trigger overlaps are tested here, exactly, without a step.
    /// </summary>
    public void FindStillOverlaps()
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
                if (proxy is not RigidBodyShape other || other == shape || binding.ColliderOf(proxy) is not { } o) continue;
                if (IsDynamic(o) || SameRigidGroup(c, o) || !system.LayersCollide(c.Object.Layer, o.Object.Layer)) continue;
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
    public void FindTouches()
    {
        foreach (var body in bodies)
        {
            if (body.IsKinematic) continue;
            foreach (var arbiter in body.Rigid!.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if (!binding.TryGetCollider(data.Key.Key1, out var c1) || !binding.TryGetCollider(data.Key.Key2, out var c2)) continue;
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

    /// <summary>Delivers the pairs that began in this step: triggers first, then touches, each in pair order.</summary>
    public void Dispatch()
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
        var collision = e.IsTrigger ? default : new Collision(other, PhysicsSystem.ObjectOf(other), e.Point, normal);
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
}
