using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Physics;

public enum BodyKind { Dynamic, Kinematic, None }

/// <summary>A bare world with helpers that build bodies and colliders the way a scene does.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public readonly HeadlessHost Host = new(null, 1);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>An object with a body of the given kind (gravity off) and a box collider, logging its contacts.</summary>
    public static SceneObject Box(string name, Vector3 position, Vector3 size, BodyKind kind = BodyKind.None, bool trigger = false, int layer = 0)
    {
        var obj = Make(name, position, kind, layer);
        var box = obj.Add<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }

    /// <summary>A runner-like capsule: upright, radius 0.4, height 1.8, rotation frozen.</summary>
    public static SceneObject Capsule(string name, Vector3 position, BodyKind kind = BodyKind.Dynamic, bool trigger = false, float radius = 0.4f)
    {
        var obj = Make(name, position, kind, 0);
        var capsule = obj.Add<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = 1.8f;
        capsule.IsTrigger = trigger;
        if (obj.Get<PhysicsBody>() is { } body) body.FreezeRotation = true;
        return obj;
    }

    private static SceneObject Make(string name, Vector3 position, BodyKind kind, int layer)
    {
        var obj = SceneObject.Create(name);
        obj.Transform.Position = position;
        obj.Layer = layer;
        obj.Add<ContactLog>();
        if (kind != BodyKind.None)
        {
            var body = obj.Add<PhysicsBody>();
            body.UseGravity = false;
            body.IsKinematic = kind == BodyKind.Kinematic;
        }
        return obj;
    }

    public static List<string> Log(SceneObject obj) => obj.Get<ContactLog>()!.Events;

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down every contact callback its object receives.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();

    protected internal override void OnTriggerBegin(Collider other) => Events.Add($"trigger {other.Object.Name}");

    protected internal override void OnCollisionBegin(Collision contact)
    {
        Events.Add($"collision {contact.Object.Name}");
        Collisions.Add(contact);
    }
}

/// <summary>Moves its object by a fixed step every frame, as the game's movers do.</summary>
internal sealed class FrameMover : Component
{
    public Vector3 PerFrame;

    protected internal override void OnUpdate() => Transform.Position += PerFrame;
}

/// <summary>Sets its body's velocity every frame, as a runner does.</summary>
internal sealed class VelocityDriver : Component
{
    public Vector3 Velocity;

    protected internal override void OnUpdate() => Object.Get<PhysicsBody>()!.Velocity = Velocity;
}
