using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The track's part of the race scene: the five scenery sets, the pool that holds every spawned
/// object, and the obstacle generator with its seven spawn points across the lanes as children,
/// so they ride along as it moves.
/// </summary>
public static class TrackScene
{
    /// <summary>How far the generator sweeps at start and rides ahead of the leader.</summary>
    public const float InitialSetupDistance = 100f;

    /// <summary>The generator parks once it is this far past the finish, and keeps spawning from there.</summary>
    public const float EndOffset = 0f;

    /// <summary>Where the generator stands before its sweep: far enough ahead that its first object misses the runners, and shorter than any gap.</summary>
    public const float StandingZ = 3f;

    /// <summary>Physics layer of obstacles a twister has blown away: they fly clear of everything until they go.</summary>
    public const int BlownAwayLayer = 9;

    /// <summary>
    /// Builds the track of <paramref name="race"/> under <paramref name="raceRoot"/> (the scene root
    /// when null) and returns its generator; without a race the generator stays idle.
    /// </summary>
    public static ObstacleGenerator Build(RaceSetup? race, Transform? raceRoot = null)
    {
        var environment = TrackScenery.Build(raceRoot, RaceScene.PodiumZ + InitialSetupDistance + 60f);
        var pool = SceneObject.Create("ObjectPool", raceRoot);
        // Still moved along by their movers, flying obstacles would otherwise crash through the field for a second.
        for (var layer = 0; layer < 32; layer++) pool.World.Physics.SetLayersCollide(BlownAwayLayer, layer, false);

        var obj = SceneObject.Create("ObstacleGenerator", raceRoot);
        // The first object comes from where the generator stands; the sweep that follows starts at the
        // origin, where the runners stand, and spawns again only once it is a gap past that object. So
        // standing a little ahead keeps the runners' start clear: an object spawned on top of a runner
        // shoved it half a lane aside, where it brushed obstacles it could not see for the rest of the race.
        obj.Transform.LocalPosition = new Vector3(0f, 0f, StandingZ);
        var points = new Transform[7];
        for (var i = 0; i < points.Length; i++)
        {
            // Numbered left to right, so neighbouring numbers are neighbouring lanes.
            var point = SceneObject.Create($"SpawnPoint{i}", obj.Transform);
            point.Transform.LocalPosition = new Vector3(i - 3f, 0f, 0f);
            points[i] = point.Transform;
        }
        var generator = obj.Add<ObstacleGenerator>();
        TrackTemplates.AssignTo(generator);
        generator.spawnPoints = points;
        generator.environment = environment;
        generator.objectPool = pool;
        generator.race = race;
        generator.initialSetupDistance = InitialSetupDistance;
        generator.EndOffset = EndOffset;
        return generator;
    }
}
