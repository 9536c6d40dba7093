using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Slides the tutorial's hand from side to side. It runs on unscaled time, since the tutorial
/// holds the game at a time scale of 0.
/// </summary>
public class SwipeHint : Component
{
    public Transform hand = null!;
    public float reach = 260f;
    public float period = 1.6f;
    private float startedAt;

    protected override void OnEnabled() => startedAt = World.UnscaledSinceStart;

    protected override void OnLateUpdate()
    {
        var phase = (World.UnscaledSinceStart - startedAt) / period * MathF.PI * 2f;
        hand.LocalPosition = new Vector3(MathF.Sin(phase) * reach, 0f, 0f);
    }
}
