using System.Collections;

namespace Dunerush.Platform;

/// <summary>Yielded from a routine: resume once this much scaled game time has passed.</summary>
public sealed class WaitSeconds
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) => Seconds = seconds;
}

/// <summary>A handle to a running routine.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    internal readonly IEnumerator Body;
    internal double ResumeAt;
    internal long ResumeFrame;

    public bool IsRunning { get; private set; } = true;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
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
}

/// <summary>All running routines, resumed once per frame after the update step.</summary>
internal sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> running = new();
    private static readonly Predicate<Routine> finished = r => !r.IsRunning;

    public RoutineScheduler(World world) => this.world = world;

    public int Count => running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.IsAlive) throw new InvalidOperationException($"Cannot start a routine on {owner}: it is destroyed.");
        var routine = new Routine(owner, body);
        if (!owner.Object.ActiveInHierarchy)
        {
            // As with inactive objects in general: nothing runs there.
            routine.Stop();
            return routine;
        }
        running.Add(routine);
        routine.Advance(world);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var routine in running)
            if (routine.Owner == owner) routine.Stop();
    }

    public void Tick()
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = running[i];
            if (!routine.IsRunning) continue;
            if (!routine.Owner.IsAlive || !routine.Owner.Object.ActiveInHierarchy)
            {
                routine.Stop();
                continue;
            }
            if (world.FrameCount < routine.ResumeFrame || world.ScaledTime + World.TimeSlack < routine.ResumeAt) continue;
            routine.Advance(world);
        }
    }

    public void Compact() => running.RemoveAll(finished);
}
