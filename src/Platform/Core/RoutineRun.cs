using System.Collections;

namespace Dunerush.Platform;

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
