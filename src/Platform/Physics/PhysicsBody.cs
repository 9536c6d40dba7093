using System.Numerics;

namespace Dunerush.Platform;

/// <summary>A rigid body driven by the physics world.</summary>
public sealed class PhysicsBody : Component
{
    public Vector3 Velocity { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public float Mass { get; set; } = 1f;
}
