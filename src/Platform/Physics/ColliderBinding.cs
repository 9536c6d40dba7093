using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Dunerush.Platform;

/// <summary>
/// Puts each collider's shape on the simulation body it belongs to: the body on its object or the
/// nearest ancestor's, or, for a bare collider, a simulation body of its own standing at the shape.
/// Knows which collider every shape in the simulation stands for.
/// </summary>
internal sealed class ColliderBinding(List<Collider> colliders, BodyPool pool)
{
    private readonly Dictionary<ulong, Collider> byShape = new();

    /// <summary>Something changed which body a collider belongs to; the next step, or ray, binds again.</summary>
    public bool IsDirty { get; set; }

    public Collider? ColliderOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && byShape.TryGetValue(shape.ShapeId, out var c) ? c : null;

    public bool TryGetCollider(ulong shapeId, out Collider collider) => byShape.TryGetValue(shapeId, out collider!);

    /// <summary>A shape came off its body by other means (the body took over, or left).</summary>
    public void Forget(RigidBodyShape shape) => byShape.Remove(shape.ShapeId);

    public static PhysicsBody? FindOwner(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var components = t.Object.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is PhysicsBody { Rigid: not null } body) return body;
        }
        return null;
    }

    public void RebindAll()
    {
        IsDirty = false;
        foreach (var c in colliders)
        {
            var owner = FindOwner(c);
            if (c.Shape is not null && owner == c.BoundBody) continue;
            Unbind(c);
            Bind(c, owner);
        }
    }

    public void Bind(Collider c, PhysicsBody? owner)
    {
        var t = c.Transform;
        var scale = t.WorldScale;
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
            var rb = pool.Take(c.IsTrigger ? BodyPool.Need.None : BodyPool.Need.Some, out c.StandalonePeak);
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
            PhysicsSystem.RefreshMass(owner);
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

    public void Unbind(Collider c)
    {
        if (c.Shape is not { } shape) return;
        byShape.Remove(shape.ShapeId);
        if (c.Standalone is { } rb)
        {
            // Taken off first so the shape is free to go on another body later.
            rb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            pool.Park(rb, c.StandalonePeak);
            c.Standalone = null;
        }
        else if (c.BoundBody is { Rigid: { } owner } body)
        {
            owner.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            PhysicsSystem.RefreshMass(body);
        }
        c.Shape = null;
        c.BoundBody = null;
    }

    /// <summary>A collider on a child that moved against its body's object: its shape moves within the body.</summary>
    public void FollowWithinBody(Collider c, PhysicsBody owner, Vector3 scale)
    {
        Placement(c, owner, scale, out var offset, out var turn);
        if (Vector3.DistanceSquared(offset, c.ShapeOffset) < 1e-10f && MathF.Abs(Quaternion.Dot(turn, c.ShapeTurn)) > 1f - 1e-7f) return;
        if (c.Shape is TransformedShape placed && !IsIdentity(offset, turn))
        {
            placed.Translation = offset;
            placed.Transformation = JMatrix.CreateFromQuaternion(turn);
            c.ShapeOffset = offset;
            c.ShapeTurn = turn;
            if (!owner.IsKinematic) PhysicsSystem.RefreshMass(owner);
        }
        else
        {
            Unbind(c);
            Bind(c, owner);
        }
    }

    private static bool IsIdentity(Vector3 offset, Quaternion turn) =>
        offset.LengthSquared() < 1e-12f && MathF.Abs(turn.W) > 1f - 1e-7f;

    /// <summary>Where a bare collider's simulation body stands: the shape's centre and axes in the world.</summary>
    public static void StandalonePose(Collider c, out Vector3 position, out Quaternion rotation)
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
}
