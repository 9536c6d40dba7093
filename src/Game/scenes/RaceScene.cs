using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Scene 1, built anew for every race: a straight track from the start line to the finish, the
/// three runners, the race camera, the podium behind the finish with its camera and confetti,
/// and the rig that ties them to the race manager. Runners are made before the rig, so they
/// register before the rig sets the race up.
/// </summary>
public static class RaceScene
{
    public const float FinishZ = 170f;
    public const float StartLineZ = -3f;
    public const float PodiumZ = FinishZ + 16f;
    public const float TrackHalfWidth = 3.75f;
    public const float FinishDepth = 60f;

    /// <summary>
    /// Where the runners stand at the start: the player in the middle lane, a bot two lanes to each
    /// side. The ranking measures straight from the player's spot, so a bot beside it would count as
    /// ahead; standing the bots a little back lets the player take the lead once it gets going.
    /// </summary>
    [ProcessWide("The runners' fixed start places: a table, never written.")]
    public static readonly Vector3[] StartPositions =
    [
        new(0f, RunnerTemplate.FootDepth, 0f),
        new(-2f, RunnerTemplate.FootDepth, -0.6f),
        new(2f, RunnerTemplate.FootDepth, -0.6f),
    ];

    // The camera closes a share of the gap per second, so it trails by about one second of running on top of this.
    public static readonly Vector3 CameraOffset = new(0f, 5f, -1.5f);

    // How near behind the player's runner the camera may come when the runner stops against an
    // obstacle: the runner stays whole in view, and so does what it pushes.
    public const float CameraMinTrail = 6.5f;

    // Looking down this little puts the horizon a quarter of the way down the view, below the race
    // HUD, so the far end of the track and the finish banner stay in sight all the way in.
    public const float CameraPitch = 14f;

    [ProcessWide("A shared material of the race scene, made once; renderers copy it before they change it.")]
    private static readonly Material sand = new("Sand", Color.FromBytes(240, 214, 160));
    [ProcessWide("A shared material of the race scene, made once; renderers copy it before they change it.")]
    private static readonly Material trackSand = new("Track", Color.FromBytes(226, 192, 132));
    [ProcessWide("A shared material of the race scene, made once; renderers copy it before they change it.")]
    private static readonly Material sea = new("Sea", Color.FromBytes(40, 165, 200));
    [ProcessWide("A shared material of the race scene, made once; renderers copy it before they change it.")]
    private static readonly Material lane = new("Lane", new Color(1f, 1f, 1f, 0.8f));
    [ProcessWide("A shared material of the race scene, made once; renderers copy it before they change it.")]
    private static readonly Material rope = new("Rope", Color.FromBytes(250, 90, 80));
    [ProcessWide("A shared material of the race scene, made once; renderers copy it before they change it.")]
    private static readonly Material post = new("Post", Color.FromBytes(250, 250, 250));
    [ProcessWide("A shared material of the race scene, made once; renderers copy it before they change it.")]
    private static readonly Material startBanner = new("Start banner", Color.FromBytes(46, 196, 120));
    [ProcessWide("A shared material of the race scene, made once; renderers copy it before they change it.")]
    private static readonly Material gold = new("Gold", Color.FromBytes(255, 201, 60));
    [ProcessWide("A shared material of the race scene, made once; renderers copy it before they change it.")]
    private static readonly Material silver = new("Silver", Color.FromBytes(200, 210, 222));
    [ProcessWide("A shared material of the race scene, made once; renderers copy it before they change it.")]
    private static readonly Material bronze = new("Bronze", Color.FromBytes(214, 140, 84));
    [ProcessWide("A shared material of the race scene, made once; renderers copy it before they change it.")]
    private static readonly Material stage = new("Stage", Color.FromBytes(40, 70, 120));
    [ProcessWide("A shared material of the race scene, made once; renderers copy it before they change it.")]
    private static readonly Material arrowYellow = new("Arrow", Color.FromBytes(255, 214, 40));
    // Shared by every race and every world, made once on first use.
    [ProcessWide("The finish's shared chequered material, painted once on first use.")]
    private static readonly Lazy<Material> chequer = new(() => new Material("Chequer", Color.White, Chequer()));

