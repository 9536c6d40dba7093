using System.Diagnostics;
using Dunerush.Desktop;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>
/// Race frames of the real game in a real window at 540 × 960: input, the frame, the 3D view, the
/// widgets and the buffer swap, with the frame limit off so the time is the frame's own. The player
/// is on autopilot and results are answered as <c>--autoplay</c> answers them; only race frames are
/// counted. Needs a display: run it under <c>xvfb-run -a</c>.
/// </summary>
public sealed class WindowRace : IDisposable
{
    private readonly HeadlessHost host;
    private readonly WindowHost window;
    public readonly List<double> FrameMilliseconds = new();
    public int DrawCalls { get; private set; }
    /// <summary>Bytes allocated by the timed frames, and how many of them allocated at all.</summary>
    public long Bytes { get; private set; }
    public int FramesThatAllocated { get; private set; }
    /// <summary>The same for the timed frames left when a spawn's frame and the one after it are set aside.</summary>
    public long BytesSpawnsAside { get; private set; }
    public int FramesSpawnsAside { get; private set; }
    public int FramesSpawnsAsideThatAllocated { get; private set; }
    private bool spawnedLast;

    /// <param name="ghost">A ghost of the level is kept in the data folder, so its races run one beside them.</param>
    public WindowRace(int level, bool ghost = false)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("No display: run the window figures under xvfb-run -a.");
        var folder = Directory.CreateTempSubdirectory("dunerush-bench-").FullName;
        host = new HeadlessHost(folder, 7);
        var game = SavedGameFile.NewGame(26);
        game.isFirstOpen = false;
        game.currentLevel = level;
        SavedGameFile.Save(game);
        if (ghost)
        {
            // A run down lane 2 to the line in 28 s, as a fast win leaves it.
            var run = new GhostRun { Level = level, Seconds = 28f };
            for (var i = 0; i <= 28 * GhostRun.SampleRate; i++) run.Positions.Add(new System.Numerics.Vector3(2f, 0.5f, i * 170f / (28 * GhostRun.SampleRate)));
            GhostFile.Save(run);
        }
        PlayOptions.Of(host.World).Autoplay = true;
        window = new WindowHost(host.World, Launcher.Parts(mute: true), 540, 960, limitFrameRate: false);
        DunerushGame.Start(host.World);
    }

    /// <summary>Runs <paramref name="frames"/> window frames at the 60 Hz frame time, timing those of a race in progress when <paramref name="time"/>.</summary>
    public void Frames(int frames, bool time)
    {
        for (var i = 0; i < frames; i++)
        {
            var manager = GameManager.instance;
            var ui = UiManager.instance;
            var racing = manager is { isGameLoaded: true } && manager.setupLevel.Alive() && ui is not null &&
                         ui.gamePlayScreen.main.IsEnabledInTree && !ui.levelPassScreen.main.IsEnabled && !ui.levelFailScreen.main.IsEnabled;
            var spawns = host.World.System<SpawnCounter>().Count;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            window.Frame(1f / 60f);
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (time && racing)
            {
                FrameMilliseconds.Add(elapsed);
                Bytes += bytes;
                if (bytes > 0) FramesThatAllocated++;
                var spawned = host.World.System<SpawnCounter>().Count != spawns;
                if (!spawned && !spawnedLast && manager!.isGameLoaded)
                {
                    FramesSpawnsAside++;
                    BytesSpawnsAside += bytes;
                    if (bytes > 0) FramesSpawnsAsideThatAllocated++;
                }
                spawnedLast = spawned;
                DrawCalls = Math.Max(DrawCalls, window.DrawCalls);
            }
        }
    }

    public void Dispose()
    {
        host.World.Quit();
        window.Dispose();
        var folder = host.DataDirectory;
        host.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Launches of the game's executable and of the bare window beside it (bench/BareWindow: a 540 × 960
/// window, cleared, one line of text), seen from outside. The first drawn frame is read from the
/// line both write on standard output once their first frame is presented; peak resident memory
/// is the kernel's high-water mark of the process (VmHWM), read until it exits. Each launch of the
/// game gets a fresh data folder, as a first start does. DUNERUSH_BENCH_GAME names another build of
/// the game to launch (the program in an unpacked release archive).
/// </summary>
public static class FirstFrame
{
    public const string GameVariable = "DUNERUSH_BENCH_GAME";

    /// <summary>The game's program: the Release build of src/Desktop, or the one DUNERUSH_BENCH_GAME names.</summary>
    public static string Executable
    {
        get
        {
            if (Environment.GetEnvironmentVariable(GameVariable) is { Length: > 0 } chosen)
                return File.Exists(chosen) ? Path.GetFullPath(chosen) : throw new FileNotFoundException($"{GameVariable} names {chosen}, which is not there.");
            return Built("src/Desktop", "dunerush", "build src/Desktop");
        }
    }

    /// <summary>The bare window, built beside the bench.</summary>
    public static string BareExecutable => Built("bench/BareWindow", "bare-window", "build bench");

    /// <summary>Which game the figures launched, for their notes.</summary>
    public static string GameLabel => Environment.GetEnvironmentVariable(GameVariable) is { Length: > 0 } chosen ? chosen : "the Release build from source";

    private static string Built(string project, string name, string how)
    {
        var here = AppContext.BaseDirectory;
        var configuration = new DirectoryInfo(here).Parent!.Name;
        var root = Path.GetFullPath(Path.Combine(here, "../../../.."));
        var exe = Path.Combine(root, project, "bin", configuration, "net10.0", name);
        if (!File.Exists(exe)) throw new FileNotFoundException($"{exe} is not built: {how} in {configuration} first.");
        return exe;
    }

    /// <summary>What one launch showed: seconds to the first drawn frame, and the most memory it held resident.</summary>
    public readonly record struct Seen(double FirstFrameSeconds, long PeakResidentBytes);

    /// <summary>The game, stopped after <paramref name="frames"/> frames.</summary>
    public static Seen Game(int frames = 5)
    {
        var folder = Directory.CreateTempSubdirectory("dunerush-bench-").FullName;
        try
        {
            return Launch(Executable, ["--data-dir", folder, "--mute", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--verbose"]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The bare window, stopped after <paramref name="frames"/> frames.</summary>
    public static Seen Bare(int frames = 5) => Launch(BareExecutable, ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

    private static Seen Launch(string exe, string[] args)
    {
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var program = Process.Start(info)!;
        var seen = -1.0;
        program.ErrorDataReceived += (_, _) => { };
        program.OutputDataReceived += (_, e) =>
        {
            if (seen < 0 && e.Data is { } line && line.StartsWith(WindowHost.FirstFrameLine, StringComparison.Ordinal)) seen = clock.Elapsed.TotalSeconds;
        };
        program.BeginErrorReadLine();
        program.BeginOutputReadLine();
        // The high-water mark only grows, so the last reading before the exit is the peak but for
        // what the program might add in its last few milliseconds (it is closing its window then).
        var peak = 0L;
        var status = $"/proc/{program.Id}/status";
        while (!program.HasExited && clock.Elapsed.TotalSeconds < 60)
        {
            peak = Math.Max(peak, HighWaterMark(status));
            Thread.Sleep(5);
        }
        if (!program.WaitForExit(30000)) program.Kill();
        program.WaitForExit();
        if (seen < 0) throw new InvalidOperationException($"{Path.GetFileName(exe)} exited ({program.ExitCode}) without logging \"{WindowHost.FirstFrameLine}\".");
        return new Seen(seen, peak);
    }

    private static long HighWaterMark(string status)
    {
        try
        {
            foreach (var line in File.ReadLines(status))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // Gone between the check and the read.
        }
        return 0;
    }
}
