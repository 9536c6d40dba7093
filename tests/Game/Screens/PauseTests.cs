/*
 * Plays races through GameRun and checks what pausing does to them. Act queues one input action in
 * the world and steps the host so the game can answer it; the tests then read the RacePause
 * component on the Ui object, the time scale of World.Current and the positions gathered by Poses.
 * RaceUnderWay gives several tests a race already three seconds in, and the test that asks for it
 * disposes it. A held race has time scale 0, and IsPaused stays true through the count after
 * Resume, when the card is already gone.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Screens;

/// <summary>Pausing a race with Escape, the gamepad's Start or a lost window focus, the pause card's buttons and the count before going on.</summary>
public sealed class PauseTests
{
    private static RacePause Pause(GameRun run) => run.Ui.Object.Get<RacePause>()!;

    /// <summary>
    /// One call is one press: the action gets a step of its own, so two calls in a row reach the
    /// game as two separate presses.
    /// </summary>
    private static void Act(GameRun run, InputAction action)
    {
        run.Host.World.Actions.Add(action);
        run.Host.Step();
    }

    // Where everything that moves in a race stands: the runners, and every spawned obstacle and twister.
    private static List<Vector3> Poses(GameRun run)
    {
        // The order is fixed: runners 0 to 2, then obstacles, then twisters. Comparing two lists
        // therefore notices a spawned or removed object as well as a moved one.
        var poses = new List<Vector3>();
        for (var kind = 0; kind < 3; kind++) poses.Add(run.Runner(kind).Transform.Position);
        foreach (var mover in run.Host.World.FindAll<MoveObstacle>()) poses.Add(mover.Transform.Position);
        foreach (var twister in run.Host.World.FindAll<Twister>()) poses.Add(twister.Transform.Position);
        return poses;
    }

    /// <summary>
    /// The empty saved callback matters: with it Play leads into a race, while a GameRun made
    /// without it opens the first-play tutorial, as the last test shows.
    /// </summary>
    private static GameRun RaceUnderWay()
    {
        var run = new GameRun(seed: 4, saved: _ => { });
        run.Play();
        run.Host.Seconds(3f);
        return run;
    }

    [Fact]
    public void TheRaceHudsPauseButtonPausesForAMouseOrAFinger()
    {
        using var run = RaceUnderWay();
        var button = run.Ui.gamePlayScreen.main.Find("Pause")!.Get<UiButton>()!;
        button.OnClick.Invoke();
        Assert.True(Pause(run).IsPaused);
        Assert.True(Pause(run).card.IsEnabled);
        Assert.Equal(0f, World.Current.TimeScale);
    }

    [Theory]
    [InlineData(InputAction.Back)]
    [InlineData(InputAction.Pause)]
    [InlineData(InputAction.Suspend)]
    public void APausedRaceStandsStillUntilTheCountAfterResumeIsDone(InputAction how)
    {
        using var run = RaceUnderWay();
        var pause = Pause(run);
        var moving = Poses(run);
        // Proves first that ten steps do move something; without this, the equal poses checked
        // during the pause would mean nothing.
        run.Host.Step(10);
        Assert.NotEqual(moving, Poses(run));

        Act(run, how);
        Assert.True(pause.IsPaused);
        Assert.True(pause.card.IsEnabled);
        Assert.Equal(0f, World.Current.TimeScale);
        var held = Poses(run);
        var clock = World.Current.SinceStart;
        // The host runs on for five seconds while the time scale is 0, so neither the poses nor
        // SinceStart may change.
        run.Host.Seconds(5f);
        Assert.Equal(held, Poses(run));
        Assert.Equal(clock, World.Current.SinceStart);

        // Back on the card is Resume; then "3", "2", "1" on the wall clock, the race still held.
        Act(run, InputAction.Back);
        Assert.False(pause.card.IsEnabled);
        var counted = new List<string>();
        // The condition also does the checking: it runs again and again until the pause ends, and
        // returns false as long as the count goes on.
        run.Host.RunUntil(() =>
        {
            if (!pause.IsPaused) return true;
            // Adds a text only when it differs from the last one, so a number shown over many
            // steps, such as 3, 3, 3, 2, 2, 1, is kept as 3, 2, 1.
            if (counted.Count == 0 || counted[^1] != pause.countdownText.Text) counted.Add(pause.countdownText.Text);
            Assert.True(pause.countdown.IsEnabled);
            Assert.Equal(held, Poses(run));
            return false;
        }, 300, "the count to end");
        Assert.Equal(["3", "2", "1"], counted);
        Assert.Equal(1f, World.Current.TimeScale);
        run.Host.Step(10);
        Assert.NotEqual(held, Poses(run));
    }

    [Fact]
    public void ALostFocusNeverResumesAndStartOrBackDuringTheCountBringsTheCardBack()
    {
        using var run = RaceUnderWay();
        var pause = Pause(run);
        Act(run, InputAction.Suspend);
        // A second Suspend must leave the card up. If it worked as a toggle, like Pause does
        // below, the race would start counting with the window still out of focus.
        Act(run, InputAction.Suspend);
        Assert.True(pause.card.IsEnabled);

        Act(run, InputAction.Pause);
        Assert.True(pause.IsCounting);
        Act(run, InputAction.Pause);
        Assert.True(pause.card.IsEnabled);
        Assert.False(pause.IsCounting);
        // Press works the focused control of the card, which starts the count just as Pause did.
        Act(run, InputAction.Press);
        Assert.True(pause.IsCounting);
        Act(run, InputAction.Back);
        Assert.True(pause.card.IsEnabled);
        Assert.True(pause.IsPaused);
    }

    [Fact]
    public void NothingPausesOnTheMenusOrAfterTheFinish()
    {
        using var run = new GameRun(seed: 4, saved: _ => { });
        var pause = Pause(run);
        Act(run, InputAction.Pause);
        Act(run, InputAction.Suspend);
        Assert.False(pause.IsPaused);

        run.Play();
        run.RunToResult();
        Act(run, InputAction.Pause);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, World.Current.TimeScale);
    }

    [Fact]
    public void RetryStartsTheLevelOverAndHomeGoesToTheStartScreenWithTimeRunning()
    {
        using var run = RaceUnderWay();
        var pause = Pause(run);
        // Kept from before the retry, to show that starting over does not move on to another
        // level.
        var level = run.Manager.activeLevel;
        Act(run, InputAction.Back);
        pause.Retry();
        run.AwaitNewRace();
        run.Host.RunUntil(() => run.Manager.isGameLoaded, 10, "the new race to run");
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, World.Current.TimeScale);
        Assert.Equal(level, run.Manager.activeLevel);
        // Despite its name, oldWindow holds the window that is current now.
        Assert.Same(run.Ui.gamePlayScreen.main, run.Ui.oldWindow);

        run.Host.Seconds(1f);
        Act(run, InputAction.Back);
        pause.Home();
        // Home also sets up a new race behind the start screen, so the checks have to wait for it.
        run.AwaitNewRace();
        Assert.Same(run.Ui.startScreen.main, run.Ui.oldWindow);
        Assert.False(pause.card.IsEnabled);
        Assert.Equal(1f, World.Current.TimeScale);
    }

    [Fact]
    public void PausingTheFirstPlayTutorialComesBackToTheTutorial()
    {
        using var run = new GameRun(seed: 4);
        run.Play();
        Assert.True(run.Ui.tutorialScreen.main.IsEnabled);
        var pause = Pause(run);
        Act(run, InputAction.Back);
        Assert.True(pause.IsPaused);
        // The tutorial waits for a swipe anyway: Resume goes straight back to it, with no count.
        pause.Resume();
        Assert.False(pause.IsPaused);
        Assert.False(pause.countdown.IsEnabled);
        Assert.True(run.Manager.tutorial!.Enabled);
        // The time scale is still 0 after Resume because the tutorial itself holds the race.
        Assert.Equal(0f, World.Current.TimeScale);
        Assert.False(run.Manager.isGameLoaded);

        // A retry from the card puts the unfinished tutorial away; the next Play shows it again.
        Act(run, InputAction.Back);
        pause.Retry();
        run.AwaitNewRace();
        Assert.False(run.Ui.tutorialScreen.main.IsEnabled);
        Assert.True(GameManager.MyData.isFirstOpen);
    }
}
