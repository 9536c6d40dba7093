using Dunerush.Platform;

namespace Dunerush.Tests.Core;

/// <summary>
/// A new world has its records made for a crowded moment of a race: routines, delayed calls,
/// delayed destroys and tweens all at once, started and run to their end, make nothing.
/// </summary>
public sealed class RoomTests
{
    private sealed class Holder : Component
    {
        public int Began, Ended, Rings;
        public void Ring() => Rings++;
    }

    private sealed class Pause : PooledRoutineBody<Pause, Holder>, IPooledRoutineBody<Pause>
    {
        public static Pause Make() => new();

        public override bool MoveNext()
        {
            switch (Step++)
            {
                case 0:
                    Owner.Began++;
                    Current = Wait(0.25f);
                    return true;
                default:
                    Owner.Ended++;
                    Current = null;
                    return false;
            }
        }
    }

    private const int Calls = Timers.Room / 2;

    /// <summary>One crowded moment in a new world, to its end; the bytes it took.</summary>
    private static long Crowd()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var holder = SceneObject.Create("holder").Add<Holder>();
        var doomed = Enumerable.Range(0, Timers.Room - Calls).Select(i => SceneObject.Create("doomed")).ToArray();
        var moved = Enumerable.Range(0, TweenRunner.Room).Select(i => SceneObject.Create("moved").Transform).ToArray();
        Pause.Keep(RoutineScheduler.Room);
        // The world's destroy lists grow once, as a race's have by the time it runs (a scene load lets go of hundreds).
        foreach (var obj in Enumerable.Range(0, doomed.Length).Select(i => SceneObject.Create("gone"))) obj.Destroy();
        host.Step();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < RoutineScheduler.Room; i++) holder.StartRoutine(Pause.For(holder));
        for (var i = 0; i < Calls; i++) holder.CallLater(nameof(Holder.Ring), 0.1f);
        foreach (var obj in doomed) obj.Destroy(0.2f);
        foreach (var t in moved) Tweens.MoveX(t, 5f, 0.3f);
        host.Step(6);
        var spent = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((RoutineScheduler.Room, RoutineScheduler.Room, Calls), (holder.Began, holder.Ended, holder.Rings));
        Assert.All(doomed, obj => Assert.False(obj.IsAlive));
        Assert.All(moved, t => Assert.Equal(5f, t.Position.X));
        Assert.Equal(0, Tweens.Running);
        Assert.True(Pause.Idle >= RoutineScheduler.Room);
        return spent;
    }

    [Fact]
    public void A_new_world_runs_a_crowded_moment_to_its_end_without_making_anything()
    {
        // The first world also compiles the paths and fills the process's own pools.
        Crowd();
        Assert.Equal(0, Crowd());
    }

    [Fact]
    public void A_pooled_kind_beyond_the_bodies_kept_makes_more_and_keeps_them()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var holder = SceneObject.Create("holder").Add<Holder>();
        Pause.Keep(2);
        var more = Pause.Idle + 3;
        for (var i = 0; i < more; i++) holder.StartRoutine(Pause.For(holder));
        Assert.Equal(0, Pause.Idle);
        host.Step(5);
        Assert.Equal((more, more), (holder.Began, holder.Ended));
        Assert.Equal(more, Pause.Idle);
    }
}
