/*
 * Plays a whole unattended race on the shipped content and checks its course and its result. The
 * callback given to GameRun prepares a first play on the busy level; then RunUntil calls the
 * lambda over and over, which watches pushes and removals and returns true once a result screen
 * shows. Winning and losing are both accepted, so the closing assertions choose their expected
 * values by isGameWon.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Steering;

public sealed class AutoplayRaceTests
{
    // The level of the shipped table where runners push longest: its bots are still slow to sidestep.
    private const int BusyLevel = 7;

    [Fact]
    public void AnUnattendedFirstPlayOnABusyLevelAnswersTheTutorialPushesObstaclesAwayAndRecordsAResult()
    {
        using var log = Log.CaptureThread();
        using var run = new GameRun(seed: 11, autoplay: true, saved: game =>
        {
            game.isFirstOpen = true;
            game.currentLevel = BusyLevel;
        });
        // Seconds to frames at 60 a second: a removal time of 1.5 would give 90.
        var removeFrames = (int)MathF.Round(run.Manager.levelSettings[BusyLevel - 1].obstacleRemoveTime * 60f);

        // When each pushed obstacle turned red, and how many went exactly its removal time later.
        var turnedRed = new Dictionary<SceneObject, int>();
        var cleared = 0;
        var frame = 0;
        var pushFrames = 0;
        run.Host.RunUntil(() =>
        {
            frame++;
            foreach (var mover in run.Host.World.FindAll<MoveObstacle>())
                if (mover.Object.GetInChildren<MeshRenderer>() is { HasOwnMaterial: true } r && r.SharedMaterial.Color == Color.Red)
                    turnedRed.TryAdd(mover.Object, frame);
            // The single bar binds tighter than &&, so the two tags are alternatives within one
            // condition. One frame of slack is allowed: with 90 removal frames, a wait of 90 or 91
            // counts, and an obstacle that vanished at another time does not.
            foreach (var (obj, redAt) in turnedRed)
                if (!obj.IsAlive && frame - redAt is var waited && waited >= removeFrames && waited <= removeFrames + 1 && obj.HasTag("Obstacle") | obj.HasTag("Stone"))
                {
                    cleared++;
                    // Marks the entry as counted: the wait becomes about a billion frames, far
                    // outside the window. Halving keeps frame - redAt from overflowing, which
                    // int.MinValue itself would cause.
                    turnedRed[obj] = int.MinValue / 2;
                }
            if (run.Manager.isGameLoaded)
                foreach (var steering in run.Host.World.FindAll<InputHandler>())
                {
                    Assert.True(steering.IsSelfSteering);
                    if (!steering.isPushOn) continue;
                    pushFrames++;
                    Assert.Equal(-1f, steering.playercontroller!.anim!.GetFloat("Forward"));
                }
            return run.Ui.levelPassScreen.main.IsEnabled || run.Ui.levelFailScreen.main.IsEnabled;
        }, 90 * 60, "an unattended race to reach its result");

        Assert.Single(log.All, l => l.EndsWith(" swipe"));
        Assert.False(GameManager.MyData.isFirstOpen);
        Assert.True(pushFrames > 0, "runners pushed");
        Assert.True(cleared >= 2, $"{cleared} of {turnedRed.Count} pushed obstacles were cleared away by the steering");

        var won = run.Manager.isGameWon;
        Assert.Contains(won ? $"GA Pass{BusyLevel}" : $"GA Fail{BusyLevel}", log.All);
        var saved = run.ReadSaved();
        Assert.False(saved.isFirstOpen);
        // A win earns 100 points and a loss 10; only a win moves on to the next level.
        Assert.Equal(won ? 100 : 10, saved.LevelCollection[BusyLevel].xpPoint);
        Assert.Equal(won ? BusyLevel + 1 : BusyLevel, saved.currentLevel);
        Assert.Contains(("analytics", "progression", (won ? "Complete " : "Fail ") + BusyLevel), run.Events());
        // At the end the bots' schedules are over.
        Assert.All(run.Host.World.FindAll<InputHandler>(), s => Assert.False(s.IsCallPending(nameof(InputHandler.Swipe))));
    }
}
