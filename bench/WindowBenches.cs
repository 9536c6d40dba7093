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
        DunerushGame.Register(host.World);
        host.LoadScene(DunerushGame.BootSceneIndex);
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
/// Time from starting the game's executable to its first drawn frame, seen from outside: the
/// window logs "First frame drawn" as soon as its first frame is presented, and this waits for that
/// line on the game's standard output. Each launch gets a fresh data folder, as a first start does.
/// </summary>
public static class FirstFrame
{
    public static string Executable
    {
        get
        {
            var here = AppContext.BaseDirectory;
            var configuration = new DirectoryInfo(here).Parent!.Name;
            var root = Path.GetFullPath(Path.Combine(here, "../../../.."));
            var exe = Path.Combine(root, "src/Desktop/bin", configuration, "net10.0", "dunerush");
            if (!File.Exists(exe)) throw new FileNotFoundException($"The game is not built at {exe}: build src/Desktop in {configuration} first.");
            return exe;
        }
    }

    /// <summary>Seconds from the launch to the line; the game is told to stop after a few frames.</summary>
    public static double Launch()
    {
        var folder = Directory.CreateTempSubdirectory("dunerush-bench-").FullName;
        try
        {
            var info = new ProcessStartInfo(Executable)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { "--data-dir", folder, "--mute", "--frames", "5", "--verbose" }) info.ArgumentList.Add(arg);
            var clock = Stopwatch.StartNew();
            using var game = Process.Start(info)!;
            double seen = -1;
            game.ErrorDataReceived += (_, _) => { };
            game.BeginErrorReadLine();
            while (game.StandardOutput.ReadLine() is { } line)
                if (seen < 0 && line.StartsWith(WindowHost.FirstFrameLine, StringComparison.Ordinal)) seen = clock.Elapsed.TotalSeconds;
            if (!game.WaitForExit(30000)) game.Kill();
            if (seen < 0) throw new InvalidOperationException($"The game exited ({game.ExitCode}) without logging \"{WindowHost.FirstFrameLine}\".");
            return seen;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
