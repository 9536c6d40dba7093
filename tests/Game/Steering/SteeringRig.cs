using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Steering;

/// <summary>
/// A bare stretch of track for the steering: a race manager holding one level record, a screen
/// manager whose praise text counts its showings, runners that stand still (their bodies are
/// switched off, so only the steering moves them) and boxes to probe.
/// </summary>
internal sealed class SteeringRig : IDisposable
{
    public readonly HeadlessHost Host = new(null, seed: 7);
    public readonly GameManager Manager;
    public readonly LevelSettings Level = new() { avoidancePossibality = 1f, obstacleRemoveTime = 1f, playerSpeed = 5f };
    private readonly ShowCounter praise;

    /// <summary>The race the runners are in, on <see cref="Level"/>; a test may change the record before a runner starts.</summary>
    public RaceSetup Race => new(1, Level, 0, false);

    public SteeringRig()
    {
        Manager = SceneObject.Create("Manager").Add<GameManager>();
        // The manager's start-up (saved game, scene load) is not wanted on this bare track.
        Manager.Enabled = false;
        Manager.isGameLoaded = true;

        var ui = SceneObject.Create("Ui").Add<UiManager>();
        ui.Enabled = false;
        var text = SceneObject.Create("Praise");
        praise = text.Add<ShowCounter>();
        ui.appreciation.appreciationText = text;
    }

    /// <summary>Times the praise text was shown.</summary>
    public int Praises => praise.Shown - 1;

    public InputHandler Runner(InputHandler.PlayerType type, float x = 0f, float z = 0f)
    {
        var obj = SceneObject.Create(type == InputHandler.PlayerType.Player ? "Runner" : "Bot");
        obj.Tag = type == InputHandler.PlayerType.Player ? "Player" : "BotAI";
        obj.Transform.Position = new Vector3(x, 0f, z);
        // The runner's own capsule: the probes start inside it and must look past it.
        obj.Add<CapsuleCollider>().Height = 2f;
        var body = obj.Add<PlayerController>();
        body.race = Race;
        body.Enabled = false;
        body.anim = obj.Add<AnimationController>();
        var steering = obj.Add<InputHandler>();
        steering.playercontroller = body;
        steering.playerType = type;
        steering.race = Race;
        steering.hitDistance = 1.5f;
        steering.frontHitDistance = 6f;
        steering.distanceForPush = 2f;
        return steering;
    }

    /// <summary>An angled probe point of a bot, turned <paramref name="yaw"/> degrees towards +x.</summary>
    public static void AddRayPoints(InputHandler bot, params float[] yaws)
    {
        bot.aiRayPoints = yaws.Select(yaw =>
        {
            var point = SceneObject.Create("RayPoint", bot.Transform);
            point.Transform.LocalRotation = Euler.ToQuaternion(new Vector3(0f, yaw, 0f));
            return point.Transform;
        }).ToArray();
    }

    /// <summary>A solid box standing on the track, of full size <paramref name="size"/> (1 × 2 × 1 by default).</summary>
    public static SceneObject Box(string name, Vector3 position, Vector3? size = null, string tag = "Untagged", int layer = 0)
    {
        var obj = SceneObject.Create(name);
        obj.Tag = tag;
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.Add<BoxCollider>().Size = size ?? new Vector3(1f, 2f, 1f);
        return obj;
    }

    /// <summary>
    /// A spawned obstacle as the generator leaves one: a tagged root with a collider and a mover
    /// that stands still, a model child sharing a template's material, and a part under that.
    /// </summary>
    public static SceneObject Obstacle(Vector3 position, Material shared, string tag = "Obstacle", bool withMover = true)
    {
        var root = Box("Obstacle", position, tag: tag);
        var model = SceneObject.Create("Model", root.Transform);
        model.Add<MeshRenderer>().SharedMaterial = shared;
        SceneObject.Create("Part", model.Transform);
        if (withMover) root.Add<MoveObstacle>().speedMultiplayer = 0f;
        return root;
    }

    /// <summary>A swipe by pixels from the middle of the screen, with a frame between press, move and release.</summary>
    public void Swipe(float dx, float dy)
    {
        var from = new Vector2(270f, 480f);
        Host.Swipe(from, from + new Vector2(dx, dy));
    }

    /// <summary>Stops the race and game time, as the tutorial does while it is open.</summary>
    public void Pause()
    {
        Manager.isGameLoaded = false;
        World.Current.TimeScale = 0f;
    }

    /// <summary>Raises the race manager's end-of-race event, as the results do once the race has stopped.</summary>
    public void EndRace()
    {
        Manager.isGameLoaded = false;
        GameManager.RaiseGameEnd();
    }

    public void Dispose() => Host.Dispose();

    private sealed class ShowCounter : Component
    {
        public int Shown;
        protected internal override void OnEnabled() => Shown++;
    }
}
