/*
 * Plays whole game runs to check when the swipe tutorial opens, what holds the race behind it and
 * what lets it go. The saved isFirstOpen flag decides: while it is set, Play opens the tutorial
 * with time stopped, and the first horizontal swipe clears the flag and starts the race. A retry
 * goes straight into the race even with the flag set. The swipe log shows which gestures were
 * recognised.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Steering;

public sealed class TutorialTests : IDisposable
{
    private readonly LogCapture log = Log.CaptureThread();

    public void Dispose() => log.Dispose();

    private static readonly Vector2 Middle = new(270f, 600f);

    private static Tutorial TutorialOf(GameRun run) => run.Manager.Object.Get<Tutorial>()!;

    /// <summary>
    /// Both parts are needed: the component must be enabled and its screen must be showing, with
    /// its parents enabled too.
    /// </summary>
    private static bool IsOpen(GameRun run) => TutorialOf(run).Enabled && run.Ui.tutorialScreen.main.IsEnabledInTree;

    /// <summary>Where every runner and spawned object stands now.</summary>
    private static Dictionary<SceneObject, Vector3> Positions(GameRun run)
    {
        var all = new Dictionary<SceneObject, Vector3>();
        foreach (var runner in run.Rig.players) all[runner] = runner.Transform.Position;
        foreach (var mover in run.Host.World.FindAll<MoveObstacle>()) all[mover.Object] = mover.Transform.Position;
        return all;
    }

    [Fact]
    public void TheFirstPlayOfANewSavedGameWaitsForOneHorizontalSwipeAndLaterRacesDoNot()
    {
        using var run = new GameRun(seed: 4);
        Assert.True(GameManager.MyData.isFirstOpen);
        Assert.False(TutorialOf(run).Enabled);
        run.Play();

        Assert.True(IsOpen(run));
        Assert.Equal(0f, World.Current.TimeScale);
        Assert.False(run.Manager.isGameLoaded);
        var before = Positions(run);
        Assert.True(before.Count > 3, "the track has obstacles to watch");

        // Up, down, a tap and a diagonal: none of them is a horizontal swipe.
        run.Host.Swipe(Middle, Middle + new Vector2(10f, -250f));
        run.Host.Swipe(Middle, Middle + new Vector2(-10f, 250f));
        run.Host.Swipe(Middle, Middle);
        // At 45 degrees this lies between the horizontal and the vertical band, so like the tap it
        // logs nothing; only two of these four gestures leave a line.
        run.Host.Swipe(Middle, Middle + new Vector2(200f, -200f));
        run.Host.Seconds(3f);

        Assert.True(IsOpen(run));
        Assert.Equal(["up swipe", "down swipe"], log.All.Where(l => l.EndsWith(" swipe")).ToArray());
        // The dictionaries are compared by key and value, so an object spawned or removed behind
        // the tutorial fails this as surely as one that moved.
        Assert.Equal(before, Positions(run));

        run.Host.Swipe(Middle, Middle + new Vector2(-200f, 0f));

        Assert.False(IsOpen(run));
        Assert.Equal(1f, World.Current.TimeScale);
        Assert.True(run.Manager.isGameLoaded);
        Assert.False(GameManager.MyData.isFirstOpen);
        Assert.Equal("left swipe", log.All.Last(l => l.EndsWith(" swipe")));
        // The swipe that started the race did not change lane; the next one does.
        var player = run.Rig.players[0].Transform;
        Assert.Equal(0f, player.Position.X);
        run.Host.Step();
        // Measured across the release frame alone, so a brush with a neighbour earlier cannot blur the step.
        run.Host.PointerDown(Middle.X, Middle.Y);
        run.Host.Step();
        run.Host.PointerMove(Middle.X + 200f, Middle.Y);
        run.Host.Step();
        // Read after the drag but before the release, because the lane changes on release.
        var lane = player.Position.X;
        run.Host.PointerUp(Middle.X + 200f, Middle.Y);
        run.Host.Step();
        Assert.Equal(lane + 1f, player.Position.X, 3);

        // With the flag now cleared, the same way in through Play has to skip the tutorial.
        run.Manager.OnHome();
        run.AwaitNewRace();
        run.Play();
        Assert.False(IsOpen(run));
        Assert.True(run.Manager.isGameLoaded);
        Assert.Equal(1f, World.Current.TimeScale);
    }

    [Fact]
    public void ARetriedRaceNeverOpensTheTutorialEvenWhileTheFlagIsStillSet()
    {
        using var run = new GameRun(seed: 5);
        // There is no call to Play here: reloading starts the next race by itself, and since no
        // tutorial was completed the flag is still true when checked below.
        run.Manager.ReloadScene();
        run.AwaitNewRace();
        run.Host.Step(2);

        Assert.True(GameManager.MyData.isFirstOpen);
        Assert.False(IsOpen(run));
        Assert.True(run.Manager.isGameLoaded);
        Assert.True(run.Rig.players[0].IsEnabled);
    }
}
