using System.Numerics;

namespace Dunerush.Platform;

/// <summary>A collision shape on a scene object; a trigger reports overlaps instead of pushing.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Vector3 Center { get; set; }

    /// <summary>The body this collider belongs to: on its object or the nearest ancestor, if any.</summary>
    public PhysicsBody? Body => Object.GetInParents<PhysicsBody>();
}
