/*
 * Checks the two launch options that act without normal input: Autoplay, which plays the game by
 * itself, and Cheats, which adds the P and F keys. The options are static, so each test sets them
 * before it creates its GameRun, and Dispose switches them off again after each test. Outcomes are
 * read from the log lines that begin with GA and from the active screens.
 */
using Dunerush.Game;
using Dunerush.Platform;

namespace Dunerush.Tests.Game;

public sealed class FlowUnattendedTests : IDisposable
{
    public void Dispose()
    {
        LaunchOptions.Autoplay = false;
        LaunchOptions.Cheats = false;
    }

    [Fact]
    public void AutoplayPressesPlaySwipesTheTutorialAwayAndTwoSecondsAfterTheResultGoesOn()
    {
        LaunchOptions.Autoplay = true;
        using var log = Log.Capture();
        using var run = new GameRun(seed: 4);
        Assert.NotNull(run.Manager.Object.Get<AutoPlayer>());

        // The limits are frame counts at 60 per second: two seconds for Play, four for the
        // tutorial.
        run.Host.RunUntil(() => log.Contains("GA Start1"), 2 * 60, "Play to be pressed");
        run.Host.RunUntil(() => !GameManager.MyData.isFirstOpen, 4 * 60, "the tutorial to be swiped away");
        run.RunToResult();
        var won = run.Manager.isGameWon;
        // A win goes on to level 2, whose start is then logged for the first time. A loss repeats
        // level 1, so its start line must appear a second time.
        var next = won ? "GA Start2" : "GA Start1";
        var frames = run.Host.RunUntil(() => log.Count(next) == (won ? 1 : 2), 4 * 60, "the next race to be started");
        // Two seconds are 120 frames; 118 to 122 are accepted.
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
        Assert.True(run.Ui.startScreen.main.ActiveSelf);
        Assert.All(run.Rig.players, runner => Assert.False(runner.ActiveSelf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithCheatsPPassesAndFShowsTheFailScreen(bool pass)
    {
        LaunchOptions.Cheats = true;
        using var run = new GameRun(saved: _ => { });
        run.Play();
        // Capturing starts after Play, so the start line of the race is not among the lines
        // checked below.
        using var log = Log.Capture();
        Keys.Press(pass ? Key.P : Key.F);
        run.Host.Step();
        if (pass)
        {
            Assert.Equal(["GA Pass1"], log.All.Where(l => l.StartsWith("GA ")));
            Assert.True(run.Ui.levelPassScreen.main.ActiveSelf);
        }
        else
        {
            // The fail shortcut only saves and shows the window; the race itself goes on.
            Assert.DoesNotContain(log.All, l => l.StartsWith("GA "));
            Assert.True(run.Ui.levelFailScreen.main.ActiveSelf);
            Assert.True(run.Manager.isGameLoaded);
        }
    }

    [Fact]
    public void WithCheatsTheKeysWaitForTheTutorialToBeAnswered()
    {
        LaunchOptions.Cheats = true;
        // No saved game is passed, so this is a first launch and Play opens the tutorial, during
        // which P must have no effect.
        using var run = new GameRun();
        run.Play();
        Assert.True(run.Ui.tutorialScreen.main.ActiveSelf);
        Keys.Press(Key.P);
        run.Host.Step(2);
        Assert.False(run.Ui.levelPassScreen.main.ActiveSelf);
        Assert.True(run.Ui.tutorialScreen.main.ActiveSelf);
    }

    [Fact]
    public void WithoutCheatsTheKeysDoNothing()
    {
        using var run = new GameRun(saved: _ => { });
        run.Play();
        Keys.Press(Key.P);
        run.Host.Step(2);
        Assert.True(run.Manager.isGameLoaded);
        Assert.True(run.Ui.gamePlayScreen.main.ActiveSelf);
    }
}
