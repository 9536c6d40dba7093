using System.Collections;
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Keeps the track ahead of the race filled: it sweeps the first stretch once at start, then rides a
/// fixed distance ahead of the leader and spawns the level's kinds at seven spawn points across the
/// track whenever the last object has moved far enough from its point.
/// </summary>
public sealed class ObstacleGenerator : Component
{
    private const float SweepStep = 0.01f;
    private static readonly Quaternion Turned = Euler.ToQuaternion(new Vector3(0f, 180f, 0f));

    public Objects objCharacter = new();
    public Objects objVehicle = new();
    public Objects objtwister = new();
    public Objects objWaterTwister = new();
    public Objects objStones = new();
    public Objects objPropChair = new();
    public Objects objPropTreeA = new();
    public Objects objPropTreeB = new();
    public Objects objSeaFishA = new();
    public Objects objSeaFishB = new();
    public Objects objSeaShipA = new();
    public Objects objSeaShipB = new();
    public Objects objSandBucket = new();
    public Objects objTreeLog = new();
    public Objects objPropBarrier = new();
    public Objects objPropCardboard = new();
    public Objects objPropSunScreenBig = new();
    public Transform[] spawnPoints = [];
    public SceneObject[] environment = [];
    public SceneObject? objectPool;
    public float initialSetupDistance;
    public float distanceBetweenObstacle;
    public float distanceBetweenWideObject;
    public float speedMinMulti;
    public float speedMaxMulti;
    public float EndOffset;

    /// <summary>The race this track is for, handed by the race scene; without one the generator never acts.</summary>
    public RaceSetup? race;

    internal readonly List<int> spawnPointSort = new(7);
    internal readonly List<int> randomPointsCollection = new(100);
    internal SceneObject? lastSpawnObject;
    internal int lastSpawnPoint;
    internal bool isFollowing;
    internal bool isWideObject;
    internal Vector3 followOffset;
    internal Vector3 pos;
    internal ObjectType objType;

    // Set once start-up has found a race manager and its race; without them the generator never acts.
    private bool isReady;

    protected override void OnEnabled() => GameManager.OnGameEnd += OnGameEnd;

    protected override void OnDisabled() => GameManager.OnGameEnd -= OnGameEnd;

    protected override void OnStart()
    {
        if (GameManager.instance is null || race is null) return;
        LevelCheck.CheckLevel(race.Level, race.Settings, this);
        isReady = true;
        GetDefaultLevelSetting();
        SetUpArrayForDistribution();
        SetEnvironment();
        ResetSpawnPoints();
        StartRoutine(InitialSetup());
    }

    protected override void OnUpdate()
    {
        if (!isReady) return;
        var manager = GameManager.instance;
        if (manager is null || !manager.isGameLoaded) return;

        if (isFollowing)
        {
            followOffset.Z = initialSetupDistance;
            Transform.Position = new Vector3(0f, 0f, manager.leadingObject!.Transform.Position.Z) + followOffset;
        }

        var gap = isWideObject ? distanceBetweenWideObject : distanceBetweenObstacle;
        if (!lastSpawnObject.Alive() || GapFromLastSpawn() > gap) SpawnObstacle();

        if (Transform.Position.Z > manager.endPoint!.Position.Z + EndOffset) isFollowing = false;
    }

    internal void GetDefaultLevelSetting()
    {
        randomPointsCollection.Clear();
        var record = race!.Settings;
        distanceBetweenObstacle = record.obstacleDistance;
        distanceBetweenWideObject = record.wideObstacleDistance;
        speedMinMulti = 1f - record.speedVariation;
        speedMaxMulti = record.speedVariation + 1f;
    }

    internal void SetUpArrayForDistribution()
    {
        foreach (var quota in race!.Settings.levelObstacles)
            for (var i = 0; i < quota.spawnCount; i++) randomPointsCollection.Add((int)quota.objType);
    }

    internal void SetEnvironment() => environment[race!.Environment].SetEnabled(true);

    internal IEnumerator InitialSetup()
    {
        SpawnObstacle();
        // Nothing else moves within the sweep, so the last object's place is read once per spawn.
        var spawnedAt = LastSpawnPosition();
        var travelled = 0f;
        while (travelled < initialSetupDistance)
        {
            pos.Z += SweepStep;
            Transform.Position = pos;
            var d = Vector3.Distance(spawnPoints[lastSpawnPoint].Position, spawnedAt);
            travelled += SweepStep;
            if (d > distanceBetweenObstacle)
            {
                SpawnObstacle();
                spawnedAt = LastSpawnPosition();
            }
        }
        isFollowing = true;
        yield return null;
    }

    // An object that spawned nothing leaves no gap to measure; as in the frame rule, the next step spawns again.
    private Vector3 LastSpawnPosition() =>
        lastSpawnObject.Alive() ? lastSpawnObject!.Transform.Position : new Vector3(float.PositiveInfinity);

    private float GapFromLastSpawn() =>
        Vector3.Distance(spawnPoints[lastSpawnPoint].Position, lastSpawnObject!.Transform.Position);

