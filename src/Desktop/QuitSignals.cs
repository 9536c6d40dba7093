using System.Runtime.InteropServices;
using Dunerush.Platform;

namespace Dunerush.Desktop;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP (a logout, a shutdown, Ctrl+C in the terminal; on Windows also
/// the console window closing) into the same quit as closing the window, so the save at quit runs.
/// The frame loop ends at its next frame; a second signal ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    [ProcessWide("A quit signal reaches the whole process: one handler, one flag for every wait to see.")]
    private static volatile bool requested;
    [ProcessWide("The signal handler waits for the one run's save at quit: one per process.")]
    private static readonly ManualResetEventSlim saved = new(false);
    [ProcessWide("A quit signal reaches the whole process: one handler, one flag for every wait to see.")]
    private static readonly ManualResetEventSlim quit = new(false);
    private readonly List<PosixSignalRegistration> registrations = new();

    /// <summary>True once a signal asked the game to quit.</summary>
    public static bool Requested => requested;

    private QuitSignals()
    {
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
            }
        }
    }

    public static QuitSignals Listen()
    {
        requested = false;
        quit.Reset();
        saved.Reset();
        return new QuitSignals();
    }

    /// <summary>Waits up to <paramref name="time"/>, ended early by a quit signal; true when one came.</summary>
    public static bool Wait(TimeSpan time) => quit.Wait(time);

    /// <summary>The save at quit is done: a console close on Windows may now let the process end.</summary>
    public static void Saved() => saved.Set();

    private static void OnSignal(PosixSignalContext context)
    {
        // The second signal keeps the system's default: the process ends now.
        if (requested) return;
        requested = true;
        quit.Set();
        context.Cancel = true;
        // Windows ends the process as soon as a console-close handler returns, so it waits for the save.
        if (OperatingSystem.IsWindows() && context.Signal == PosixSignal.SIGHUP) saved.Wait(TimeSpan.FromSeconds(4));
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
        registrations.Clear();
    }
}