    /// <summary>The scene of the race the manager asked for last.</summary>
    public static void Build() => Build(GameManager.instance?.race ?? throw new InvalidOperationException("The race scene loads before any race was asked for."));

    /// <summary>The scene of <paramref name="race"/>: its ground, runners, camera and track are made for its level, and its parts are handed the setup.</summary>
    public static void Build(RaceSetup race)
    {
        var water = race.IsWater;
        Lighting();

        BuildGround(water);
        BuildStartLine();
        var endPoint = BuildFinish();

        var runners = new SceneObject[3];
        for (var i = 0; i < 3; i++) runners[i] = RunnerTemplate.Build((PlayerController.Players)i, StartPositions[i], race);
        var arrow = BuildArrowCue(runners[0].Transform);

        var mainCam = BuildRaceCamera(runners[0].Transform, race.Settings.playerSpeed);
        var (podium, podiumCam) = BuildPodium();
        RaceMarks.Build(runners[0], mainCam, podium, podiumCam);

        var generator = TrackScene.Build(race);
        runners[0].Get<RacePowers>()!.objectPool = generator.objectPool;

        var rig = SceneObject.Create("LevelSetup").Add<SetupLevel>();
        rig.endPoint = endPoint;
        rig.mainCam = mainCam;
        rig.podiumCam = podiumCam;
        rig.podiumObj = podium;
        rig.players = runners;
        rig.arrow = arrow;
        rig.Object.Add<LevelLoader>();
    }

    private static void Lighting()
    {
        var lighting = SceneLighting.Current;
        lighting.FogStart = 45f;
        lighting.FogEnd = 150f;
        lighting.ShadowGroundY = 0f;
    }

    private static void BuildGround(bool water)
    {
        var ground = SceneObject.Create("Ground");
        const float length = FinishZ + 90f;
        const float midZ = FinishZ / 2f;
        Flat(ground.Transform, "Beach", water ? sea : sand, new Vector3(0f, 0f, midZ), 80f, length);
        if (!water)
        {
            Flat(ground.Transform, "Track", trackSand, new Vector3(0f, 0.015f, midZ), TrackHalfWidth * 2f, length);
            Flat(ground.Transform, "Sea", sea, new Vector3(-52f, 0.02f, midZ), 60f, length);
            // Lane lines between the seven lanes, so a step to the side reads at a glance.
            for (var i = 0; i <= 7; i++)
            {
                var x = -3.5f + i;
                Flat(ground.Transform, "LaneLine", lane, new Vector3(x, 0.03f, midZ), i is 0 or 7 ? 0.12f : 0.05f, length);
            }
            return;
        }
        // On the sea the lanes are floating ropes.
        for (var i = 0; i <= 1; i++)
        {
            var x = i == 0 ? -TrackHalfWidth : TrackHalfWidth;
            for (var z = -45f; z < FinishZ + 45f; z += RopePiece)
                Block(ground.Transform, "Rope", rope, new Vector3(x, 0.06f, z + RopePiece / 2f), new Vector3(0.12f, 0.12f, RopePiece));
        }
    }

    private static void BuildStartLine()
    {
        var start = SceneObject.Create("StartLine");
        start.Tag = "StartLine";
        start.Layer = RunnerTemplate.Layer;
        start.Transform.Position = new Vector3(0f, 1f, StartLineZ);
        var trigger = start.Add<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(TrackHalfWidth * 8f, 4f, 1f);

        var look = SceneObject.Create("StartMarks");
        Block(look.Transform, "Line", post, new Vector3(0f, 0.03f, -0.9f), new Vector3(TrackHalfWidth * 2f, 0.02f, 0.3f));
        Arch(look.Transform, -0.9f, startBanner, "START");
    }

