using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>A race manager with the race state set by hand, as the track reads it; its own start-up stays off.</summary>
internal static class TrackRace
{
    public static GameManager Manager()
    {
        var manager = SceneObject.Create("GameManager").Add<GameManager>();
        manager.Enabled = false;
        var end = SceneObject.Create("End").Transform;
        end.Position = new Vector3(0f, 0f, 1e6f);
        manager.endPoint = end;
        return manager;
    }
}

/// <summary>
/// The generator's start-up sweep over 100 units on level 5 of the game's table. Every 32nd run
/// first clears what the last 32 sweeps made, so the median is the sweep alone.
/// </summary>
public sealed class TrackSweepBench : IBenchmark
{
    private HeadlessHost host = null!;
    private ObstacleGenerator generator = null!;

    public string Name => "track: start-up sweep over 100 units";

    public void Setup()
    {
        host = new HeadlessHost();
        Resources.Register(typeof(DunerushGame).Assembly);
        var manager = TrackRace.Manager();
        manager.leadingObject = SceneObject.Create("Leader");
        generator = TrackScene.Build(LevelTable.Load().RaceFor(5));
        host.Step();
        if (generator.initialSetupDistance != 100f) throw new InvalidOperationException("The sweep is measured over 100 units.");
    }

    private int runs;

    public void Run()
    {
        if (++runs % 32 == 0)
        {
            foreach (var child in generator.objectPool!.Transform.Children) child.Object.Destroy();
            host.World.SettleDestroyed();
        }
        generator.pos = Vector3.Zero;
        generator.Transform.Position = Vector3.Zero;
        generator.lastSpawnPoint = 0;
        generator.lastSpawnObject = null;
        generator.isWideObject = false;
        generator.ResetSpawnPoints();
        generator.InitialSetup().MoveNext();
    }

    public void Cleanup() => host.Dispose();
}

/// <summary>
/// A race frame on the beach: three runners running into about forty live obstacles of every
/// beach kind, twisters among them, under the race camera, with the generator following the
/// leader and spawning, the movers, twisters, walks, spinning props and the physics step.
/// Reports how many obstacles were live and what the frames without a spawn allocated.
/// </summary>
public sealed class TrackRaceFrameBench : IBenchmark
{
    private HeadlessHost host = null!;
    private ObstacleGenerator generator = null!;
    // Obstacles about this far apart keep some forty of them between the generator and the camera.
    private const float Gap = 1.95f;
    private const int WarmFrames = 15000;

    private readonly List<int> live = new();
    private bool spawnedLast;
    private long quietBytes;
    private int quietFrames;
    private int spawnFrames;
    private int silentFrames;

    public string Name => "track: race frame, 3 runners, ~40 obstacles";

    /// <summary>Runs on at the race's speed and clears what it runs into at once, so the race flows as with the steering's removals.</summary>
    private sealed class Runner : Component
    {
        public PhysicsBody Body = null!;

        protected internal override void OnUpdate() => Body.Velocity = new Vector3(0f, 0f, 8f);

        protected internal override void OnCollisionBegin(Collision contact)
        {
            if (contact.Object.GetInParents<MoveObstacle>() is { parent: { } hit }) hit.Destroy();
        }
    }

    public void Setup()
    {
        host = new HeadlessHost(null, 11);
        var level = new LevelSettings
        {
            levelObstacles =
            [
                new() { objType = ObjectType.character, spawnCount = 30 },
                new() { objType = ObjectType.vehicle, spawnCount = 10 },
                new() { objType = ObjectType.twister, spawnCount = 5 },
                new() { objType = ObjectType.stones, spawnCount = 15 },
                new() { objType = ObjectType.propChair, spawnCount = 10 },
                new() { objType = ObjectType.sandBucket, spawnCount = 10 },
                new() { objType = ObjectType.propCardboard, spawnCount = 10 },
                new() { objType = ObjectType.propBarrier, spawnCount = 5 },
                new() { objType = ObjectType.sunScreenBig, spawnCount = 5 },
            ],
            avoidancePossibality = 1f,
            obstacleDistance = Gap,
            wideObstacleDistance = Gap,
            speedVariation = 0.2f,
            obstacleRemoveTime = 1f,
            twisterRemoval = 3f,
            playerSpeed = 8f,
        };
        var manager = TrackRace.Manager();
        SceneObject? player = null;
        for (var i = 0; i < 3; i++)
        {
            var runner = SceneObject.Create(i == 0 ? "Player" : "Bot");
            runner.Tag = i == 0 ? "Player" : "BotAI";
            runner.Layer = RunnerTemplate.Layer;
            runner.Transform.Position = new Vector3(i * 2f - 2f, 0.5f, 0f);
            var body = runner.Add<PhysicsBody>();
            body.UseGravity = false;
            body.FreezeRotation = true;
            var capsule = runner.Add<CapsuleCollider>();
            capsule.Radius = 0.35f;
            capsule.Height = 1.7f;
            capsule.Center = new Vector3(0f, 0.37f, 0f);
            var box = runner.Add<BoxCollider>();
            box.Size = new Vector3(0.6f, 1.1f, 0.45f);
            box.Center = new Vector3(0f, 0.45f, 0f);
            runner.Add<Runner>().Body = body;
            player ??= runner;
        }
        var camera = SceneObject.Create("Main Camera", player!.Transform);
        camera.Transform.LocalPosition = RaceScene.CameraOffset;
        camera.Transform.EulerAngles = new Vector3(24f, 0f, 0f);
        camera.Add<Camera>();
        manager.leadingObject = player;
        manager.isGameLoaded = true;
        generator = TrackScene.Build(new RaceSetup(1, level, 0, false));
        // New kinds, first blow-aways and first contacts keep bringing new code for a while, which
        // holds back the runtime's tiered compilation; this much racing reaches its steady state.
        host.Step(WarmFrames);
    }

    public void Run()
    {
        var last = generator.lastSpawnObject;
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var spawned = generator.lastSpawnObject != last;
        if (bytes == 0) silentFrames++;
        if (spawned) spawnFrames++;
        // A spawned object sets itself up in its first frame, so the frame after a spawn counts with it.
        else if (!spawnedLast)
        {
            quietFrames++;
            quietBytes += bytes;
        }
        spawnedLast = spawned;
        live.Add(generator.objectPool!.Transform.ChildCount);
    }

    public void Cleanup()
    {
        live.Sort();
        Console.WriteLine($"    live obstacles: median {live[live.Count / 2]}, least {live[0]}, most {live[^1]}; of {live.Count} frames {silentFrames} allocated nothing, " +
                          $"{spawnFrames} spawned, and those neither spawning nor after a spawn allocated {quietBytes / (double)Math.Max(1, quietFrames):F1} B on average");
        host.Dispose();
    }
}
