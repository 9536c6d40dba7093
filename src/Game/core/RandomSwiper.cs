using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// A player who swipes without looking: while a race runs, one swipe to a random side every
/// <see cref="MinGap"/> to <see cref="MaxGap"/> seconds of race time, made on the pointer as a
/// finger (or a steering key) makes it. Gaps and sides come from the world's random source, which
/// every race seeds afresh as its scene loads, so the same seed plays the same swipes. The
/// simulation sets it at the player's runner to see how far blind swiping gets on a level.
/// </summary>
public class RandomSwiper : Component
{
    public const float MinGap = 0.5f;
    public const float MaxGap = 1.5f;

    private SetupLevel? race;
    // Race seconds until the next swipe; below 0 until the race's first running frame draws the first gap.
    private float untilSwipe = -1f;

    protected override void OnUpdate()
    {
        var manager = GameManager.instance;
        if (manager is null || !manager.setupLevel.Alive()) return;
        if (race != manager.setupLevel)
        {
            race = manager.setupLevel;
            untilSwipe = -1f;
        }
        // Race time runs while the race does and the runner is out on the track.
        if (!manager.isGameLoaded || manager.player is not { IsEnabledInTree: true }) return;

        var random = Object.World.Random;
        if (untilSwipe < 0f) untilSwipe = random.NextFloat(MinGap, MaxGap);
        untilSwipe -= World.Delta;
        if (untilSwipe > 0f) return;
        // Counted on from the swipe's due time, so frame lengths do not stretch the gaps.
        untilSwipe += random.NextFloat(MinGap, MaxGap);
        var right = random.Next(0, 2) == 1;
        World.Pointer.PlaySwipe(new Vector2(Object.World.ScreenWidth / 2f, Object.World.ScreenHeight / 2f), right);
    }
}
