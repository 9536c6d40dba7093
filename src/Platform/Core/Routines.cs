using System.Collections;

namespace Dunerush.Platform;

/// <summary>Yielded from a routine: resume once this much scaled game time has passed.</summary>
public sealed class WaitSeconds
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) => Seconds = seconds;
}

/// <summary>
/// A handle to a running routine. The scheduler reuses its records, so a handle is tied to one run:
/// once that run is over the handle reads as stopped and stopping it does nothing, whatever runs next.
/// </summary>
public readonly struct Routine
{
    private readonly RoutineRun? run;
    private readonly int generation;

    internal Routine(RoutineRun run)
    {
        this.run = run;
        generation = run.Generation;
    }

    private RoutineRun? Live => run is not null && run.Generation == generation ? run : null;

    public bool IsRunning => Live?.IsRunning ?? false;

    internal Component? Owner => Live?.Owner;

    public void Stop() => Live?.Stop();
}

/// <summary>One run of a routine; the scheduler hands the record out again once the run is over and swept.</summary>
internal sealed class RoutineRun
{
    internal Component Owner = null!;
    // A routine runs a body; a call after a wait has none, only the call and what it acts on.
    internal IEnumerator? Body;
    internal object? Subject;
    internal Delegate? Then;
    internal Action<Delegate, object>? Invoke;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal int Generation;

    public bool IsRunning { get; private set; }

    internal void Begin(Component owner, IEnumerator? body)
    {
        Owner = owner;
        Body = body;
        ResumeAt = 0;
        ResumeFrame = 0;
        IsRunning = true;
    }

    public void Stop() => IsRunning = false;

    /// <summary>Runs the body to its next wait, or makes the call the run waited for.</summary>
    internal void Advance(World world)
    {
        if (Body is null)
        {
            IsRunning = false;
            Invoke!(Then!, Subject!);
            return;
        }
        bool more;
        try
        {
            more = Body.MoveNext();
        }
        catch
        {
            IsRunning = false;
            throw;
        }
        if (!more || !IsRunning)
        {
            IsRunning = false;
            return;
        }
        ResumeFrame = world.FrameCount + 1;
        ResumeAt = Body.Current is WaitSeconds wait ? world.ScaledTime + wait.Seconds : double.NegativeInfinity;
    }

    /// <summary>Lets go of the run's owner and body, ending every handle to it.</summary>
    internal void Release()
    {
        Owner = null!;
        Body = null;
        Subject = null;
        Then = null;
        Invoke = null;
        Generation++;
    }
}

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
        if (!owner.Object.ActiveInHierarchy) return default;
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
        if (!owner.Object.ActiveInHierarchy) return default;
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
            if (!run.Owner.IsAlive || !run.Owner.Object.ActiveInHierarchy)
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
