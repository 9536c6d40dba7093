using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Core;

public sealed class RandomSwiperTests
{
    // The race time of each swipe's press and the side the steering read from it, over a stretch of race.
    private static List<(float at, string side)> Swipes(int seed, float seconds = 20f)
    {
        using var log = Log.CaptureThread();
        using var run = new GameRun(seed, saved: game => game.currentLevel = 4);
        RaceSimulation.Seat(run.Manager, RaceSimulation.Pilot.Random);
        run.Play();
        var presses = new List<float>();
        var raceTime = 0f;
        var frames = (int)(seconds / run.Host.FrameTime);
        for (var f = 0; f < frames && run.Manager.isGameLoaded; f++)
        {
            run.Host.Step();
            if (run.Host.World.Pointer.PressedThisFrame) presses.Add(raceTime);
            raceTime += run.Host.FrameTime;
        }
        // Every swipe is horizontal, so the steering logs a step or a blocked step for each.
        string[] sides = ["left swipe", "right swipe", "NoLeft", "NoRight"];
        var read = log.All.Where(sides.Contains).Select(l => l.Contains("eft", StringComparison.Ordinal) ? "left" : "right").ToList();
        Assert.Equal(presses.Count, read.Count);
        return presses.Zip(read).ToList();
    }

    [Fact]
    public void ItSwipesToARandomSideEveryHalfToOneAndAHalfSecondsOfRaceTimeTheSameForTheSameSeed()
    {
        var swipes = Swipes(seed: 3);
        var again = Swipes(seed: 3);
        var other = Swipes(seed: 4);

        // About one a second: 20 s of race hold 13 to 40 of them.
        Assert.InRange(swipes.Count, 13, 40);
        var frame = 1f / 60f;
        Assert.InRange(swipes[0].at, RandomSwiper.MinGap - frame, RandomSwiper.MaxGap + frame);
        var gaps = swipes.Zip(swipes.Skip(1), (a, b) => b.at - a.at).ToList();
        Assert.All(gaps, gap => Assert.InRange(gap, RandomSwiper.MinGap - frame, RandomSwiper.MaxGap + frame));
        // Spread over the range, not stuck at one gap.
        Assert.True(gaps.Max() - gaps.Min() > 0.5f, $"gaps from {gaps.Min()} to {gaps.Max()}");
        Assert.Contains(swipes, s => s.side == "left");
        Assert.Contains(swipes, s => s.side == "right");

        Assert.Equal(swipes, again);
        Assert.NotEqual(swipes, other);
    }

    [Fact]
    public void ItWaitsWhileTheRaceIsNotRunning()
    {
        using var run = new GameRun(5, saved: game => game.currentLevel = 4);
        run.Manager.Object.Add<RandomSwiper>();
        // Behind the start window, the runners still hidden: nobody swipes.
        for (var f = 0; f < 180; f++)
        {
            run.Host.Step();
            Assert.False(run.Host.World.Pointer.PressedThisFrame, $"a press at frame {f} before Play");
        }
    }
}
