using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Eases the camera towards its target each frame after all movement, closing a share of the gap.</summary>
public class FollowTarget : Component
{
    public Transform target = null!;
    public Vector3 offset;

    protected override void OnLateUpdate()
    {
        var goal = target.Position + offset;
        Transform.Position = Vector3.Lerp(Transform.Position, goal, MathF.Min(World.Delta, 1f));
    }
}
