using System.Numerics;
using Dunerush.Game;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Screens;

/// <summary>Pausing a race with Escape, the gamepad's Start or a lost window focus, the pause card's buttons and the count before going on.</summary>
public sealed class PauseTests
{
    private static RacePause Pause(GameRun run) => run.Ui.Object.Get<RacePause>()!;

    private static void Act(GameRun run, InputAction action)
    {
        run.Host.World.Actions.Add(action);
        run.Host.Step();
    }

    // Where everything that moves in a race stands: the runners, and every spawned obstacle and twister.
    private static List<Vector3> Poses(GameRun run)
    {
        var poses = new List<Vector3>();
        for (var kind = 0; kind < 3; kind++) poses.Add(run.Runner(kind).Transform.Position);
        foreach (var mover in run.Host.World.FindAll<MoveObstacle>()) poses.Add(mover.Transform.Position);
        foreach (var twister in run.Host.World.FindAll<Twister>()) poses.Add(twister.Transform.Position);
        return poses;
    }

    private static GameRun RaceUnderWay()
    {
        var run = new GameRun(seed: 4, saved: _ => { });
        run.Play();
        run.Host.Seconds(3f);
        return run;
    }

    [Fact]
    public void The_race_huds_pause_button_pauses_for_a_mouse_or_a_finger()
    {
        using var run = RaceUnderWay();
        var button = run.Ui.gamePlayScreen.main.Find("Pause")!.Get<UiButton>()!;
        button.OnClick.Invoke();
        Assert.True(Pause(run).IsPaused);
        Assert.True(Pause(run).card.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
    }

    [Theory]
    [InlineData(InputAction.Back)]
    [InlineData(InputAction.Pause)]
    [InlineData(InputAction.Suspend)]
    public void A_paused_race_stands_still_until_the_count_after_resume_is_done(InputAction how)
    {
        using var run = RaceUnderWay();
        var pause = Pause(run);
        var moving = Poses(run);
        run.Host.Step(10);
        Assert.NotEqual(moving, Poses(run));

        Act(run, how);
        Assert.True(pause.IsPaused);
        Assert.True(pause.card.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        var held = Poses(run);
        var clock = Time.SinceStart;
        run.Host.Seconds(5f);
        Assert.Equal(held, Poses(run));
        Assert.Equal(clock, Time.SinceStart);

        // Back on the card is Resume; then "3", "2", "1" on the wall clock, the race still held.
        Act(run, InputAction.Back);
        Assert.False(pause.card.ActiveSelf);
        var counted = new List<string>();
        run.Host.RunUntil(() =>
        {
            if (!pause.IsPaused) return true;
            if (counted.Count == 0 || counted[^1] != pause.countdownText.Text) counted.Add(pause.countdownText.Text);
            Assert.True(pause.countdown.ActiveSelf);
            Assert.Equal(held, Poses(run));
            return false;
        }, 300, "the count to end");
        Assert.Equal(["3", "2", "1"], counted);
        Assert.Equal(1f, Time.Scale);
        run.Host.Step(10);
        Assert.NotEqual(held, Poses(run));
    }

    [Fact]
    public void A_lost_focus_never_resumes_and_Start_or_Back_during_the_count_brings_the_card_back()
    {
        using var run = RaceUnderWay();
        var pause = Pause(run);
        Act(run, InputAction.Suspend);
        Act(run, InputAction.Suspend);
        Assert.True(pause.card.ActiveSelf);

        Act(run, InputAction.Pause);
        Assert.True(pause.IsCounting);
        Act(run, InputAction.Pause);
        Assert.True(pause.card.ActiveSelf);
        Assert.False(pause.IsCounting);
        Act(run, InputAction.Press);
        Assert.True(pause.IsCounting);
        Act(run, InputAction.Back);
        Assert.True(pause.card.ActiveSelf);
        Assert.True(pause.IsPaused);
    }

    [Fact]
    public void Nothing_pauses_on_the_menus_or_after_the_finish()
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
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void Retry_starts_the_level_over_and_Home_goes_to_the_start_screen_with_time_running()
    {
        using var run = RaceUnderWay();
        var pause = Pause(run);
        var level = run.Manager.activeLevel;
        Act(run, InputAction.Back);
        pause.Retry();
        run.AwaitNewRace();
        run.Host.RunUntil(() => run.Manager.isGameLoaded, 10, "the new race to run");
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(level, run.Manager.activeLevel);
        Assert.Same(run.Ui.gamePlayScreen.main, run.Ui.oldWindow);

        run.Host.Seconds(1f);
        Act(run, InputAction.Back);
        pause.Home();
        run.AwaitNewRace();
        Assert.Same(run.Ui.startScreen.main, run.Ui.oldWindow);
        Assert.False(pause.card.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void Pausing_the_first_play_tutorial_comes_back_to_the_tutorial()
    {
        using var run = new GameRun(seed: 4);
        run.Play();
        Assert.True(run.Ui.tutorialScreen.main.ActiveSelf);
        var pause = Pause(run);
        Act(run, InputAction.Back);
        Assert.True(pause.IsPaused);
        // The tutorial waits for a swipe anyway: Resume goes straight back to it, with no count.
        pause.Resume();
        Assert.False(pause.IsPaused);
        Assert.False(pause.countdown.ActiveSelf);
        Assert.True(run.Manager.tutorial!.Enabled);
        Assert.Equal(0f, Time.Scale);
        Assert.False(run.Manager.isGameLoaded);

        // A retry from the card puts the unfinished tutorial away; the next Play shows it again.
        Act(run, InputAction.Back);
        pause.Retry();
        run.AwaitNewRace();
        Assert.False(run.Ui.tutorialScreen.main.ActiveSelf);
        Assert.True(GameManager.MyData.isFirstOpen);
    }
}