    internal void SpawnObstacle()
    {
        var r = Object.World.Random.Next(0, 100);
        objType = (ObjectType)randomPointsCollection[r];
        isWideObject = IsWide(objType);
        var i = GetRandomSpawnPoint();
        lastSpawnPoint = spawnPointSort[i];
        PrepareNextCandidates(lastSpawnPoint, isWideObject);

        var group = GroupOf(objType);
        if (group is null) return;
        var template = group.obstacles[Object.World.Random.Next(0, group.obstacles.Length)];
        var point = spawnPoints[lastSpawnPoint].Position;

        switch (objType)
        {
            case ObjectType.character:
                lastSpawnObject = template.Instantiate(point, Turned);
                lastSpawnObject.Transform.LocalScale = new Vector3(0.05f);
                SetSpawnObjectProperty();
                CarryFlyingBody();
                break;
            case ObjectType.vehicle:
                lastSpawnObject = template.Instantiate(point, Turned);
                SetSpawnObjectProperty();
                CarryFlyingBody();
                break;
            case ObjectType.twister:
            case ObjectType.waterTwister:
                lastSpawnObject = template.Instantiate(point, Quaternion.Identity);
                if (lastSpawnObject.Get<Twister>() is { } twister) twister.race = race!;
                AttachMover();
                lastSpawnObject.Transform.SetParent(objectPool!.Transform, keepWorldPose: true);
                break;
            case ObjectType.stones:
                lastSpawnObject = template.Instantiate(point + group.offset, Turned);
                lastSpawnObject.Tag = "Stone";
                lastSpawnObject.Transform.SetParent(objectPool!.Transform, keepWorldPose: true);
                AttachMover();
                break;
            case ObjectType.propTreeB:
                lastSpawnObject = template.Instantiate(point + group.offset, Turned);
                SetSpawnObjectProperty();
                lastSpawnObject.Tag = "LogTwister";
                break;
            default:
                lastSpawnObject = template.Instantiate(point + group.offset, Turned);
                SetSpawnObjectProperty();
                CarryFlyingBody();
                break;
        }
    }

    /// <summary>
    /// Gives an obstacle a twister can blow away the body it would fly with, switched off: until then
    /// its collider stands alone as before, and the blow-away only switches the body on, making nothing.
    /// </summary>
    private void CarryFlyingBody() => lastSpawnObject!.Attach(new PhysicsBody { Enabled = false });

    internal int GetRandomSpawnPoint()
    {
        // The list position is compared with the last point's number, not with a point number.
        var i = Object.World.Random.Next(0, spawnPointSort.Count);
        while (i == lastSpawnPoint) i = Object.World.Random.Next(0, spawnPointSort.Count);
        return i;
    }

    /// <summary>The spawn points left for the next spawn: the last one, and for a wide object its neighbours too, are taken out.</summary>
    internal void PrepareNextCandidates(int p, bool wide)
    {
        ResetSpawnPoints();
        if (!wide)
        {
            spawnPointSort.Remove(p);
        }
        else if (p == 0)
        {
            spawnPointSort.Remove(0);
            spawnPointSort.Remove(1);
        }
        else if (p == spawnPoints.Length - 1)
        {
            spawnPointSort.Remove(p - 1);
            spawnPointSort.Remove(p);
        }
        else
        {
            spawnPointSort.Remove(p - 1);
            spawnPointSort.Remove(p);
            spawnPointSort.Remove(p + 1);
        }
    }

    internal void ResetSpawnPoints()
    {
        spawnPointSort.Clear();
        for (var i = 0; i < 7; i++) spawnPointSort.Add(i);
    }

    internal void SetSpawnObjectProperty()
    {
        lastSpawnObject!.Tag = "Obstacle";
        lastSpawnObject.Transform.SetParent(objectPool!.Transform, keepWorldPose: true);
        AttachMover();
    }

    private void AttachMover()
    {
        var mover = lastSpawnObject!.Add<MoveObstacle>();
        mover.speedMultiplayer = isWideObject ? 1f : Object.World.Random.NextFloat(speedMinMulti, speedMaxMulti);
        GiveOwnMaterials(lastSpawnObject.Transform);
    }

    /// <summary>
    /// Gives each part a runner's probe can hit the material copy that a push marks red, while the
    /// object is being made, so the push itself makes nothing. The copies look the same until then.
    /// </summary>
    private static void GiveOwnMaterials(Transform t)
    {
        var obj = t.Object;
        if (obj.Get<Collider>() is not null || obj.Get<PhysicsBody>() is not null) obj.GetInChildren<MeshRenderer>()?.TakeOwnMaterial();
        for (var i = 0; i < t.ChildCount; i++) GiveOwnMaterials(t.GetChild(i));
    }

    internal static bool IsWide(ObjectType kind) =>
        kind is ObjectType.vehicle or ObjectType.propTreeA or ObjectType.propTreeB or ObjectType.obstacleSeaShipA or ObjectType.obstacleSeaShipB;

    /// <summary>The template group of a kind; none for a value outside the seventeen kinds.</summary>
    public Objects? GroupOf(ObjectType kind) => kind switch
    {
        ObjectType.character => objCharacter,
        ObjectType.vehicle => objVehicle,
        ObjectType.twister => objtwister,
        ObjectType.stones => objStones,
        ObjectType.propChair => objPropChair,
        ObjectType.propTreeA => objPropTreeA,
        ObjectType.propTreeB => objPropTreeB,
        ObjectType.propSeaFishA => objSeaFishA,
        ObjectType.propSeaFishB => objSeaFishB,
        ObjectType.obstacleSeaShipA => objSeaShipA,
        ObjectType.obstacleSeaShipB => objSeaShipB,
        ObjectType.sandBucket => objSandBucket,
        ObjectType.treeLog => objTreeLog,
        ObjectType.propBarrier => objPropBarrier,
        ObjectType.propCardboard => objPropCardboard,
        ObjectType.sunScreenBig => objPropSunScreenBig,
        ObjectType.waterTwister => objWaterTwister,
        _ => null,
    };

    internal void OnGameEnd()
    {
        if (!objectPool.Alive()) return;
        // Destroying the pool takes everything under it at once, so runners a twister still
        // carries are set down first; they stay frozen, as the race is over.
        foreach (var twister in objectPool!.GetAllInChildren<Twister>()) twister.SetDownHeld();
        objectPool.Destroy();
    }
}
