using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Eases the camera towards its target each frame after all movement, closing a share of the gap,
/// and never nearer behind it than <see cref="minTrail"/>.
/// </summary>
public class FollowTarget : Component
{
    public Transform target = null!;
    public Vector3 offset;

    /// <summary>
    /// The least distance the camera keeps behind its target along the track (world z); 0 lets it
    /// close in all the way to the offset. A camera that trails a moving target lags behind the
    /// offset, and one that caught up with a stopped target would look down past it.
    /// </summary>
    public float minTrail;

    protected override void OnLateUpdate()
    {
        var goal = target.Position + offset;
        var position = Vector3.Lerp(Transform.Position, goal, MathF.Min(World.Delta, 1f));
        if (minTrail > 0f) position.Z = MathF.Min(position.Z, target.Position.Z - minTrail);
        Transform.Position = position;
    }
}
