using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Rocks a ship back and forth for ever, race or no race, each ship starting at its own moment.</summary>
public sealed class RotateShip : Component
{
    public Vector3 rotation;

    protected override void OnStart() => CallLater(nameof(StartRotation), Object.World.Random.NextFloat(0f, 2f));

    public void StartRotation() =>
        World.Tweens.LocalRotate(Transform, rotation, 2f).LoopBackAndForth().WithEase(Ease.InOutSine);
}
