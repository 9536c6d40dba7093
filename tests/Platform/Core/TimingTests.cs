/*
 * Checks game time as seen by routines, calls scheduled by name, delayed destruction, tweens and
 * the random source, by stepping a headless world by hand. The host's frame time is 0.1, so ten
 * steps at normal time scale make one second, and the expected counts and positions follow from
 * that. Tests start work on the shared counter component or on a fresh object, step the host, then
 * compare what was recorded. Nothing waits on a real clock.
 */
using System.Collections;
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Core;

public sealed class TimingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so frame count, time scale and
    /// scheduled work start afresh. This initializer runs before the constructor body, which
    /// already creates a scene object.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly Counter counter;

    public TimingTests()
    {
        counter = SceneObject.Create("counter").Add<Counter>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Logs the frame number on each resume and never ends by itself, so the length of the list
    /// tells how often the routine ran. A wait of zero yields null, which resumes it on the next
    /// frame.
    /// </summary>
    private IEnumerator Ticker(List<long> frames, float wait)
    {
        var pause = new WaitSeconds(wait);
        while (true)
        {
            frames.Add(World.Current.FrameCount);
            yield return wait > 0 ? pause : null;
        }
    }

    [Fact]
    public void RoutinesRunAtOnceThenResumeAfterTheirWait()
    {
        var perFrame = new List<long>();
        var perSecond = new List<long>();
        counter.StartRoutine(Ticker(perFrame, 0));
        counter.StartRoutine(Ticker(perSecond, 1f));
        // StartRoutine runs the body up to its first yield before it returns, so frame 0 is logged
        // without a step.
        Assert.Equal(new long[] { 0 }, perFrame);
        host.Step(25);
        // One entry from the start plus one for each of the 25 frames. The one-second routine
        // waits ten frames a time, which gives 0, 10 and 20; its next turn would be frame 30.
        Assert.Equal(26, perFrame.Count);
        Assert.Equal(new long[] { 0, 10, 20 }, perSecond);
    }

    [Fact]
    public void TimeScaleZeroFreezesRoutinesAndCallsWhileFramesGoOn()
    {
        var ticks = new List<long>();
        counter.StartRoutine(Ticker(ticks, 0.5f));
        counter.CallRepeating(nameof(Counter.Tick), 0.5f, 0.5f);
        World.Current.TimeScale = 0f;
        host.Step(30);
        // The single entry is the one made at the start: 30 frames of zero scaled time bring
        // neither the wait nor the call any closer.
        Assert.Single(ticks);
        Assert.Equal(0, counter.Calls);
        Assert.Equal(30, World.Current.FrameCount);

        World.Current.TimeScale = 1f;
        host.Step(10);
        // Ten frames add one second, so the half-second wait ends twice on top of the first entry,
        // and the repeating call fires at 0.5 and 1.0.
        Assert.Equal(3, ticks.Count);
        Assert.Equal(2, counter.Calls);
    }

    [Fact]
    public void ARoutineEndsWithItsObjectDeactivatedOrDestroyed()
    {
        var ticks = new List<long>();
        var routine = counter.StartRoutine(Ticker(ticks, 0));
        host.Step(2);
        counter.Object.SetEnabled(false);
        host.Step(2);
        Assert.False(routine.IsRunning);
        // Enabling the object again must not revive the routine: the count stays at the start
        // entry plus the two frames before it was disabled.
        counter.Object.SetEnabled(true);
        host.Step(2);
        Assert.Equal(3, ticks.Count);

        var other = SceneObject.Create("other").Add<Counter>();
        var second = other.StartRoutine(Ticker(ticks, 0));
        other.Object.Destroy();
        host.Step();
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void StopOneOrAllRoutines()
    {
        var a = new List<long>();
        var b = new List<long>();
        var first = counter.StartRoutine(Ticker(a, 0));
        counter.StartRoutine(Ticker(b, 0));
        counter.StopRoutine(first);
        host.Step(3);
        // The stopped routine keeps the entry from its immediate start, while the other has that
        // entry plus three frames.
        Assert.Single(a);
        Assert.Equal(4, b.Count);
        counter.StopAllRoutines();
        host.Step(3);
        Assert.Equal(4, b.Count);
    }

    [Fact]
    public void DelayedAndRepeatingCallsByNameAndTheirCancellation()
    {
        counter.CallLater(nameof(Counter.Tick), 0.3f);
        Assert.True(counter.IsCallPending(nameof(Counter.Tick)));
        // Two frames make 0.2 seconds, short of the 0.3 delay; the third frame reaches it. Once
        // fired, the call no longer counts as pending.
        host.Step(2);
        Assert.Equal(0, counter.Calls);
        host.Step(1);
        Assert.Equal(1, counter.Calls);
        Assert.False(counter.IsCallPending(nameof(Counter.Tick)));

        // A first delay of zero still waits for the next step. That makes the total 2, and four
        // more frames at one call per 0.2 seconds bring it to 4.
        counter.CallRepeating(nameof(Counter.Tick), 0f, 0.2f);
        host.Step(1);
        Assert.Equal(2, counter.Calls);
        host.Step(4);
        Assert.Equal(4, counter.Calls);
        counter.CancelCall(nameof(Counter.Tick));
        host.Step(5);
        Assert.Equal(4, counter.Calls);

        counter.CallLater("Hidden", 0f);
        counter.CallLater(nameof(Counter.Tick), 1f);
        // Cancels without a name, so both pending calls must go. A surviving one would show within
        // the 20 frames, which last well beyond the one-second delay.
        counter.CancelCalls();
        host.Step(20);
        Assert.Equal(4, counter.Calls);
    }

    [Fact]
    public void PrivateOperationsCanBeCalledByName()
    {
        counter.CallLater("Hidden", 0f);
        host.Step();
        Assert.Equal(100, counter.Calls);
    }

    private class Bell : Component
    {
        public int Rings;

        /// <summary>
        /// Not public, and virtual, so a call by name has to find a non-public method and still
        /// dispatch to the override. Steps of 1 here and 10 in the subclass show which body ran.
        /// </summary>
        protected virtual void Ring() => Rings += 1;
    }

    private sealed class LoudBell : Bell
    {
        protected override void Ring() => Rings += 10;
    }

    [Fact]
    public void ACallByNameReachesItsOwnComponentAndItsOverrideAndCostsNothingOnceItsKindIsKnown()
    {
        var first = SceneObject.Create("first").Add<Bell>();
        var second = SceneObject.Create("second").Add<Bell>();
        var loud = SceneObject.Create("loud").Add<LoudBell>();
        first.CallLater("Ring", 0f);
        loud.CallLater("Ring", 0f);
        host.Step(2);
        Assert.Equal((1, 0, 10), (first.Rings, second.Rings, loud.Rings));
        // One more call of a known kind first: the runtime's own one-time work on the lookup's hit
        // path (run alone, this test saw 88 B there) is not what is measured.
        first.CallLater("Ring", 0f);
        host.Step(2);

        // Only the scheduling call lies between the two readings. The step and the assertions stay
        // outside, since their own allocations would be counted on this thread too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        second.CallLater("Ring", 0f);
        var spent = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Step(2);
        // The first bell has rung twice by now, the second once through the measured call, and the
        // loud one was not called again.
        Assert.Equal((2, 1, 10), (first.Rings, second.Rings, loud.Rings));
        Assert.Equal(0, spent);
    }

    [Fact]
    public void AnUnknownOperationNameIsAClearError()
    {
        // The error must come from the scheduling call itself: no step follows, so a failure put
        // off until the call is due would not be seen.
        var error = Assert.Throws<MissingMethodException>(() => counter.CallLater("Nope", 1f));
        Assert.Contains("\"Nope\"", error.Message);
        Assert.Contains(nameof(Counter), error.Message);
    }

    [Fact]
    public void DestroyAfterADelayUsesScaledTime()
    {
        var obj = SceneObject.Create("later");
        obj.Destroy(0.5f);
        // Four frames leave 0.1 of the half second. The ten frozen frames use none of it, so one
        // more frame at normal scale destroys the object.
        host.Step(4);
        Assert.True(obj.IsAlive);
        World.Current.TimeScale = 0f;
        host.Step(10);
        Assert.True(obj.IsAlive);
        World.Current.TimeScale = 1f;
        host.Step(1);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void TweensMoveWithTheDefaultEaseAndFinishOnTarget()
    {
        var t = SceneObject.Create("t").Transform;
        World.Current.Tweens.MoveX(t, 10f, 1f);
        host.Step(5);
        Assert.Equal(7.5f, t.Position.X, 3); // out-quad at half time: 1 - 0.25
        host.Step(5);
        Assert.Equal(10f, t.Position.X, 5);
        Assert.Equal(0, World.Current.Tweens.Running);
    }

    [Fact]
    public void FromTweensJumpFirstAndDelaysHoldTheStart()
    {
        var t = SceneObject.Create("t").Transform;
        t.Position = new Vector3(0, 2, 0);
        // AsFrom swaps the ends: the object jumps to 5 at once and travels back to the 2 it had.
        // The delay takes the first five frames, so half time falls at frame ten and the end at
        // frame fifteen.
        World.Current.Tweens.MoveY(t, 5f, 1f).WithEase(Ease.InOutSine).AsFrom().WithDelay(0.5f);
        Assert.Equal(5f, t.Position.Y);
        host.Step(5);
        Assert.Equal(5f, t.Position.Y, 4);
        host.Step(5);
        Assert.Equal(3.5f, t.Position.Y, 3); // in-out sine at half time is half way
        host.Step(5);
        Assert.Equal(2f, t.Position.Y, 5);
    }

    [Fact]
    public void EndlessBackAndForthKeepsGoingUntilKilled()
    {
        var t = SceneObject.Create("t").Transform;
        var tween = World.Current.Tweens.Scale(t, 2f, 1f).WithEase(Ease.Linear).LoopBackAndForth();
        host.Step(10);
        Assert.Equal(2f, t.LocalScale.X, 4);
        // Five frames into the way back, the scale is midway between 2 and the starting 1.
        host.Step(5);
        Assert.Equal(1.5f, t.LocalScale.X, 4);
        // Brings the total to 40 frames, two full round trips, after which a tween with an end
        // would have finished.
        host.Step(25);
        Assert.True(tween.IsActive);
        tween.Kill();
        var frozen = t.LocalScale;
        host.Step(5);
        Assert.Equal(frozen, t.LocalScale);
        Assert.False(tween.IsActive);
        // A handle that was never given a tween must accept Kill without throwing.
        default(Tween).Kill();
    }

    [Fact]
    public void RotationTweensTurnTheShortestWay()
    {
        var t = SceneObject.Create("t").Transform;
        t.LocalEulerAngles = new Vector3(0, 350, 0);
        World.Current.Tweens.LocalRotate(t, new Vector3(0, 10, 0), 1f).WithEase(Ease.Linear);
        host.Step(5);
        // From 350 to 10 is 20 degrees through 360, so half time lies at 0. Plain interpolation of
        // the numbers would be at 180 here.
        Assert.Equal(0f, t.LocalEulerAngles.Y, 2);
        host.Step(5);
        Assert.Equal(10f, t.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void TweensStopWithTheirObject()
    {
        var t = SceneObject.Create("t").Transform;
        World.Current.Tweens.MoveZ(t, 10f, 1f);
        t.Object.Destroy();
        host.Step(2);
        Assert.Equal(0, World.Current.Tweens.Running);
    }

    [Fact]
    public void TheRandomSourceIsSeededAndKeepsItsBounds()
    {
        // Each world draws from its own source, seeded from its options.
        var random = new World(new WorldOptions { Seed = 7 }).Random;
        // ToArray fixes the draws. Select is lazy and would draw new numbers each time the
        // sequence is read.
        var first = Enumerable.Range(0, 50).Select(_ => random.Next(0, 3)).ToArray();
        var again = new World(new WorldOptions { Seed = 7 }).Random;
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => again.Next(0, 3)).ToArray());
        random.Seed(8);
        Assert.NotEqual(first, Enumerable.Range(0, 50).Select(_ => random.Next(0, 3)).ToArray());
        // The upper bound of the integer range is excluded, so 0 to 3 gives 0, 1 or 2. Equal
        // bounds return that bound.
        Assert.All(first, v => Assert.InRange(v, 0, 2));
        Assert.Equal(5, random.Next(5, 5));
        for (var i = 0; i < 1000; i++) Assert.InRange(random.NextFloat(-1f, 1f), -1f, 1f);
        Assert.Equal(2f, random.NextFloat(2f, 2f));
    }
}
