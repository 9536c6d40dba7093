namespace Dunerush.Platform;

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
