/*
 * Steps a headless world 0.1 s at a time and judges pooled work by its traces: logged ids,
 * positions and call counts. Each test first frees some records by letting work finish, stopping
 * it or cancelling it, then starts new work and checks that the old handle or old settings have no
 * hold on it. xUnit builds a new instance per test, and field initialisers run in order, so the
 * host exists before the counter's object is created.
 */
using System.Collections;
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Tests.Core;

/// <summary>Routines, tweens and delayed calls reuse their records: a handle to a run that is over must never reach the run that took its record.</summary>
public sealed class ReuseTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly Counter counter = SceneObject.Create("counter").Add<Counter>();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Adds the id before each yield, so a run leaves one entry per resume, the first already
    /// inside StartRoutine. With frames = 1 it adds once and ends on the next resume.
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
    public void A_handle_to_a_finished_or_stopped_routine_does_not_reach_the_routine_that_reuses_its_record()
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
        // Stale handles are used on purpose here: if one reached the second or third run, that run
        // would stop and its id would go missing from the list below.
        counter.StopRoutine(finished);
        counter.StopRoutine(stopped);
        stopped.Stop();
        Assert.False(stopped.IsRunning);
        host.Step(3);
        Assert.True(second.IsRunning && third.IsRunning);
        // 1 and 2 come from the first two starts, 3 and 4 from the next two, then three steps add
        // one pair each: 2 + 2 + 6 = 10 entries.
        Assert.Equal([1, 2, 3, 4, 3, 4, 3, 4, 3, 4], runs);
        Assert.False(default(Routine).IsRunning);
    }

    /// <summary>A body made once that records each run and each end.</summary>
    private sealed class Reusable(List<string> log) : RoutineBody
    {
        public string Name = "";
        private int step;

        public Reusable Run(string name)
        {
            Name = name;
            step = 0;
            return this;
        }

        public override bool MoveNext()
        {
            // A full run logs steps 0, 1 and 2: the post-increment returns true for 0 and 1 and
            // false for 2. Only step 0 waits 0.25 s, the others go on at the next frame.
            log.Add($"{Name} {step}");
            Current = step == 0 ? Wait(0.25f) : null;
            return step++ < 2;
        }

        protected override void Ended() => log.Add($"{Name} ended");
    }

    [Fact]
    public void A_reusable_body_hears_once_that_each_run_is_over_however_it_ended()
    {
        var log = new List<string>();
        var body = new Reusable(log);
        counter.StartRoutine(body.Run("a"));
        Assert.Equal(["a 0"], log);
        host.Step(10);
        Assert.Equal(["a 0", "a 1", "a 2", "a ended"], log);

        log.Clear();
        var b = counter.StartRoutine(body.Run("b"));
        counter.StopRoutine(b);
        host.Step(5);
        Assert.Equal(["b 0", "b ended"], log);

        log.Clear();
        counter.StartRoutine(body.Run("c"));
        counter.Object.SetActive(false);
        host.Step(5);
        Assert.Equal(["c 0", "c ended"], log);

        // An inactive object runs nothing; the body is handed back at once.
        log.Clear();
        Assert.False(counter.StartRoutine(body.Run("d")).IsRunning);
        Assert.Equal(["d ended"], log);
    }

    [Fact]
    public void A_handle_to_a_finished_tween_does_not_reach_the_tween_that_reuses_its_state()
    {
        var a = SceneObject.Create("a").Transform;
        var b = SceneObject.Create("b").Transform;
        var done = Tweens.MoveX(a, 1f, 0.1f);
        host.Step(2);
        Assert.False(done.IsActive);
        var next = Tweens.MoveX(b, 10f, 1f).WithEase(Ease.Linear);
        // Reaching the new tween would show at once: Kill would end it, and a 5 s delay would hold
        // b at 0 instead of the 5 that half of a 1 s move to 10 gives.
        done.Kill();
        done.WithDelay(5f);
        host.Step(5);
        Assert.True(next.IsActive);
        Assert.Equal(5f, b.Position.X, 3);
        Assert.Equal(1f, a.Position.X);
    }

    [Fact]
    public void Delayed_calls_and_destruction_on_reused_entries_start_fresh()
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
        // Four steps make 0.4 s: past the single call at 0.1 s, short of the destroy at 0.5 s.
        host.Step(4);
        Assert.Equal(1, counter.Calls);
        Assert.True(kept.IsAlive);
        // With no first delay and 0.2 s between calls, five steps fit three calls, so the count
        // goes from 1 to 4, while the kept object passes its 0.5 s.
        counter.CallRepeating(nameof(Counter.Tick), 0f, 0.2f);
        host.Step(5);
        Assert.Equal(4, counter.Calls);
        Assert.False(kept.IsAlive);
    }
}
