using System.Globalization;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>
/// Long play as <c>dunerush --headless --autoplay</c> plays it: the boot scene once, then race after
/// race with the autoplayer pressing Play, next and retry, the race scene loaded anew each time and
/// the levels moving on. Each run is one race, from its scene coming up to its result; the managed
/// heap is weighed after a full collection at the first race's result and at the fiftieth's.
/// </summary>
public sealed class LongPlayBench : IBenchmark
{
    public const int MemoryRaces = 50;

    private string folder = "";
    private HeadlessHost host = null!;
    private GameManager manager = null!;
    private UiManager ui = null!;
    private SetupLevel? finished;
    private int races;
    private long afterFirst;
    private long afterFiftieth;

    public string Name => "long play: one unattended race (managed memory after 1 and 50)";

    public int WarmupRuns => 0;

    // Enough that the fiftieth race falls among the timed runs whatever the second of warm-up held.
    public int Runs => 2 * MemoryRaces;

    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("dunerush-longplay-").FullName;
        host = new HeadlessHost(DunerushGame.Options(new WorldOptions { DataDirectory = folder, Seed = 13, Muted = true, Headless = true }));
        PlayOptions.Of(host.World).Autoplay = true;
        DunerushGame.Start(host.World);
        manager = GameManager.instance!;
        ui = UiManager.instance!;
        races = 0;
        Run();
    }

    public void Run()
    {
        host.RunUntil(() => manager.setupLevel.Alive() && manager.setupLevel != finished && (ui.levelPassScreen.main.IsEnabled || ui.levelFailScreen.main.IsEnabled),
            150 * 60, $"race {races + 1} to reach its result");
        finished = manager.setupLevel;
        races++;
        if (races == 1) afterFirst = GC.GetTotalMemory(forceFullCollection: true);
        else if (races == MemoryRaces) afterFiftieth = GC.GetTotalMemory(forceFullCollection: true);
    }

    public void Cleanup()
    {
        Close();
        Console.WriteLine(Report(afterFirst, afterFiftieth));
    }

    private void Close()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Plays <see cref="MemoryRaces"/> races and returns the heap after the first and after the last, in bytes.</summary>
    public static (long AfterFirst, long AfterFiftieth) MeasureMemory()
    {
        var bench = new LongPlayBench();
        bench.Setup();
        try
        {
            while (bench.races < MemoryRaces) bench.Run();
            return (bench.afterFirst, bench.afterFiftieth);
        }
        finally
        {
            bench.Close();
        }
    }

    public static string Report(long afterFirst, long afterFiftieth) => string.Create(CultureInfo.InvariantCulture,
        $"managed memory after 1 race: {afterFirst / 1048576.0:F2} MB, after {MemoryRaces}: {afterFiftieth / 1048576.0:F2} MB ({(afterFiftieth - afterFirst) * 100.0 / afterFirst:+0.0;-0.0}%)");
}
