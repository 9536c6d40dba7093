/*
 * Runs real races through GameRun and checks what the pass and fail windows say about them. A test
 * starts the race with Play, then either lets it run to its result or puts the runners at chosen
 * distances and reports the outcome itself through OnLevelPass or OnLevelFail. Runner 0 is the
 * player and runners 1 and 2 are the bots, so the gaps between them decide the stars and the fail
 * text. The windows are then read through run.Ui.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Screens;

/// <summary>What the result windows tell the player: the stars the race earned, its time, a new best, how far behind a loss was.</summary>
public sealed class ResultWindowTests
{
    private static string GhostPath(GameRun run) => Path.Combine(run.Folder, GhostFile.NameOf(1));

    /// <summary>
    /// The cases are no kept time, a kept time the race must beat (999 s) and one it can't beat (1
    /// s).
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(999f)]
    [InlineData(1f)]
    public void APassShowsItsTimeAndANewBestOnlyWhenItBeatTheLevelsBest(float? keptSeconds)
    {
        using var run = new GameRun(saved: _ => { });
        if (keptSeconds is { } kept)
        {
            // Written before Play, so the race that follows finds it as the best time kept for
            // level 1.
            var ghost = new GhostRun { Level = 1, Seconds = kept };
            ghost.Positions.AddRange([new(0f, 0f, 0f), new(0f, 0f, 170f)]);
            File.WriteAllBytes(GhostPath(run), GhostFile.Write(ghost));
        }
        run.Play();
        // The player's larger forward force wins the race without placing anyone by hand.
        for (var i = 0; i < 3; i++) run.Runner(i).force.Z = i == 0 ? 9f : 3f;
        run.RunToResult();

        var screen = run.Ui.levelPassScreen;
        Assert.True(screen.main.IsEnabled);
        var seconds = run.Manager.Object.Get<GhostRacer>()!.LastRaceSeconds!.Value;
        // This range is what makes the cases certain: any time in it is under 999 s and over 1 s.
        Assert.InRange(seconds, 10f, 30f);
        var time = UiManager.BestTimeText(seconds);
        // With nothing kept the time is still saved, but the window doesn't call it a new best.
        // 999 s reads as 16:39.0, since 16 × 60 + 39 = 999.
        var beaten = keptSeconds is 999f;
        Assert.Equal(beaten, screen.newBest!.IsEnabledInTree);
        Assert.Equal(beaten ? $"New best time: {time} (was 16:39.0)" : $"You crossed the line first in {time}!", screen.subtitle!.Text);
        // The time shown is the one the level keeps when it is the best.
        if (keptSeconds is not 1f) Assert.Equal(time, UiManager.BestTimeText(GhostFile.Read(File.ReadAllBytes(GhostPath(run)), 1).Seconds));
    }

    [Fact]
    public void ThePassWindowLightsTheStarsTheRaceEarnedOneAtATime()
    {
        using var run = new GameRun(saved: game => game.LevelCollection[1].stars = 3);
        run.Play();
        // Won after a fail: one star, though the level keeps the three it had.
        run.Manager.OnLevelFail(run.Runner(1).Object.Name);
        run.Manager.ReloadScene();
        run.AwaitNewRace();
        run.Host.Step();
        AssertLitOneByOne(run, 1);
        Assert.Equal(3, GameManager.MyData.LevelCollection[1].stars);

        // Starting the level anew drops the earlier fail from the count, so the same win now earns
        // all three stars.
        run.Manager.PlayLevel(1);
        run.AwaitNewRace();
        run.Host.Step();
        AssertLitOneByOne(run, 3);
    }

    // Passes with the bots far behind, then watches the stars for three seconds.
    private static void AssertLitOneByOne(GameRun run, int earned)
    {
        var endZ = run.Manager.endPoint!.Position.Z;
        run.Runner(0).Transform.SetWorldZ(endZ);
        run.Runner(1).Transform.SetWorldZ(endZ - 20f);
        run.Runner(2).Transform.SetWorldZ(endZ - 25f);
        run.Manager.OnLevelPass(run.Runner(0).Object.Name);
        var stars = run.Ui.levelPassScreen.stars!;
        Assert.Equal(earned, stars.Earned);
        // Only changes are recorded, so a star that is skipped, lit twice or put out again breaks
        // the sequence. For three earned stars it must be 0, 1, 2, 3.
        var seen = new List<int> { stars.Lit };
        for (var frame = 0; frame < 180; frame++)
        {
            run.Host.Step();
            if (stars.Lit != seen[^1]) seen.Add(stars.Lit);
        }
        Assert.Equal(Enumerable.Range(0, earned + 1), seen);
        Assert.Equal(Enumerable.Range(0, 3).Select(s => s < earned ? Color.White : ScreensLevels.DimStar), stars.stars.Select(s => s.Color));
    }

    [Theory]
    [InlineData(7.46f, "7.5 m behind {0}. Try again!")]
    [InlineData(23.6f, "24 m behind {0}. Try again!")]
    [InlineData(0.4f, "So close! Under 1 m behind {0}.")]
    public void TheFailWindowSaysHowFarBehindTheWinnerThePlayerWas(float behind, string expected)
    {
        using var run = new GameRun(saved: _ => { });
        run.Play();
        var endZ = run.Manager.endPoint!.Position.Z;
        var winner = run.Runner(2).Object;
        winner.Transform.SetWorldZ(endZ + 0.1f);
        run.Runner(1).Transform.SetWorldZ(endZ - 40f);
        // The gap is measured from the winner's place, 0.1 past the line, and not from the line
        // itself. Runner 1 is 40 m back, so the text must name runner 2.
        run.Runner(0).Transform.SetWorldZ(endZ + 0.1f - behind);
        run.Manager.OnLevelFail(winner.Name);
        Assert.True(run.Ui.levelFailScreen.main.IsEnabled);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, winner.Name), run.Ui.levelFailScreen.subtitle!.Text);
    }
}
