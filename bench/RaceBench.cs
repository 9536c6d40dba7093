using System.Diagnostics;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>
/// A frame of the real game during a race, no drawing: boot and race scenes of level 8 (three
/// runners with steering, the generator, twisters among the obstacles, physics, visibility, the
/// game-play screen). Level 8 as authored keeps about ten obstacles live; its gaps are cut here
/// (in memory, kinds and everything else as authored) so that about forty are, four times the
/// busiest level of the table. A finished race is retried, as the fail screen's
/// button does. Only race frames count: the frames of a result and of the scene load that follows
/// are run, but neither timed nor counted. Bytes are counted per race frame; a frame in which the
/// generator spawns, and the frame after it (where the new obstacle runs its creation and start
/// steps), are set aside, since a spawn makes an object by design.
/// </summary>
public sealed class RaceBench : IBenchmark
{
    public const int Level = 8;

    /// <summary>Gaps between obstacles, and between wide ones, that keep some forty live on level 8.</summary>
    public const float DenseGap = 1.4f, DenseWideGap = 2.2f;

    private readonly bool dense;

    public RaceBench() : this(dense: true) { }

    public RaceBench(bool dense) => this.dense = dense;

    private HeadlessHost host = null!;
    private string folder = "";
    private SpawnCounter counter = null!;
    internal HeadlessHost Host => host;

    public string Name => dense ? "race: a frame of the real race scene, ~40 obstacles" : "race: a frame of the real race scene as authored";

    // Tiered compilation keeps meeting new code (kinds, first blow-aways, first results) for
    // thousands of frames; a race played for a while runs the optimised code this waits for.
    public int WarmupRuns => 20000;
    public int Runs => 20000;

    /// <summary>Times of the race frames since the last <see cref="Reset"/>, in microseconds.</summary>
    public readonly List<double> FrameTimes = new();
    public readonly List<int> LiveObstacles = new();
    public long QuietBytes { get; private set; }
    public int QuietFrames { get; private set; }
    public int QuietFramesThatAllocated { get; private set; }
    public int SpawnFrames { get; private set; }
    public int Races { get; private set; }

    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("dunerush-bench-").FullName;
        host = new HeadlessHost(folder, 3);
        var game = SavedGameFile.NewGame(26);
        game.isFirstOpen = false;
        game.currentLevel = Level;
        SavedGameFile.Save(game);
        // The player's runner steers itself as the bots do, so all three runners steer.
        PlayOptions.Of(host.World).Autoplay = true;
        DunerushGame.Start(host.World);
        // This bench retries by itself, on the same level every time.
        GameManager.instance!.Object.Get<AutoPlayer>()?.Destroy();
        host.Step(3);
        counter = host.World.System<SpawnCounter>();
        despawns = host.World.System<DespawnCounter>();
        var manager = GameManager.instance!;
        if (dense)
        {
            manager.levelSettings[Level - 1].obstacleDistance = DenseGap;
            manager.levelSettings[Level - 1].wideObstacleDistance = DenseWideGap;
            // The race on screen was set up with the authored gaps; the first retry uses these.
            manager.activeLevel = Level;
            manager.ReloadScene();
            host.Step(3);
        }
        else manager.PlayGame();
    }

    private bool spawnedLast;
    private DespawnCounter despawns = null!;
    public long DespawnBytes { get; private set; }
    public int DespawnFrames { get; private set; }

    public long EventBytes { get; private set; }
    public int EventFrames { get; private set; }

    /// <summary>Frames in which a runner finished: the results, the prize, the save and the end of every spawned object.</summary>
    public long EndBytes { get; private set; }
    public int EndFrames { get; private set; }

    /// <summary>Counts the spawned obstacles let go (blown away, removed, left every view), and every component made or let go.</summary>
    private sealed class DespawnCounter : WorldSystem
    {
        public int Count;
        public int Components;

        protected internal override void ComponentAdded(Component component) => Components++;

        protected internal override void ComponentReleased(Component component)
        {
            Components++;
            if (component is MoveObstacle) Count++;
        }
    }

    public void Reset()
    {
        FrameTimes.Clear();
        LiveObstacles.Clear();
        QuietBytes = 0;
        QuietFrames = QuietFramesThatAllocated = SpawnFrames = Races = DespawnFrames = 0;
        DespawnBytes = EventBytes = EndBytes = 0;
        EventFrames = EndFrames = 0;
    }

    private static bool Racing(GameManager manager, UiManager ui) =>
        manager.isGameLoaded && manager.setupLevel.Alive() && !ui.levelPassScreen.main.IsEnabled && !ui.levelFailScreen.main.IsEnabled;

    public void Run()
    {
        var manager = GameManager.instance!;
        var ui = UiManager.instance!;
        if (!Racing(manager, ui))
        {
            // Retry once the result is in, as the fail screen's button does; the new race sets itself up.
            if (ui.levelPassScreen.main.IsEnabled || ui.levelFailScreen.main.IsEnabled)
            {
                manager.activeLevel = Level;
                manager.ReloadScene();
                Races++;
            }
            host.Step();
            spawnedLast = true;
            return;
        }
        if (!generator.Alive()) generator = host.World.FindAll<ObstacleGenerator>().FirstOrDefault();
        var spawns = counter.Count;
        var gone = despawns.Count;
        var made = despawns.Components;
        var routines = host.World.Routines.Count;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        host.Step();
        var elapsed = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        FrameTimes.Add(elapsed);
        var spawned = counter.Count != spawns;
        if (spawned) SpawnFrames++;
        else if (spawnedLast) { }
        else if (!manager.isGameLoaded)
        {
            EndFrames++;
            EndBytes += bytes;
        }
        else if (despawns.Count != gone)
        {
            DespawnFrames++;
            DespawnBytes += bytes;
        }
        else if (despawns.Components != made || host.World.Routines.Count > routines)
        {
            EventFrames++;
            EventBytes += bytes;
        }
        else
        {
            QuietFrames++;
            QuietBytes += bytes;
            if (bytes > 0) QuietFramesThatAllocated++;
        }
        spawnedLast = spawned;
        if (generator?.objectPool is { } pool) LiveObstacles.Add(pool.Transform.ChildCount);
    }

    private ObstacleGenerator? generator;

    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
