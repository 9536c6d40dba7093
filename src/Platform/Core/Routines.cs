using System.Collections;

namespace Dunerush.Platform;

/// <summary>Yielded from a routine: resume once this much scaled game time has passed.</summary>
public sealed class WaitSeconds
{
    // Read when it is yielded, so a reusable routine body may keep one and set it before each wait.
    public float Seconds { get; internal set; }
    public WaitSeconds(float seconds) => Seconds = seconds;
}

/// <summary>
/// A routine body made once and run many times, for routines that start often: a C# iterator makes
/// a new object at every call. The scheduler calls <see cref="Ended"/> once a run is over (finished,
/// stopped, ended with its object, or never started because the object was inactive); from then on
/// the body is no longer advanced and may be handed out again.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    // Made with the body, so its first wait in a race makes nothing.
    private readonly WaitSeconds wait = new(0f);

    public object? Current { get; protected set; }

    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException("A routine body is handed out again after it ends, not reset.");

    /// <summary>This body's own wait, set to <paramref name="seconds"/>: yield it as <see cref="Current"/>.</summary>
    protected WaitSeconds Wait(float seconds)
    {
        wait.Seconds = seconds;
        return wait;
    }

    protected abstract void Ended();

    internal void End() => Ended();
}

/// <summary>
/// How a pooled kind of routine body makes a new one: a plain constructor call. A generic
/// <c>new()</c> goes through the runtime's activation cache, which a collection may drop, so a body
/// made after one cost a rebuilt cache as well.
/// </summary>
public interface IPooledRoutineBody<TSelf>
{
    static abstract TSelf Make();
}

/// <summary>
/// A routine body that goes back to a spare stack of its own kind once its run is over, so the next
/// <see cref="For"/> hands it out again. Bodies of one kind are shared by every owner of every scene.
/// </summary>
public abstract class PooledRoutineBody<TSelf, TOwner> : RoutineBody
    where TSelf : PooledRoutineBody<TSelf, TOwner>, IPooledRoutineBody<TSelf>
    where TOwner : class
{
    // One stack per thread, since worlds on several threads run at once; room for the busiest
    // moment of a race, so a body coming back does not grow the stack then.
    [ThreadStatic] private static Stack<TSelf>? spareBodies;

    private static Stack<TSelf> idle => spareBodies ??= new Stack<TSelf>(16);

    /// <summary>Bodies of this kind waiting to be handed out.</summary>
    public static int Idle => idle.Count;

    /// <summary>
    /// Makes bodies until at least <paramref name="count"/> wait to be handed out: owners call it when
    /// they are made, so the runs of a busy moment in a race find their bodies made.
    /// </summary>
    public static void Keep(int count)
    {
        while (idle.Count < count) idle.Push(TSelf.Make());
    }

    protected TOwner Owner { get; private set; } = null!;

    /// <summary>Where this run has got to; 0 when it is handed out.</summary>
    protected int Step { get; set; }

    public static TSelf For(TOwner owner)
    {
        var body = idle.TryPop(out var spare) ? spare : TSelf.Make();
        body.Owner = owner;
        body.Step = 0;
        return body;
    }

    protected sealed override void Ended()
    {
        Current = null;
        Owner = null!;
        idle.Push((TSelf)this);
    }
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
    internal IEnumerator Body = null!;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal int Generation;

    public bool IsRunning { get; private set; }

    internal void Begin(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        ResumeAt = 0;
        ResumeFrame = 0;
        IsRunning = true;
    }

    public void Stop() => IsRunning = false;

    /// <summary>Runs the body to its next wait; false once it has finished.</summary>
    internal void Advance(World world)
    {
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
        var body = Body;
        Owner = null!;
        Body = null!;
        Generation++;
        (body as RoutineBody)?.End();
    }
}

/// <summary>All running routines, resumed once per frame after the update step.</summary>
internal sealed class RoutineScheduler
{
    // Records and room for a crowded race, made with the world: a record made or a list grown in a
    // race frame is an allocation there. Beyond it they grow as before.
    internal const int Room = 16;
    private readonly World world;
    private readonly List<RoutineRun> running;
    private readonly Stack<RoutineRun> spare;

    public RoutineScheduler(World world, int room = Room)
    {
        this.world = world;
        running = new List<RoutineRun>(room);
        spare = new Stack<RoutineRun>(room);
        for (var i = 0; i < room; i++) spare.Push(new RoutineRun());
    }

    public int Count => running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.IsAlive) throw new InvalidOperationException($"Cannot start a routine on {owner}: it is destroyed.");
        if (!owner.Object.ActiveInHierarchy)
        {
            // As with inactive objects in general: nothing runs there.
            (body as RoutineBody)?.End();
            return default;
        }
        var run = spare.Count > 0 ? spare.Pop() : new RoutineRun();
        run.Begin(owner, body);
        running.Add(run);
        var handle = new Routine(run);
        run.Advance(world);
        return handle;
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
            spare.Push(run);
            run.Release();
        }
        running.RemoveRange(kept, running.Count - kept);
    }
}
