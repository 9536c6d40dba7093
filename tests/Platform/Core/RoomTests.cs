using System.Collections;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Core;

/// <summary>
/// A new world has its records made for a crowded moment of a race: routines, calls after a wait,
/// delayed calls, delayed destroys and tweens all at once, started and run to their end, make nothing.
/// </summary>
public sealed class RoomTests
{
    private sealed class Holder : Component
    {
        public int Began, Ended, Rings;
        public void Ring() => Rings++;
    }

    // One wait for every pause, made once: the routines' own records are what the crowd measures.
    private static readonly WaitSeconds quarter = new(0.25f);

    private static IEnumerator Pause(Holder holder)
    {
        holder.Began++;
        yield return quarter;
        holder.Ended++;
    }

    private const int Calls = Timers.Room / 2;
    // Waits and routines share the scheduler's records.
    private const int Waits = RoutineScheduler.Room / 4;
    private const int Routines = RoutineScheduler.Room - Waits;

    /// <summary>One crowded moment in a new world, to its end; the bytes it took.</summary>
    private static long Crowd()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var holder = SceneObject.Create("holder").Add<Holder>();
        var doomed = Enumerable.Range(0, Timers.Room - Calls).Select(i => SceneObject.Create("doomed")).ToArray();
        var moved = Enumerable.Range(0, TweenRunner.Room).Select(i => SceneObject.Create("moved").Transform).ToArray();
        // Iterator bodies are made by their callers; the scheduler's part is what must make nothing.
        var pauses = Enumerable.Range(0, Routines).Select(_ => Pause(holder)).ToArray();
        // The world's destroy lists grow once, as a race's have by the time it runs (a scene load lets go of hundreds).
        foreach (var obj in Enumerable.Range(0, doomed.Length).Select(i => SceneObject.Create("gone"))) obj.Destroy();
        host.Step();

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var pause in pauses) holder.StartRoutine(pause);
        for (var i = 0; i < Waits; i++) holder.After(0.2f, holder, static h => h.Rings++);
        for (var i = 0; i < Calls; i++) holder.CallLater(nameof(Holder.Ring), 0.1f);
        foreach (var obj in doomed) obj.Destroy(0.2f);
        foreach (var t in moved) World.Current.Tweens.MoveX(t, 5f, 0.3f);
        host.Step(6);
        var spent = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((Routines, Routines, Calls + Waits), (holder.Began, holder.Ended, holder.Rings));
        Assert.All(doomed, obj => Assert.False(obj.IsAlive));
        Assert.All(moved, t => Assert.Equal(5f, t.Position.X));
        Assert.Equal(0, World.Current.Tweens.Running);
        return spent;
    }

    [Fact]
    public void ANewWorldRunsACrowdedMomentToItsEndWithoutMakingAnything()
    {
        // The first world also compiles the paths and fills the process's own pools; on a loaded
        // machine the runtime may still be settling (tiering) a round or two later. A moment that
        // really makes something makes it every round, so no round gets to nothing.
        Crowd();
        var spent = Crowd();
        for (var round = 0; round < 5 && spent != 0; round++) spent = Crowd();
        Assert.Equal(0, spent);
    }

    [Fact]
    public void PastItsRoomAWorldMakesMoreRecordsAndKeepsThemForTheNextCrowd()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var holder = SceneObject.Create("holder").Add<Holder>();
        const int more = RoutineScheduler.Room + 4;
        long Round()
        {
            var pauses = Enumerable.Range(0, more).Select(_ => Pause(holder)).ToArray();
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var pause in pauses) holder.StartRoutine(pause);
            host.Step(4);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.NotEqual(0, Round());
        Assert.Equal(0, Round());
        Assert.Equal((2 * more, 2 * more), (holder.Began, holder.Ended));
    }
}
