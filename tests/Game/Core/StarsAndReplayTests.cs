/*
 * Checks how many stars a pass earns, how a level keeps its best result, and how replaying an open
 * level leaves the level reached alone. Each test builds a GameRun on a prepared saved game, then
 * reports passes and fails straight to the manager instead of racing to the line. After PlayLevel,
 * ReloadScene or LoadNextSceneCaller starts another race, AwaitNewRace has to come before the new
 * race is used. Results are read from the live GameManager.MyData, from the saved game on disk and
 * from the screens.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Core;

using Dunerush.Tests.Support;
using Game = Dunerush.Gameplay.Game;

public sealed class StarsAndReplayTests
{
    /// <summary>
    /// Level n sits at index n of LevelCollection, so the loop starts at 1 and leaves entry 0
    /// alone. The extra action runs last and can override what the loop set.
    /// </summary>
    private static GameRun Reached(int level, Action<Game>? more = null) => new(saved: game =>
    {
        game.currentLevel = level;
        for (var n = 1; n <= level; n++) game.LevelCollection[n].isOpen = true;
        more?.Invoke(game);
    });

    // The finish as the runner reports it, with the bots the given distance behind.
    private static void FinishAhead(GameRun run, float lead)
    {
        // Placing the runners by hand makes the lead the only thing that varies: a lead of 1.5
        // puts the bots 1.5 and 3.5 behind. This has to come before OnLevelPass, because callers
        // check the stars as soon as it returns.
        var z = run.Runner(0).Transform.Position.Z + 50f;
        run.Runner(0).Transform.SetWorldZ(z);
        run.Runner(1).Transform.SetWorldZ(z - lead);
        run.Runner(2).Transform.SetWorldZ(z - lead - 2f);
        run.Manager.OnLevelPass(run.Runner(0).Object.Name);
    }

    /// <summary>
    /// Icons that are no longer alive are dropped because they would shift the positions: callers
    /// take entry 4 of this list as level 4.
    /// </summary>
    private static List<SceneObject> Icons(UiManager ui)
    {
        var parent = ui.levelScreen.levelIconParent!;
        return Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Object).Where(o => o.IsAlive).ToList();
    }

    /// <summary>
    /// A lead of exactly ClearLead still earns 3 stars, 1.5 earns 2, and a pass after a fail earns
    /// 1 even with a lead of 10. The level keeps the larger of old and new: 3 before and 2 earned
    /// stays 3, 2 before and 1 earned stays 2.
    /// </summary>
    [Theory]
    [InlineData(10f, false, 0, 3)]
    [InlineData(GameManager.ClearLead, false, 0, 3)]
    [InlineData(1.5f, false, 0, 2)]
    [InlineData(10f, true, 0, 1)]
    // The best pass of a level is kept.
    [InlineData(1.5f, false, 3, 3)]
    [InlineData(10f, true, 2, 2)]
    public void APassEarnsStarsByHowItWasWonAndTheLevelKeepsItsBest(float lead, bool failedFirst, int before, int kept)
    {
        using var run = Reached(4, game => game.LevelCollection[4].stars = before);
        run.Play();
        if (failedFirst)
        {
            run.Manager.OnLevelFail(run.Runner(1).Object.Name);
            run.Manager.ReloadScene();
            run.AwaitNewRace();
            run.Host.Step();
        }
        FinishAhead(run, lead);
        Assert.Equal(kept, GameManager.MyData.LevelCollection[4].stars);
        Assert.Equal(kept, run.ReadSaved().LevelCollection[4].stars);

        // The level list lights as many stars as the level keeps.
        run.Manager.OnHome();
        run.Host.Step();
        run.Ui.ShowLevelScr();
        var stars = Icons(run.Ui)[4].Get<LevelIconScript>()!.stars;
        // Stars light from the first on: with 2 kept, the expected colours are white, white,
        // DimStar.
        Assert.Equal(Enumerable.Range(0, 3).Select(s => s < kept ? Color.White : ScreensLevels.DimStar), stars.Select(s => s.Color));
    }

    [Fact]
    public void AFailedLevelPassedLaterWithoutAFailBetweenEarnsFullStarsAgain()
    {
        using var run = Reached(4);
        run.Play();
        run.Manager.OnLevelFail(run.Runner(1).Object.Name);
        run.Manager.ReloadScene();
        run.AwaitNewRace();
        run.Host.Step();
        FinishAhead(run, 10f);
        Assert.Equal(1, GameManager.MyData.LevelCollection[4].stars);
        // The first pass moved the game on, so level 4 has to be asked for by number. That pass
        // also used up the remembered fail, which is why this one can earn 3.
        run.Manager.PlayLevel(4);
        run.AwaitNewRace();
        run.Host.Step();
        FinishAhead(run, 10f);
        Assert.Equal(3, GameManager.MyData.LevelCollection[4].stars);
    }

    [Fact]
    public void AFailIsRememberedAcrossARestartSoThePassAfterItStillEarnsOneStar()
    {
        var folder = Directory.CreateTempSubdirectory("dunerush-fail-").FullName;
        try
        {
            byte[] saved;
            using (var first = new GameRun(folder: folder, saved: game => game.currentLevel = 1))
            {
                first.Play();
                first.Manager.OnLevelFail(first.Runner(1).Object.Name);
                // Read after the fail, so the bytes include whatever failing saved. The next run
                // must find them unchanged once it has started.
                saved = File.ReadAllBytes(first.SavePath);
                // The key holds the number of the failed level, 1 here, and reads 0 once a pass
                // has cleared it.
                Assert.Equal(1, World.Services.Preferences.GetInt(GameManager.FailedLevelKey));
            }

            // The saved game holds nothing new: the fail lives in the preferences alone.
            using (var second = new GameRun(folder: folder))
            {
                Assert.Equal(saved, File.ReadAllBytes(second.SavePath));
                second.Play();
                FinishAhead(second, 10f);
                Assert.Equal(1, GameManager.MyData.LevelCollection[1].stars);
                Assert.Equal(0, World.Services.Preferences.GetInt(GameManager.FailedLevelKey));
            }

            // The pass cleared it: after another restart a clear win of level 1 earns its three stars.
            using var third = new GameRun(folder: folder);
            third.Manager.PlayLevel(1);
            third.AwaitNewRace();
            third.Host.Step();
            FinishAhead(third, 10f);
            Assert.Equal(3, GameManager.MyData.LevelCollection[1].stars);
        }
        finally
        {
            // The third run is disposed when the try block ends, so all three are closed before
            // their folder goes.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AnOpenLevelPlaysAgainFromTheListAndNeverTakesTheLevelReachedBackwards()
    {
        using var run = Reached(9);
        run.Click(run.Ui.startScreen.main.Find("Levels")!);
        run.Host.Step();
        run.Click(Icons(run.Ui)[3]);
        run.AwaitNewRace();
        run.Host.Step();

        // Level 3 is raced at once, on its own tuning, while the saved game keeps level 9.
        var manager = run.Manager;
        Assert.Equal(3, manager.activeLevel);
        Assert.True(run.Ui.gamePlayScreen.main.IsEnabled);
        Assert.Equal("03", run.Ui.gamePlayScreen.activeLevel.Text);
        // Unlike LevelCollection, levelSettings counts from 0, so level 3 has its tuning at index
        // 2.
        Assert.Equal(manager.levelSettings[2].playerSpeed, run.Runner(0).force.Z);

        // A fail retries level 3 and saves level 9.
        manager.OnLevelFail(run.Runner(1).Object.Name);
        // activeLevel is the level being raced, currentLevel the one the saved game goes on from.
        // They differ only during a replay like this one.
        Assert.Equal((3, 9), (manager.activeLevel, run.ReadSaved().currentLevel));
        manager.ReloadScene();
        run.AwaitNewRace();
        run.Host.Step();
        Assert.Equal(3, manager.activeLevel);

        // A pass goes on from level 9, not from level 4.
        FinishAhead(run, 10f);
        // The switch back to 9 happens at the pass itself, before the next race is asked for.
        Assert.Equal((9, 9), (manager.activeLevel, run.ReadSaved().currentLevel));
        Assert.Equal("LEVEL COMPLETE!", run.Ui.levelPassScreen.title!.Text);
        manager.LoadNextSceneCaller();
        run.AwaitNewRace();
        Assert.Equal(9, manager.activeLevel);

        // Home from a replay goes back to the level reached.
        manager.PlayLevel(2);
        run.AwaitNewRace();
        manager.OnHome();
        run.Host.Step();
        Assert.Equal((9, "09"), (manager.activeLevel, run.Ui.startScreen.activeLevel.Text));
    }

    /// <summary>
    /// With level 5 reached, 10 exists but is locked, while 0 and 26 lie outside the ladder of 25.
    /// Finding the same rig object after two steps shows that no new race was set up.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(0)]
    [InlineData(26)]
    public void ALockedOrUnknownLevelDoesNotStart(int level)
    {
        using var run = Reached(5);
        var rig = run.Rig;
        run.Manager.PlayLevel(level);
        run.Host.Step();
        run.Host.Step();
        Assert.Same(rig, run.Manager.setupLevel);
        Assert.Equal(5, run.Manager.activeLevel);
    }

    [Fact]
    public void PassingTheLastLevelSaysTheLadderIsDoneWithTheStarsThenStartsAgainAtLevelOne()
    {
        using var run = Reached(25, game =>
        {
            for (var n = 1; n <= 24; n++) game.LevelCollection[n].stars = n % 3 + 1;
        });
        // The pattern gives 2, 3, 1 in turn, so 24 levels hold 8 times 6, or 48 stars. The clear
        // win of level 25 adds 3, and the subtitle must say 51 of 75.
        var earlier = Enumerable.Range(1, 24).Sum(n => n % 3 + 1);
        run.Play();
        FinishAhead(run, 10f);

        var pass = run.Ui.levelPassScreen;
        Assert.True(pass.main.IsEnabled);
        Assert.Equal(UiManager.LadderDoneTitle, pass.title!.Text);
        Assert.Equal($"You earned {earlier + 3} of 75 stars!", pass.subtitle!.Text);
        Assert.Equal((1, 1), (run.Manager.activeLevel, run.ReadSaved().currentLevel));

        run.Manager.LoadNextSceneCaller();
        run.AwaitNewRace();
        run.Host.Step();
        Assert.Equal(1, run.Manager.activeLevel);
        FinishAhead(run, 10f);
        // The same pass screen is used again, so the ladder's closing texts must give way to the
        // ordinary ones.
        Assert.Equal("LEVEL COMPLETE!", pass.title.Text);
        Assert.StartsWith("You crossed the line first in ", pass.subtitle.Text);
        Assert.Equal(2, run.Manager.activeLevel);
    }
}
