using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The arrow over the player's runner at the start of a race: it follows the runner, bobs up to a
/// height of 5 and back, spins a fixed amount every frame, and hides its holder after 4 seconds
/// of game time (the tutorial's pause stops the bob and the clock, not the spin).
/// </summary>
public class ArrowAnimator : Component
{
    public const float ShowSeconds = 4f;

    public Transform arrow = null!;
    public Vector3 arrowRotation;
    private Tween arrowAnimator;

    protected override void OnStart()
    {
        arrowAnimator = World.Tweens.MoveY(arrow, 5f, 1f).LoopBackAndForth().WithEase(Ease.InOutSine);
        CallLater(nameof(Disable), ShowSeconds);
    }

    protected override void OnUpdate()
    {
        if (GameManager.instance?.player is { } player) arrow.Parent!.Position = player.Transform.Position;
        arrow.Rotate(arrowRotation);
    }

    public void Disable()
    {
        arrowAnimator.Kill();
        arrow.Parent!.Object.SetEnabled(false);
    }
}
