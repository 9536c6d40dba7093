/*
 * Checks how races start and end without a player at the controls, and how the cheat keys P and F
 * end one early. A test builds a GameRun with autoplay or cheats set, steps its host frame by
 * frame, and judges the result by the log's "GA " lines, the screens and the manager's state. The
 * log is captured per thread, so the point at which a test opens it decides which lines its
 * assertions see.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Flows;

public sealed class FlowUnattendedTests
{
    [Fact]
    public void AutoplayPressesPlaySwipesTheTutorialAwayAndTwoSecondsAfterTheResultGoesOn()
    {
        using var log = Log.CaptureThread();
        using var run = new GameRun(seed: 4, autoplay: true);
        Assert.NotNull(run.Manager.Object.Get<AutoPlayer>());

        // The limits of RunUntil are in frames, sixty to the second, so Play has two seconds to be
        // pressed.
        run.Host.RunUntil(() => log.Contains("GA Start1"), 2 * 60, "Play to be pressed");
        run.Host.RunUntil(() => !GameManager.MyData.isFirstOpen, 4 * 60, "the tutorial to be swiped away");
        run.RunToResult();
        var won = run.Manager.isGameWon;
        // A win moves on to level 2, whose start line is then logged for the first time. A loss
        // repeats level 1, so its line has to appear a second time, hence the count of 1 or 2
        // below.
        var next = won ? "GA Start2" : "GA Start1";
        var frames = run.Host.RunUntil(() => log.Count(next) == (won ? 1 : 2), 4 * 60, "the next race to be started");
        // Two seconds are 120 frames, and two frames either way are allowed.
        Assert.InRange(frames, 2 * 60 - 2, 2 * 60 + 2);
        run.AwaitNewRace();
        Assert.True(run.Manager.isDirectStart);
    }

    [Fact]
    public void WithoutAutoplayNothingPressesPlay()
    {
        using var run = new GameRun(saved: _ => { });
        Assert.Null(run.Manager.Object.Get<AutoPlayer>());
        run.Host.Seconds(3f);
        Assert.True(run.Ui.startScreen.main.IsEnabled);
        Assert.All(run.Rig.players, runner => Assert.False(runner.IsEnabled));
    }

    // The key's side is behind at the press, so the shortcut has to put it first as a real finish would.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithCheatsInARacePPassesAndFFailsItAsARealFinishWould(bool pass)
    {
        using var run = new GameRun(saved: _ => { }, cheats: true);
        run.Play();
        // For a pass the player, index 0, gets speed 2 against 6 and 5, so runner 1 leads. For a
        // fail the player gets 6 and leads.
        float[] speeds = pass ? [2f, 6f, 5f] : [6f, 2f, 5f];
        for (var i = 0; i < 3; i++) run.Runner(i).force.Z = speeds[i];
        run.Host.Seconds(2f);
        Assert.Equal(pass ? 1 : 0, run.Manager.playersSorted[0].index);
        // Read before the key press, because the prize is paid into this balance.
        var wallet = UserProfile.CoinBalance;
        using var log = Log.CaptureThread();

        run.Host.World.Keys.Press(pass ? Key.P : Key.F);
        run.Host.Step();

        Assert.Equal([pass ? "GA Pass1" : "GA Fail1"], log.All.Where(l => l.StartsWith("GA ")));
        UiManager.ResultScreen screen = pass ? run.Ui.levelPassScreen : run.Ui.levelFailScreen;
        Assert.True(screen.main.IsEnabled);
        Assert.False(run.Manager.isGameLoaded);
        Assert.Equal(pass ? 2 : 1, run.Manager.activeLevel);
        Assert.Equal(pass ? 100 : 10, GameManager.MyData.LevelCollection[1].xpPoint);

        // First the side that pressed, the others behind in race order, under the names drawn for them.
        var ranking = run.Manager.playersSorted;
        // By speed the pass race stands 1, 2, 0, and moving the player to the front gives 0, 1, 2.
        // The fail race stands 0, 2, 1, and moving the best placed opponent to the front gives 2,
        // 0, 1.
        Assert.Equal(pass ? [0, 1, 2] : [2, 0, 1], ranking.Select(e => e.index));
        var names = run.Manager.playerNames;
        Assert.Equal(ranking.Select(e => names[e.index]), screen.nameScoreTexts.Select(t => t.Text.Split("  x  ")[0]));
        var mine = ranking.FindIndex(e => e.index == 0);
        Assert.Same(run.Ui.common.playerBg, screen.textBGs[mine].Texture);
        // A row reads as name, "  x  ", coins, so the second part is the prize that the wallet
        // must have grown by.
        Assert.Equal(wallet + int.Parse(screen.nameScoreTexts[mine].Text.Split("  x  ")[1]), UserProfile.CoinBalance);
        Assert.Equal(ranking.Select((e, p) => p == 0), ranking.Select(e => e.PlayerObj!.Get<PlayerController>()!.crown!.IsEnabled));
        // The podium is checked only after one more frame.
        run.Host.Step();
        Assert.Same(run.Rig.podiumObj.Get<PodiumSetup>()!.playerLocators[0], ranking[0].PlayerObj!.Transform.Parent);
    }

    public enum Moment { BeforePlay, Tutorial, Paused, PassWindow, FailWindow }

    [Theory]
    [InlineData(Moment.BeforePlay)]
    [InlineData(Moment.Tutorial)]
    [InlineData(Moment.Paused)]
    [InlineData(Moment.PassWindow)]
    [InlineData(Moment.FailWindow)]
    public void WithCheatsTheKeysOutsideARunningRaceDoNothing(Moment moment)
    {
        // Only the Tutorial case starts without a saved game, since a first launch is what brings
        // the tutorial up.
        using var run = new GameRun(saved: moment == Moment.Tutorial ? null : _ => { }, cheats: true);
        var ui = run.Ui;
        if (moment != Moment.BeforePlay) run.Play();
        if (moment == Moment.Paused) World.Current.TimeScale = 0f;
        if (moment == Moment.PassWindow) run.Manager.OnLevelPass(run.Manager.playerNames[0]);
        if (moment == Moment.FailWindow) run.Manager.OnLevelFail(run.Manager.playerNames[1]);
        run.Host.Step();
        SceneObject[] windows = [ui.startScreen.main, ui.gamePlayScreen.main, ui.tutorialScreen.main, ui.levelPassScreen.main, ui.levelFailScreen.main];
        var shown = windows.Select(w => w.IsEnabled).ToArray();
        // A function rather than a stored array, so that the second call reads the texts afresh
        // after the keys.
        string[] Rows() => ui.levelPassScreen.nameScoreTexts.Concat(ui.levelFailScreen.nameScoreTexts).Select(t => t.Text).ToArray();
        var rows = Rows();
        var state = (run.Manager.activeLevel, run.Manager.isGameLoaded, GameManager.MyData.LevelCollection[1].xpPoint);
        // Opened after the moment is set up, or the "GA " lines of the start and of the result
        // itself would fail the check below.
        using var log = Log.CaptureThread();

        // Each key gets a frame of its own, and P is tried again after F in case one key opens the
        // way for the other.
        foreach (var key in new[] { Key.P, Key.F, Key.P })
        {
            run.Host.World.Keys.Press(key);
            run.Host.Step();
        }

        Assert.DoesNotContain(log.All, l => l.StartsWith("GA ") || l == "Fail");
        Assert.Equal(shown, windows.Select(w => w.IsEnabled));
        Assert.Equal(rows, Rows());
        Assert.Equal(state, (run.Manager.activeLevel, run.Manager.isGameLoaded, GameManager.MyData.LevelCollection[1].xpPoint));
    }

    [Fact]
    public void WithoutCheatsTheKeysDoNothing()
    {
        using var run = new GameRun(saved: _ => { });
        run.Play();
        run.Host.World.Keys.Press(Key.P);
        run.Host.Step(2);
        Assert.True(run.Manager.isGameLoaded);
        Assert.True(run.Ui.gamePlayScreen.main.IsEnabled);
    }
}
