using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Track;

/// <summary>
/// A race without the boot scene: the race's setup on one level record, a race manager whose race
/// state the test sets by hand (its own start-up stays off), a leader to follow, an end marker,
/// and optionally the real track.
/// </summary>
internal sealed class TrackFixture : IDisposable
{
    public static readonly Quaternion Turned = Euler.ToQuaternion(new Vector3(0f, 180f, 0f));

    public readonly HeadlessHost Host;
    public readonly GameManager Manager;
    public readonly SceneObject Leader;
    public readonly Transform End;
    public ObstacleGenerator? Generator { get; private set; }

    /// <summary>The race the track is built for; twisters placed by hand join it as the generator's do.</summary>
    public readonly RaceSetup Race;

    public TrackFixture(LevelSettings? record = null, int level = 1, int seed = 1, float endZ = 170f, int environment = 0, bool water = false)
    {
        Host = new HeadlessHost(null, seed);
        Race = new RaceSetup(level, record ?? Record((ObjectType.character, 100)), environment, water);
        Manager = SceneObject.Create("GameManager").Add<GameManager>();
        // Its start-up loads the saved game and the screens; the track only reads the race state.
        Manager.Enabled = false;
        Leader = SceneObject.Create("Leader");
        Manager.leadingObject = Leader;
        End = SceneObject.Create("End").Transform;
        End.Position = new Vector3(0f, 0f, endZ);
        Manager.endPoint = End;
        Manager.isGameLoaded = true;
    }

    public static LevelSettings Record(params (ObjectType kind, int count)[] quotas) => Record(0.1f, 12f, 18f, quotas);

    public static LevelSettings Record(float speedVariation, float gap, float wideGap, params (ObjectType kind, int count)[] quotas) => new()
    {
        levelObstacles = quotas.Select(q => new LevelObstacles { objType = q.kind, spawnCount = q.count }).ToList(),
        avoidancePossibality = 1f,
        obstacleDistance = gap,
        wideObstacleDistance = wideGap,
        speedVariation = speedVariation,
        obstacleRemoveTime = 1f,
        twisterRemoval = 3f,
        playerSpeed = 0f,
    };

    public LevelSettings Level => Race.Settings;

    /// <summary>The race scene's track; its generator starts (and sweeps) in the next frame.</summary>
    public ObstacleGenerator BuildTrack()
    {
        Generator = TrackScene.Build(Race);
        return Generator;
    }

    /// <summary>What the generator has spawned and is still there, in spawn order.</summary>
    public List<SceneObject> Spawned()
    {
        var pool = Generator!.objectPool!;
        var list = new List<SceneObject>();
        if (!pool.IsAlive) return list;
        foreach (var child in pool.Transform.Children)
            if (child.Object.IsAlive) list.Add(child.Object);
        return list;
    }

    /// <summary>One object of a kind, made from its first template and given a mover, as the generator would.</summary>
    public SceneObject Place(ObjectType kind, Vector3 position, Quaternion rotation, float speed = 1f, int template = 0)
    {
        var obj = TrackTemplates.Group(kind).obstacles[template].Instantiate(position, rotation);
        if (kind == ObjectType.character) obj.Transform.LocalScale = new Vector3(0.05f);
        obj.Add<MoveObstacle>().speedMultiplayer = speed;
        return obj;
    }

    /// <summary>A camera at the origin looking down the track, so objects can be seen and leave the view.</summary>
    public Camera Camera(Vector3 position)
    {
        var cam = SceneObject.Create("Camera");
        cam.Transform.Position = position;
        return cam.Add<Camera>();
    }

    /// <summary>A start-line trigger across the track at <paramref name="z"/>.</summary>
    public SceneObject StartLine(float z)
    {
        var line = SceneObject.Create("StartLine");
        line.Tag = "StartLine";
        line.Transform.Position = new Vector3(0f, 1f, z);
        var box = line.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(30f, 4f, 1f);
        return line;
    }

    /// <summary>Ends the race as the results do: the race stops, then the end-of-race event goes out.</summary>
    public void EndRace()
    {
        Manager.isGameLoaded = false;
        GameManager.RaiseGameEnd();
    }

    public void Dispose() => Host.Dispose();
}