    private static Transform BuildFinish()
    {
        var finish = SceneObject.Create("EndLine");
        finish.Tag = "EndLine";
        finish.Layer = RunnerTemplate.Layer;
        finish.Transform.Position = new Vector3(0f, 1f, FinishZ);
        // The finish reaches far past the line: a twister can carry a runner, its colliders off,
        // over the line, and it must still finish where it is let go.
        var trigger = finish.Add<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(TrackHalfWidth * 8f, 4f, FinishDepth);
        trigger.Center = new Vector3(0f, 0f, FinishDepth / 2f - 0.5f);

        var look = SceneObject.Create("FinishMarks");
        Block(look.Transform, "Line", chequer.Value, new Vector3(0f, 0.03f, FinishZ), new Vector3(TrackHalfWidth * 2f, 0.02f, 1.2f));
        Arch(look.Transform, FinishZ, chequer.Value, "FINISH");
        return finish.Transform;
    }

    private static void Arch(Transform parent, float z, Material banner, string name)
    {
        var arch = SceneObject.Create(name + "Arch", parent).Transform;
        var x = TrackHalfWidth + 0.6f;
        // Tall enough for the race camera to pass beneath the banner without it crossing the view.
        Block(arch, "PostLeft", post, new Vector3(-x, 3.6f, z), new Vector3(0.35f, 7.2f, 0.35f));
        Block(arch, "PostRight", post, new Vector3(x, 3.6f, z), new Vector3(0.35f, 7.2f, 0.35f));
        Block(arch, "Banner", banner, new Vector3(0f, 6.9f, z), new Vector3(x * 2f + 0.4f, 1f, 0.2f));
    }

    /// <summary>The start arrow: a holder that follows the player's runner, bobbing and spinning the arrow over its head.</summary>
    private static SceneObject BuildArrowCue(Transform player)
    {
        var cue = SceneObject.Create("ArrowCue");
        cue.Transform.Position = player.Position;
        var arrow = SceneObject.Create("Arrow", cue.Transform);
        arrow.Transform.LocalPosition = new Vector3(0f, 2.9f - RunnerTemplate.FootDepth, 0f);
        var head = SceneObject.Create("Head", arrow.Transform);
        head.Transform.LocalScale = new Vector3(0.5f, 0.45f, 0.5f);
        head.Transform.LocalEulerAngles = new Vector3(180f, 0f, 0f);
        var cone = head.Add<MeshRenderer>();
        cone.Mesh = Mesh.Cone;
        cone.SharedMaterial = arrowYellow;
        Block(arrow.Transform, "Shaft", arrowYellow, new Vector3(0f, 0.45f, 0f), new Vector3(0.2f, 0.5f, 0.2f));
        var animator = cue.Add<ArrowAnimator>();
        animator.arrow = arrow.Transform;
        animator.arrowRotation = new Vector3(0f, 4f, 0f);
        cue.SetEnabled(false);
        return cue;
    }

    private static SceneObject BuildRaceCamera(Transform player, float speed)
    {
        var cam = SceneObject.Create("Main Camera");
        // Start where the camera will trail once the runners are up to speed, so the view holds steady from the first frame.
        cam.Transform.Position = player.Position + CameraOffset - new Vector3(0f, 0f, speed);
        cam.Transform.EulerAngles = new Vector3(CameraPitch, 0f, 0f);
        var camera = cam.Add<Camera>();
        camera.FieldOfView = 62f;
        var follow = cam.Add<FollowTarget>();
        follow.target = player;
        follow.offset = CameraOffset;
        follow.minTrail = CameraMinTrail;
        // The rig lets the camera follow once the race starts.
        follow.Enabled = false;
        return cam;
    }

