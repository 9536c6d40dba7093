using System.Collections;

namespace Dunerush.Platform;

/// <summary>All running routines, resumed once per frame after the update step.</summary>
internal sealed class RoutineScheduler
{
    // Records and room for a crowded race, made with the world: a record made or a list grown in a
    // race frame is an allocation there. Beyond it they grow.
    internal const int Room = 16;
    private readonly World world;
    private readonly RecordPool<RoutineRun> spare;
    private readonly List<RoutineRun> running;

    public RoutineScheduler(World world, int room = Room)
    {
        this.world = world;
        spare = new RecordPool<RoutineRun>(room, static () => new RoutineRun());
        running = new List<RoutineRun>(room);
    }

    public int Count => running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.IsAlive) throw new InvalidOperationException($"Cannot start a routine on {owner}: it is destroyed.");
        // As with inactive objects in general: nothing runs there.
        if (!owner.Object.IsEnabledInTree) return default;
        var run = spare.Take();
        run.Begin(owner, body);
        running.Add(run);
        var handle = new Routine(run);
        run.Advance(world);
        return handle;
    }

    /// <summary>A run with no body: after <paramref name="seconds"/>, and no earlier than the next frame, it calls <paramref name="then"/> once.</summary>
    public Routine After<TSubject>(Component owner, float seconds, TSubject subject, Action<TSubject> then) where TSubject : class
    {
        if (!owner.IsAlive) throw new InvalidOperationException($"Cannot wait on {owner}: it is destroyed.");
        if (!owner.Object.IsEnabledInTree) return default;
        var run = spare.Take();
        run.Begin(owner, null);
        run.Subject = subject;
        run.Then = then;
        run.Invoke = Calls<TSubject>.Invoke;
        run.ResumeFrame = world.FrameCount + 1;
        run.ResumeAt = world.ScaledTime + seconds;
        running.Add(run);
        return new Routine(run);
    }

    // One invoker per kind of subject, made once: a wait keeps the caller's delegate as it is given.
    private static class Calls<TSubject> where TSubject : class
    {
        public static readonly Action<Delegate, object> Invoke = static (then, subject) => ((Action<TSubject>)then)((TSubject)subject);
    }

    public void StopAll(Component owner)
    {
        foreach (var run in running)
            if (run.Owner == owner) run.Stop();
    }

    public void Tick()
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var run = running[i];
            if (!run.IsRunning) continue;
            if (!run.Owner.IsAlive || !run.Owner.Object.IsEnabledInTree)
            {
                run.Stop();
                continue;
            }
            if (world.FrameCount < run.ResumeFrame || world.ScaledTime + World.TimeSlack < run.ResumeAt) continue;
            run.Advance(world);
        }
    }

    /// <summary>Sweeps the runs that are over, keeping the order of the rest, and keeps their records for the next starts.</summary>
    public void Compact()
    {
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var run = running[i];
            if (run.IsRunning)
            {
                running[kept++] = run;
                continue;
            }
            run.Release();
            spare.Return(run);
        }
        running.RemoveRange(kept, running.Count - kept);
    }
}
