using System.Diagnostics;
using Dunerush.Desktop;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>
/// CPU time the whole process spends per second of wall time (the software renderer's threads
/// included) on the start screen, the level list, the store and in a race, one after the other in
/// one window at 540 × 960 paced as the game paces it. The mouse is left alone, as when a player
/// looks at a menu. Needs a display: run it under <c>xvfb-run -a</c>.
/// </summary>
public sealed class MenuCpu : IDisposable
{
    private readonly HeadlessHost host;
    private readonly WindowHost window;

    public MenuCpu()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("No display: run the window figures under xvfb-run -a.");
        var folder = Directory.CreateTempSubdirectory("dunerush-bench-").FullName;
        host = new HeadlessHost(folder, 7);
        var game = SavedGameFile.NewGame(26);
        game.isFirstOpen = false;
        game.currentLevel = RaceBench.Level;
        SavedGameFile.Save(game);
        window = new WindowHost(host.World, Launcher.Parts(mute: true), 540, 960);
        DunerushGame.Start(host.World);
    }

    /// <summary>What one screen cost: cores busy on average, and pictures drawn a second.</summary>
    public readonly record struct Cost(double Cores, double Pictures);

    /// <summary>What <paramref name="seconds"/> of the screen <paramref name="show"/> opens cost.</summary>
    /// <param name="settle">Seconds run before measuring: past the switch, the screen's first frames upload its pictures and lay it out.</param>
    public Cost Measure(Action show, double seconds, double settle = 1.0)
    {
        show();
        Run(settle);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu = process.TotalProcessorTime;
        var pictures = window.PicturesDrawn;
        var wall = Stopwatch.StartNew();
        Run(seconds);
        process.Refresh();
        var elapsed = wall.Elapsed.TotalSeconds;
        return new Cost((process.TotalProcessorTime - cpu).TotalSeconds / elapsed, (window.PicturesDrawn - pictures) / elapsed);
    }

    private void Run(double seconds)
    {
        var wall = Stopwatch.StartNew();
        var last = 0.0;
        while (wall.Elapsed.TotalSeconds is var now && now < seconds)
        {
            window.Frame((float)Math.Clamp(now - last, 0.0, 0.1));
            last = now;
        }
    }

    /// <summary>What each screen costs while it is used, what the start screen and the store cost once left alone, and a race.</summary>
    public static (Cost Start, Cost Levels, Cost Store, Cost StartAlone, Cost StoreAlone, Cost Race) All(double seconds)
    {
        using var bench = new MenuCpu();
        bench.Run(2.0);
        var manager = GameManager.instance!;
        // The pointer has not moved since the window opened: each screen counts as used until the
        // switch to it is DrawPacer.IdleSeconds old.
        var used = Math.Min(seconds, DrawPacer.IdleSeconds - 1.0);
        var start = bench.Measure(manager.ShowStartScr, used, settle: 0.5);
        var levels = bench.Measure(manager.ShowLevelScr, used, settle: 0.5);
        var store = bench.Measure(() => { manager.ShowStartScr(); manager.ShowStoreScreen(true); }, used, settle: 0.5);
        var storeAlone = bench.Measure(() => { }, seconds, settle: 1.0);
        var startAlone = bench.Measure(() => { manager.ShowStoreScreen(false); manager.ShowStartScr(); }, seconds, settle: DrawPacer.IdleSeconds + 1.0);
        var race = bench.Measure(manager.PlayGame, seconds);
        return (start, levels, store, startAlone, storeAlone, race);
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