    private static (SceneObject podium, SceneObject camera) BuildPodium()
    {
        var podium = SceneObject.Create("Podium");
        podium.Transform.Position = new Vector3(0f, 0f, PodiumZ);
        var p = podium.Transform;
        Block(p, "Stage", stage, new Vector3(0f, 0.1f, 0f), new Vector3(6.4f, 0.2f, 2.6f));
        var stands = new Transform[3];
        (float x, float height, Material material)[] places = [(0f, 1.3f, gold), (-1.9f, 0.9f, silver), (1.9f, 0.55f, bronze)];
        for (var i = 0; i < 3; i++)
        {
            var (x, height, material) = places[i];
            Block(p, $"Stand{i + 1}", material, new Vector3(x, 0.2f + height / 2f, 0f), new Vector3(1.8f, height, 1.8f));
            var locator = SceneObject.Create($"Place{i + 1}", p).Transform;
            // The locator is where a runner's own position goes, which is above its feet.
            locator.LocalPosition = new Vector3(x, 0.2f + height + RunnerTemplate.FootDepth, 0f);
            stands[i] = locator;
        }

        var confetti = SceneObject.Create("Confetti", p);
        confetti.Transform.LocalPosition = new Vector3(0f, 5.2f, 0.6f);
        Color[] colors = [Color.FromBytes(255, 201, 60), Color.FromBytes(255, 107, 107), Color.FromBytes(31, 162, 201), Color.FromBytes(46, 196, 120)];
        for (var i = 0; i < colors.Length; i++)
        {
            var burst = SceneObject.Create("Burst", confetti.Transform);
            burst.Transform.LocalPosition = new Vector3(-2.4f + i * 1.6f, 0f, 0f);
            var emitter = burst.Add<ParticleEmitter>();
            emitter.Rate = 40f;
            emitter.Direction = -Vector3.UnitY;
            emitter.Spread = 80f;
            emitter.MinSpeed = 0.5f;
            emitter.MaxSpeed = 2.5f;
            emitter.Gravity = 0.8f;
            emitter.MinLifetime = 3f;
            emitter.MaxLifetime = 5f;
            emitter.MinSize = 0.12f;
            emitter.MaxSize = 0.22f;
            emitter.StartColor = colors[i];
            emitter.EndColor = colors[i].WithAlpha(0.2f);
            emitter.Bursts.Add(new ParticleBurst(0f, 40));
        }
        confetti.SetEnabled(false);

        var setup = podium.Add<PodiumSetup>();
        setup.playerLocators = stands;
        setup.controller = PodiumMotions;
        setup.particles = confetti;
        podium.SetEnabled(false);

        var cam = SceneObject.Create("Podium Camera");
        // Far enough back and tilted down so the stands, the winner's crown included, sit between the
        // result's subtitle and its board.
        cam.Transform.Position = new Vector3(0f, 2f, PodiumZ - 15.5f);
        cam.Transform.EulerAngles = new Vector3(7f, 0f, 0f);
        cam.Add<Camera>().FieldOfView = 55f;
        cam.SetEnabled(false);
        return (podium, cam);
    }

    /// <summary>The dances of the podium: the player's chosen one by index, at <see cref="PodiumSetup.StandIndex"/> a stand that suits the place.</summary>
    [ProcessWide("The podium's dances: a motion set with no state of its own, shared by every podium.")]
    public static readonly MotionSet PodiumMotions = new DanceMotions("AnimatorIndex", PodiumSetup.StandIndex, PodiumSetup.PlaceParameter);

    // The window works light and fog out at the vertices, so a surface reaching far into the fog
    // would take the fog of its far corners all over: ground is a plane of many cells, ropes come in pieces.
    private const float RopePiece = 20f;

    private static void Flat(Transform parent, string name, Material material, Vector3 centre, float width, float length)
    {
        var obj = SceneObject.Create(name, parent);
        obj.Transform.LocalPosition = centre;
        obj.Transform.LocalScale = new Vector3(width, 1f, length);
        var renderer = obj.Add<MeshRenderer>();
        renderer.Mesh = Mesh.Plane;
        renderer.SharedMaterial = material;
    }

    private static void Block(Transform parent, string name, Material material, Vector3 position, Vector3 size)
    {
        var obj = SceneObject.Create(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = size;
        var renderer = obj.Add<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.SharedMaterial = material;
    }

    private static Texture Chequer()
    {
        const int size = 16;
        var texture = new Texture("Chequer", size, size, Color.White);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                if ((x / 2 + y / 2) % 2 == 0) texture.SetPixel(x, y, Color.FromBytes(30, 30, 36));
        texture.Smooth = false;
        return texture;
    }
}
