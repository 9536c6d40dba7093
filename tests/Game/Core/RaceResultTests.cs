/*
 * Plays whole simulated races and checks what follows when a runner goes over the line: the
 * ranking, the result screen, the prize, the saved game, the reports, the podium and the way on to
 * another race. Race sets up each run: it picks the level, hooks the saved-game writes, starts
 * play and sets the three forward speeds. A test then either places runners by hand and steps the
 * host, or lets RunToResult drive the race to its end. Tests that count saves or read the log
 * reset the counter and open the capture after Race returns, so that what the start wrote stays
 * out.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Core;

using Dunerush.Tests.Support;
using Game = Dunerush.Gameplay.Game;

public sealed class RaceResultTests
{
    /// <summary>
    /// Goes up by one for each replacement of the saved-game file, through the hook set in Race.
    /// Tests zero it just before the part they measure; xUnit builds a new instance for each test,
    /// so no count carries over.
    /// </summary>
    private int saves;

    /// <summary>Plays the level with the given forward speeds for the player, the first bot and the second bot.</summary>
    private GameRun Race(int level, float player, float botOne, float botTwo, Action<Game>? saved = null, int seed = 1)
    {
        // The level is set before the test's own callback runs, so that callback can build on it
        // or override it.
        var run = new GameRun(seed, game =>
        {
            game.currentLevel = level;
            saved?.Invoke(game);
        });
        // The hook sees the temporary file of a write before it replaces the real one. The name
        // filter keeps writes of other stored files out of the count.
        run.Host.World.Storage.BeforeReplace = temp =>
        {
            if (Path.GetFileName(temp).StartsWith("." + SavedGameFile.FileName + ".")) saves++;
        };
        run.Play();
        float[] speeds = [player, botOne, botTwo];
        // Runner 0 is the player and runners 1 and 2 are the bots, in the order of the parameters.
        for (var i = 0; i < 3; i++) run.Runner(i).force.Z = speeds[i];
        return run;
    }

    // The ranking is the last frame's: a runner a hair behind then may be the one over the line now.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TheRunnerOverTheLineHeadsTheResultsWhateverTheLastFramesRankingSaid(int crossing)
    {
        // Equal speeds leave the order to the positions set below.
        using var run = Race(3, player: 6f, botOne: 6f, botTwo: 6f);
        run.Host.Seconds(2f);
        // Every runner but the one about to cross is put ahead of it for the ranking.
        var z = run.Runner(crossing).Transform.Position.Z;
        // With crossing 0, runners 1 and 2 go to z + 2 and z + 3; with crossing 2, runners 0 and 1
        // go to z + 1 and z + 2. The gaps differ, so the ranking has no ties.
        for (var i = 0; i < 3; i++)
            if (i != crossing) run.Runner(i).Transform.Position = run.Runner(i).Transform.Position with { Z = z + 1f + i };
        run.Host.Step();
        // Proves the precondition: the ranking now has someone else at its head. Without it the
        // test would pass even if the finish never reordered anything.
        Assert.NotSame(run.Rig.players[crossing], run.Manager.playersSorted[0].PlayerObj);

        // No step runs between this call and the checks, so only the finish itself can have moved
        // the runner to the top.
        run.Runner(crossing).CrossLine();
        UiManager.ResultScreen screen = crossing == 0 ? run.Ui.levelPassScreen : run.Ui.levelFailScreen;
        Assert.True(screen.main.IsEnabled);
        Assert.StartsWith(run.Rig.players[crossing].Name + "  x  ", screen.nameScoreTexts[0].Text);
        Assert.Same(run.Rig.players[crossing], run.Manager.playersSorted[0].PlayerObj);
        Assert.True(run.Runner(crossing).crown!.IsEnabled);
    }

    // Both runners go over the line between two physics steps, so both contacts begin in the one
    // step that follows; whichever is delivered first, the runner farther past the line wins.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    public void OfTwoRunnersReachingTheLineInOneStepTheOneFartherPastItWins(int farther, int nearer)
    {
        using var run = Race(2, player: 6f, botOne: 6f, botTwo: 6f);
        run.Host.Seconds(1f);
        // The three indices add up to 3, so this is the one left over: farther 0 and nearer 2 give
        // 1. Each pair of runners also comes swapped in the cases, so a rule that favoured the
        // lower index would fail one of the two.
        var third = 3 - farther - nearer;
        // Twenty units short is far more than a runner at speed 6 covers in one step, so the third
        // cannot join the finish.
        run.Rig.players[third].Transform.SetWorldZ(RaceScene.FinishZ - 20f);
        run.Rig.players[nearer].Transform.SetWorldZ(RaceScene.FinishZ + 0.2f);
        run.Rig.players[farther].Transform.SetWorldZ(RaceScene.FinishZ + 0.4f);
        run.Host.Step();

        Assert.False(run.Manager.isGameLoaded);
        // Only the player's own finish counts as a win; a bot ahead by 0.2 makes it a loss, even
        // though the player is over the line too.
        Assert.Equal(farther == 0, run.Manager.isGameWon);
        Assert.Equal(run.Rig.players[farther].Name, run.Manager.finisherName);
        Assert.Same(run.Rig.players[farther], run.Manager.playersSorted[0].PlayerObj);
        UiManager.ResultScreen screen = farther == 0 ? run.Ui.levelPassScreen : run.Ui.levelFailScreen;
        Assert.True(screen.main.IsEnabled);
        Assert.StartsWith(run.Rig.players[farther].Name + "  x  ", screen.nameScoreTexts[0].Text);
    }

    [Fact]
    public void ThePlayerFirstPassesTheLevelOpensTheNextAndSavesItAsCurrent()
    {
        using var run = Race(3, player: 9f, botOne: 3f, botTwo: 3f);
        // The balance before the result, so that the prize can be checked as a difference.
        var coins = UserProfile.CoinBalance;
        using var log = Log.CaptureThread();
        saves = 0;
        run.RunToResult();

        var manager = run.Manager;
        Assert.True(manager.isGameWon);
        Assert.True(run.Ui.levelPassScreen.main.IsEnabled);
        Assert.Equal(["GA Pass3"], log.All.Where(l => l.StartsWith("GA ")));
        // Everything before the start report is dropped, then Skip(2) removes that report and the
        // one event after it. What remains must be exactly these three, in this order.
        Assert.Equal([("analytics", "progression", "Complete 3"), ("analytics", "design", "Level 1"), ("social", "appEvent", "Level_Complete 3")],
            run.Events().SkipWhile(e => e.detail != "Start 3").Skip(2));
        Assert.Equal(4, manager.activeLevel);
        Assert.Equal(1, saves);
        var saved = run.ReadSaved();
        // LevelCollection is indexed by the level number itself: passing level 3 gives entry 3 its
        // 100 points and opens entry 4, while entry 5 stays shut.
        Assert.Equal((4, 100, true, false), (saved.currentLevel, saved.LevelCollection[3].xpPoint, saved.LevelCollection[4].isOpen, saved.LevelCollection[5].isOpen));
        Assert.Equal(manager.playerNames[0], saved.playerName);

        // The player's row is first, with the prize of the first place paid into the wallet.
        var rows = run.Ui.levelPassScreen;
        // A row reads as name, separator, prize, so the second piece of the split is the number. A
        // runner's name holding the separator would break this.
        var prize = int.Parse(rows.nameScoreTexts[0].Text.Split("  x  ")[1]);
        Assert.Equal(run.Rig.players[0].Name + "  x  " + prize, rows.nameScoreTexts[0].Text);
        Assert.InRange(prize, 60, 79);
        // The exact sum also shows that nothing but the prize reached the wallet during this
        // stretch.
        Assert.Equal(coins + prize, UserProfile.CoinBalance);
        Assert.Same(run.Ui.common.playerBg, rows.textBGs[0].Texture);
        Assert.All(rows.textBGs.Skip(1), bg => Assert.Same(run.Ui.common.botBg, bg.Texture));

        // The podium: runners on the stands by rank, the camera on them, confetti for the win.
        var podium = run.Rig.podiumObj.Get<PodiumSetup>()!;
        Assert.True(run.Rig.podiumObj.IsEnabled);
        Assert.Equal((false, true), (run.Rig.mainCam.IsEnabled, run.Rig.podiumCam.IsEnabled));
        // Stand p belongs to the runner at rank p, and being placed means becoming a child of that
        // stand.
        for (var p = 0; p < 3; p++) Assert.Same(podium.playerLocators[p], manager.playersSorted[p].PlayerObj!.Transform.Parent);
        Assert.True(podium.particles!.IsEnabled);
        var winner = manager.playersSorted[0].PlayerObj!.Get<AnimationController>()!;
        Assert.Equal((true, UserProfile.Instance.AnimationID), (winner.Enabled, winner.GetInt("AnimatorIndex")));
        Assert.Same(RaceScene.PodiumMotions, winner.Motions);
    }

    [Fact]
    public void PassingTheLastLevelWrapsToLevelOneAndOpensNothingFurther()
    {
        using var run = Race(25, player: 9f, botOne: 3f, botTwo: 3f);
        using var log = Log.CaptureThread();
        run.RunToResult();
        Assert.Equal(["GA Pass25"], log.All.Where(l => l.StartsWith("GA ")));
        Assert.Equal(1, run.Manager.activeLevel);
        var saved = run.ReadSaved();
        // The list has 26 entries, 0 to 25, so level 25 is the last index and there is no entry 26
        // to open.
        Assert.Equal((1, 26, 100), (saved.currentLevel, saved.LevelCollection.Count, saved.LevelCollection[25].xpPoint));
        Assert.Equal("Complete 25", run.Events().Last(e => e.name == "progression").detail);
    }

    /// <summary>
    /// The place is a zero-based rank: speed 8 loses only to 12 and comes in at 1, speed 4 loses to
    /// 12 and 8 and comes in at 2. The last two numbers bound the prize of that rank.
    /// </summary>
    [Theory]
    [InlineData(8f, 12f, 3f, 1, 40, 49)]
    [InlineData(4f, 12f, 8f, 2, 20, 29)]
    public void ABotFirstFailsTheLevelAndThePlayerIsPaidByRank(float player, float botOne, float botTwo, int place, int least, int most)
    {
        // The entry starts with 100 points, so the 10 expected below shows that a failure writes
        // over points earned before.
        using var run = Race(5, player, botOne, botTwo, game => game.LevelCollection[5].xpPoint = 100);
        var coins = UserProfile.CoinBalance;
        using var log = Log.CaptureThread();
        saves = 0;
        run.RunToResult();

        var manager = run.Manager;
        Assert.False(manager.isGameWon);
        Assert.True(run.Ui.levelFailScreen.main.IsEnabled);
        Assert.Equal(["Fail", "GA Fail5"], log.All.Where(l => l is "Fail" || l.StartsWith("GA ")));
        Assert.Equal("Fail 5", run.Events().Last(e => e.name == "progression").detail);
        Assert.Equal(5, manager.activeLevel);
        // Once: a second save in the same frame would write the same bytes again.
        Assert.Equal(1, saves);
        var saved = run.ReadSaved();
        Assert.Equal((5, 10, false), (saved.currentLevel, saved.LevelCollection[5].xpPoint, saved.LevelCollection[6].isOpen));

        Assert.Equal(0, manager.playersSorted[place].index);
        var row = run.Ui.levelFailScreen.nameScoreTexts[place].Text;
        // Here the prize comes from the wallet and is then looked for in the row, so the screen
        // and the payment must agree.
        var prize = UserProfile.CoinBalance - coins;
        Assert.Equal(run.Rig.players[0].Name + "  x  " + prize, row);
        Assert.InRange(prize, least, most);
        Assert.Same(run.Ui.common.playerBg, run.Ui.levelFailScreen.textBGs[place].Texture);

        // The winning bot dances the player's chosen dance; the player stands and claps; no confetti.
        Assert.Equal(UserProfile.Instance.AnimationID, manager.playersSorted[0].PlayerObj!.Get<AnimationController>()!.GetInt("AnimatorIndex"));
        Assert.Equal(PodiumSetup.StandIndex, run.Rig.players[0].Get<AnimationController>()!.GetInt("AnimatorIndex"));
        Assert.False(run.Rig.podiumObj.Get<PodiumSetup>()!.particles!.IsEnabled);
    }

    [Fact]
    public void OnlyTheFirstFinishOfARaceCounts()
    {
        // Level with each other and at equal speeds, every runner reaches the line in the same physics step.
        using var run = Race(2, player: 9f, botOne: 9f, botTwo: 9f);
        foreach (var runner in run.Rig.players) runner.Transform.SetWorldZ(RaceScene.FinishZ - 4f);
        var coins = UserProfile.CoinBalance;
        using var log = Log.CaptureThread();
        saves = 0;
        run.RunToResult();
        // Which runner wins the tie is left open, so level and payment are read from the result
        // and not written as constants. The range 20 to 79 further down spans the prizes of all
        // three places.
        var level = run.Manager.activeLevel;
        var paid = UserProfile.CoinBalance - coins;

        // A shortcut after the result is a second finish too.
        run.Manager.Object.Get<RoughCopy>()!.PassLevel();
        // Ten further steps give a delayed second result time to show before the counts are taken.
        run.Host.Step(10);

        Assert.Single(log.All, l => l.StartsWith("GA "));
        Assert.Equal(1, saves);
        Assert.Equal(level, run.Manager.activeLevel);
        Assert.Equal(paid, UserProfile.CoinBalance - coins);
        Assert.InRange(paid, 20, 79);
        Assert.Single(run.Events(), e => e.detail.StartsWith("Complete") || e.detail.StartsWith("Fail"));
    }

    [Fact]
    public void APodiumWithFewerStandsPlacesThatManyButSetsEveryRunnersDance()
    {
        using var run = Race(2, player: 9f, botOne: 3f, botTwo: 3f);
        var podium = run.Rig.podiumObj.Get<PodiumSetup>()!;
        // The stands must be cut to two before the result, because the runners are placed when it
        // comes.
        podium.playerLocators = podium.playerLocators[..2];
        run.RunToResult();
        var ranking = run.Manager.playersSorted;
        Assert.Same(podium.playerLocators[1], ranking[1].PlayerObj!.Transform.Parent);
        // Rank 2 has no stand and stays without a parent, yet it still gets its motions, dance and
        // place number below.
        Assert.Null(ranking[2].PlayerObj!.Transform.Parent);
        Assert.All(ranking, entry => Assert.Same(RaceScene.PodiumMotions, entry.PlayerObj!.Get<AnimationController>()!.Motions));
        Assert.Equal(PodiumSetup.StandIndex, ranking[2].PlayerObj!.Get<AnimationController>()!.GetInt("AnimatorIndex"));
        Assert.Equal([0, 1, 2], ranking.Select(e => e.PlayerObj!.Get<AnimationController>()!.GetInt(PodiumSetup.PlaceParameter)));
    }

    [Fact]
    public void RetryReplaysTheLevelAtOnceWithOneStartReportAndNoTutorial()
    {
        using var run = Race(6, player: 4f, botOne: 12f, botTwo: 3f);
        run.RunToResult();
        // Marked as a first opening, so that the missing tutorial below is owed to the direct
        // start and not to this flag being off.
        GameManager.MyData.isFirstOpen = true;
        using var log = Log.CaptureThread();
        run.Manager.ReloadScene();
        run.AwaitNewRace();
        run.Host.Step(30);

        Assert.Equal(["GA Start6"], log.All.Where(l => l.StartsWith("GA ")));
        // Events are gathered over the whole run, so there is one start from the first race and
        // one from the retry. The log capture opened after the first, hence its single line.
        Assert.Equal(2, run.Events().Count(e => e.detail == "Start 6"));
        Assert.True(run.Manager.isDirectStart);
        Assert.True(run.Ui.gamePlayScreen.main.IsEnabled);
        Assert.False(run.Ui.tutorialScreen.main.IsEnabled);
        Assert.Equal((1f, true), (World.Current.TimeScale, run.Manager.isGameLoaded));
        Assert.All(run.Rig.players, runner => Assert.True(runner.IsEnabled));
        // Thirty steps in, a runner beyond the start shows that the race really moves without a
        // press of Play.
        Assert.Contains(run.Rig.players, runner => runner.Transform.Position.Z > 1f);
        Assert.Equal(run.Manager.playerNames, run.Rig.players.Select(p => p.Name));
    }

    [Fact]
    public void NextLevelStartsTheNewLevelAtOnceAndHomeWaitsForPlay()
    {
        using var run = Race(6, player: 9f, botOne: 3f, botTwo: 3f);
        run.RunToResult();
        using var log = Log.CaptureThread();
        run.Manager.LoadNextSceneCaller();
        run.AwaitNewRace();
        // Passing level 6 has already moved the current level to 7, so the new race reports that
        // one.
        Assert.Equal(["GA Start7"], log.All.Where(l => l.StartsWith("GA ")));
        run.Host.Step();
        Assert.All(run.Rig.players, runner => Assert.True(runner.IsEnabled));

        run.Manager.OnHome();
        run.AwaitNewRace();
        run.Host.Step(30);
        Assert.False(run.Manager.isDirectStart);
        Assert.True(run.Ui.startScreen.main.IsEnabled);
        Assert.Equal("07", run.Ui.startScreen.activeLevel.Text);
        Assert.All(run.Rig.players, runner => Assert.False(runner.IsEnabled));
        // The capture still holds only the start of level 7: going home reports no start while the
        // game waits.
        Assert.Single(log.All, l => l.StartsWith("GA "));
    }

    /// <summary>
    /// 16 and 20 are the two ends of the water band, and 15 and 21 lie just outside it, so a bound
    /// off by one fails a case.
    /// </summary>
    [Theory]
    [InlineData(15, false)]
    [InlineData(16, true)]
    [InlineData(20, true)]
    [InlineData(21, false)]
    public void LevelsSixteenToTwentyAreRiddenInBoats(int level, bool water)
    {
        using var run = Race(level, player: 9f, botOne: 3f, botTwo: 3f);
        Assert.Equal(water, run.Manager.isWaterLevel);
        Assert.All(run.Rig.players, runner => Assert.Equal(water, runner.Get<PlayerController>()!.waterObjects[0].IsEnabled));
        run.Host.Step();
        Assert.All(run.Rig.players, runner => Assert.Equal(water, runner.Get<AnimationController>()!.State == "Boat"));
        run.RunToResult();
        // The boats are gone at the result on water levels too, so here the expectation no longer
        // depends on the case.
        Assert.All(run.Rig.players, runner => Assert.False(runner.Get<PlayerController>()!.waterObjects[0].IsEnabled));
    }
}
