/*
 * Exercises handles and delayed calls after their records have gone to new work. Each test ends
 * some runs, starts others that take over the freed records, then uses the old handles or lets
 * time pass and checks that the new runs behave as if fresh. Frames last 0.1 second, so the number
 * of steps decides which waits are over.
 */
using System.Collections;
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Core;

/// <summary>Routines, tweens and delayed calls reuse their records: a handle to a run that is over must never reach the run that took its record.</summary>
public sealed class ReuseTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    /// <summary>
    /// Field initializers run from top to bottom, so this must stay below the host, whose world the
    /// object is created in.
    /// </summary>
    private readonly Counter counter = SceneObject.Create("counter").Add<Counter>();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Writes its id once when started and once per resume, and ends on the resume after the last
    /// write: with one frame it is still waiting until the next step.
    /// </summary>
    private static IEnumerator Count(List<int> into, int id, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            into.Add(id);
            yield return null;
        }
    }

    [Fact]
    public void AHandleToAFinishedOrStoppedRoutineDoesNotReachTheRoutineThatReusesItsRecord()
    {
        var runs = new List<int>();
        var finished = counter.StartRoutine(Count(runs, 1, 1));
        var stopped = counter.StartRoutine(Count(runs, 2, 100));
        counter.StopRoutine(stopped);
        host.Step(2);
        Assert.False(finished.IsRunning);

        // Both records are free now, so these two take them.
        var second = counter.StartRoutine(Count(runs, 3, 100));
        var third = counter.StartRoutine(Count(runs, 4, 100));
        counter.StopRoutine(finished);
        counter.StopRoutine(stopped);
        stopped.Stop();
        Assert.False(stopped.IsRunning);
        host.Step(3);
        Assert.True(second.IsRunning && third.IsRunning);
        // Starting writes 1, 2, 3 and 4, each at once. The three steps then add 3 and 4 each time,
        // which they would not if an old handle had stopped either routine.
        Assert.Equal([1, 2, 3, 4, 3, 4, 3, 4, 3, 4], runs);
        Assert.False(default(Routine).IsRunning);
    }

    [Fact]
    public void ACallAfterAWaitRunsOnceFromTheNextFrameUnlessStoppedOrItsObjectGoesInactive()
    {
        var calls = new List<string>();
        Routine Later(string name, float seconds) => counter.After(seconds, calls, list => list.Add(name));

        var now = Later("zero", 0f);
        // Frames of 0.1 second pass 0.25 on the third step, so the call is absent after two steps
        // and present after three.
        var timed = Later("timed", 0.25f);
        var stopped = Later("stopped", 0.1f);
        counter.StopRoutine(stopped);
        Assert.True(now.IsRunning && timed.IsRunning);
        Assert.False(stopped.IsRunning);
        host.Step();
        Assert.Equal(["zero"], calls);
        host.Step();
        Assert.Equal(["zero"], calls);
        host.Step();
        Assert.Equal(["zero", "timed"], calls);
        Assert.False(timed.IsRunning);
        host.Step(5);
        Assert.Equal(["zero", "timed"], calls);

        var paused = Later("paused", 0.1f);
        // Switching the object off drops the waiting call for good; switching it on again does not
        // bring it back.
        counter.Object.SetEnabled(false);
        host.Step();
        counter.Object.SetEnabled(true);
        host.Step(3);
        Assert.False(paused.IsRunning);
        Assert.Equal(["zero", "timed"], calls);

        // A handle to a call that ran must not stop the wait that took its record.
        var next = Later("next", 0.2f);
        counter.StopRoutine(timed);
        now.Stop();
        host.Step(3);
        Assert.Equal(["zero", "timed", "next"], calls);
        Assert.False(next.IsRunning);

        counter.Object.SetEnabled(false);
        // A call requested on an inactive object is never begun, so its handle is not running from
        // the outset.
        Assert.False(Later("inactive", 0f).IsRunning);
    }

    [Fact]
    public void AHandleToAFinishedTweenDoesNotReachTheTweenThatReusesItsState()
    {
        var a = SceneObject.Create("a").Transform;
        var b = SceneObject.Create("b").Transform;
        var done = World.Current.Tweens.MoveX(a, 1f, 0.1f);
        host.Step(2);
        Assert.False(done.IsActive);
        // Linear, so that half the time is half the way: five steps of 0.1 bring b to 5. A kill or
        // a five-second delay arriving through the old handle would leave it short of that.
        var next = World.Current.Tweens.MoveX(b, 10f, 1f).WithEase(Ease.Linear);
        done.Kill();
        done.WithDelay(5f);
        host.Step(5);
        Assert.True(next.IsActive);
        Assert.Equal(5f, b.Position.X, 3);
        Assert.Equal(1f, a.Position.X);
    }

    [Fact]
    public void DelayedCallsAndDestructionOnReusedEntriesStartFresh()
    {
        var doomed = SceneObject.Create("doomed");
        doomed.Destroy(0.1f);
        counter.CallRepeating(nameof(Counter.Tick), 0.1f, 0.1f);
        counter.CancelCall(nameof(Counter.Tick));
        host.Step(3);
        Assert.False(doomed.IsAlive);

        // Each takes an entry spent above: a one-off call must not repeat, a repeating one must.
        counter.CallLater(nameof(Counter.Tick), 0.1f);
        var kept = SceneObject.Create("kept");
        kept.Destroy(0.5f);
        host.Step(4);
        Assert.Equal(1, counter.Calls);
        // Four steps make 0.4 second, short of the 0.5 asked for; the five steps below carry it
        // past.
        Assert.True(kept.IsAlive);
        counter.CallRepeating(nameof(Counter.Tick), 0f, 0.2f);
        host.Step(5);
        // The first repeat is due at once and the others 0.2 apart, so the five steps hold three
        // calls, on top of the single one from CallLater.
        Assert.Equal(4, counter.Calls);
        Assert.False(kept.IsAlive);
    }
}
