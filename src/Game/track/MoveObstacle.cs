using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Slides a spawned object a fixed step per frame along its own forward axis while the race runs,
/// and removes it at the start line or once it has been seen and left every view.
/// </summary>
public sealed class MoveObstacle : Component
{
    // Per frame, not per second: the game's motions are tuned to the frame.
    private Vector3 force = new(0f, 0f, 0.05f);
    internal float speedMultiplayer;
    internal SceneObject? parent;
    private AnimationController? anim;

    // One delegate for the object's life: a method group makes a new one at every subscribe and unsubscribe.
    private Action? gameEnded;

    protected override void OnEnabled() => GameManager.OnGameEnd += gameEnded ??= DisableAnimator;

    protected override void OnDisabled() => GameManager.OnGameEnd -= gameEnded;

    protected override void OnStart()
    {
        anim = Object.Get<AnimationController>();
        parent = Object;
    }

    protected override void OnUpdate()
    {
        if (GameManager.instance is { isGameLoaded: true }) Transform.Translate(force * speedMultiplayer);
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Object.HasTag("StartLine")) TrackObjects.Remove(Object);
    }

    protected override void OnLeftAllViews() => TrackObjects.Remove(Object);

    public void DisableAnimator()
    {
        if (anim is not null) anim.Enabled = false;
    }
}
