using System.Numerics;
using Dunerush.Platform;
using static Dunerush.Gameplay.Figure;

namespace Dunerush.Gameplay;

/// <summary>
/// A runner: a figure with a body, a head and four limbs on their joints (so the motion sets can
/// swing them), an outfit on the torso, a crown and a boat, physics and the runner component.
/// The object's own position is at knee height, where the steering's rays leave it; the feet
/// stand <see cref="FootDepth"/> below it.
/// </summary>
public static class RunnerTemplate
{
    public const float FootDepth = 0.5f;

    /// <summary>The physics layer of runners; the front probes look past it.</summary>
    public const int Layer = 8;

    public const string Forward = "Forward";
    public const string TurnLeft = "TurnLeft";
    public const string TurnRight = "TurnRight";
    public const string BoatRide = "BoatRide";

    [ProcessWide("The runners' motions: a motion set with no state of its own, shared by every runner.")]
    public static readonly MotionSet Motions = new RunnerMotions(Forward, TurnLeft, TurnRight, BoatRide);

    private sealed record Look(Color Skin, Color Hair, Color Shorts, Color Shoes);

    // Each runner has a face and hair of its own, so the three tell apart even in the same outfit.
    [ProcessWide("The runners' fixed looks: a table, never written.")]
    private static readonly Look[] looks =
    [
        new(Color.FromBytes(241, 194, 150), Color.FromBytes(70, 42, 24), Color.FromBytes(30, 60, 110), Color.FromBytes(250, 250, 250)),
        new(Color.FromBytes(198, 134, 90), Color.FromBytes(236, 196, 90), Color.FromBytes(60, 60, 70), Color.FromBytes(240, 90, 70)),
        new(Color.FromBytes(141, 85, 54), Color.FromBytes(20, 20, 24), Color.FromBytes(90, 50, 120), Color.FromBytes(255, 210, 60)),
    ];

    [ProcessWide("A shared material of the runners, made once; renderers copy it before they change it.")]
    private static readonly Material gold = new("Crown gold", Color.FromBytes(255, 196, 30));
    [ProcessWide("A shared material of the runners, made once; renderers copy it before they change it.")]
    private static readonly Material gem = new("Crown gem", Color.FromBytes(220, 40, 60));
    [ProcessWide("A shared material of the runners, made once; renderers copy it before they change it.")]
    private static readonly Material eye = new("Eye", Color.FromBytes(25, 25, 30));
    private const float BoatWidth = 0.8f;

    [ProcessWide("A shared material of the runners, made once; renderers copy it before they change it.")]
    private static readonly Material hull = new("Boat hull", Color.FromBytes(232, 84, 60));
    [ProcessWide("A shared material of the runners, made once; renderers copy it before they change it.")]
    private static readonly Material rim = new("Boat rim", Color.FromBytes(250, 245, 235));
    [ProcessWide("A shared material of the runners, made once; renderers copy it before they change it.")]
    private static readonly Material wood = new("Oar", Color.FromBytes(160, 110, 60));
    [ProcessWide("A shared material of the runners, made once; renderers copy it before they change it.")]
    private static readonly Material bubble = new("Shield bubble", new Color(0.45f, 0.85f, 1f, 0.35f), transparent: true);
    [ProcessWide("A shared material of the runners, made once; renderers copy it before they change it.")]
    private static readonly Material streak = new("Boost streak", new Color(1f, 0.85f, 0.2f, 0.7f), transparent: true);
    [ProcessWide("A shared material of the runners, made once; renderers copy it before they change it.")]
    private static readonly Material sweep = new("Magnet sweep", new Color(0.4f, 0.85f, 1f, 0.6f), transparent: true);
    [ProcessWide("A shared material of the runners, made once; renderers copy it before they change it.")]
    private static readonly Material pullBar = new("Magnet pull", new Color(0.75f, 0.95f, 1f, 0.9f), transparent: true);

    /// <summary>A runner of <paramref name="kind"/> at <paramref name="position"/>, its body and steering handed <paramref name="race"/>.</summary>
    public static SceneObject Build(PlayerController.Players kind, Vector3 position, RaceSetup race)
    {
        var look = looks[(int)kind];
        var skin = new Material("Skin", look.Skin);
        var hair = new Material("Hair", look.Hair);
        var shorts = new Material("Shorts", look.Shorts);
        var shoes = new Material("Shoes", look.Shoes);
        // Torso and sleeves share one material, so the outfit put on the torso reaches the sleeves too.
        var shirt = new Material("Shirt", Color.White);

        var root = SceneObject.Create(kind.ToString());
        root.Tag = kind == PlayerController.Players.Player ? "Player" : "BotAI";
        root.Layer = Layer;
        root.Transform.Position = position;
        var t = root.Transform;
        var feet = -FootDepth;

        var figure = Figure.Build(t, feet, new Figure.Look(skin, hair, shorts, shoes, eye), shirt);
        var head = figure.Head;
        var torso = figure.Torso;
        torso.Material = shirt;
        torso.CastsShadow = true;

        // On the head, so it stays on it through leans, bobs and the boat's lower seat.
        var crown = Joint(head, "Crown", new Vector3(0f, 0.56f, 0f)).Object;
        Part(crown.Transform, "Band", Mesh.Cylinder, gold, Vector3.Zero, new Vector3(0.42f, 0.16f, 0.42f));
        for (var i = 0; i < 5; i++)
        {
            var angle = i * MathF.PI * 2f / 5f;
            Part(crown.Transform, "Spike", Mesh.Cone, gold, new Vector3(MathF.Sin(angle) * 0.16f, 0.15f, MathF.Cos(angle) * 0.16f), new Vector3(0.12f, 0.18f, 0.12f));
        }
        Part(crown.Transform, "Gem", Mesh.Sphere, gem, new Vector3(0f, 0.02f, 0.21f), new Vector3(0.08f, 0.08f, 0.05f));
        crown.SetEnabled(false);

        // A lane is 1 wide: the boat and its oar stay within 0.84 of it, so boats in neighbouring
        // lanes keep water between them.
        var boat = Joint(t, "Boat", new Vector3(0f, feet, 0f)).Object;
        Part(boat.Transform, "Hull", Mesh.Cube, hull, new Vector3(0f, 0.2f, 0.1f), new Vector3(BoatWidth, 0.4f, 1.9f));
        Part(boat.Transform, "Bow", Mesh.Sphere, hull, new Vector3(0f, 0.2f, 1.05f), new Vector3(BoatWidth, 0.4f, 0.6f));
        // Seen from the race camera above: a wooden floor inside white gunwales.
        Part(boat.Transform, "Floor", Mesh.Cube, wood, new Vector3(0f, 0.405f, 0.1f), new Vector3(BoatWidth - 0.14f, 0.02f, 1.75f));
        Part(boat.Transform, "GunwaleLeft", Mesh.Cube, rim, new Vector3(-BoatWidth / 2f + 0.02f, 0.43f, 0.1f), new Vector3(0.07f, 0.07f, 1.9f));
        Part(boat.Transform, "GunwaleRight", Mesh.Cube, rim, new Vector3(BoatWidth / 2f - 0.02f, 0.43f, 0.1f), new Vector3(0.07f, 0.07f, 1.9f));
        Part(boat.Transform, "Stern", Mesh.Cube, rim, new Vector3(0f, 0.43f, -0.82f), new Vector3(BoatWidth + 0.02f, 0.07f, 0.08f));
        Part(boat.Transform, "Oar", Mesh.Cylinder, wood, new Vector3(0f, 0.75f, 0.45f), new Vector3(0.06f, BoatWidth + 0.04f, 0.06f)).Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        boat.SetEnabled(false);

        var rb = root.Add<PhysicsBody>();
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        var capsule = root.Add<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.7f;
        capsule.Center = new Vector3(0f, feet + 0.87f, 0f);
        var box = root.Add<BoxCollider>();
        box.Size = new Vector3(0.6f, 1.1f, 0.45f);
        box.Center = new Vector3(0f, feet + 0.95f, 0f);

        var anim = root.Add<AnimationController>();
        anim.Motions = Motions;
        // The controller's default: a runner that is moving at all is running, until steering says it pushes.
        anim.SetFloat(Forward, 1f);

        var runner = root.Add<PlayerController>();
        runner.player = kind;
        runner.crown = crown;
        runner.bodyMat = torso;
        runner.waterObjects = [boat];
        runner.race = race;
        var steering = root.Add<InputHandler>();
        steering.playercontroller = runner;
        steering.playerType = kind == PlayerController.Players.Player ? InputHandler.PlayerType.Player : InputHandler.PlayerType.Bot;
        steering.race = race;
        steering.hitDistance = 1f;
        steering.frontHitDistance = 8f;
        steering.distanceForPush = 1f;
        // Probe 0 looks ahead to the right and so sends a bot left; probe 1 looks left.
        var rayRight = Joint(t, "RayPointRight", Vector3.Zero);
        rayRight.LocalEulerAngles = new Vector3(0f, 25f, 0f);
        var rayLeft = Joint(t, "RayPointLeft", Vector3.Zero);
        rayLeft.LocalEulerAngles = new Vector3(0f, -25f, 0f);
        steering.aiRayPoints = [rayRight, rayLeft];
        if (kind == PlayerController.Players.Player) AddPowers(root);
        return root;
    }

    // Only the player's runner uses powers; what each looks like while it is under way.
    private static void AddPowers(SceneObject root)
    {
        var t = root.Transform;
        var powers = root.Add<RacePowers>();
        var shield = Joint(t, "ShieldBubble", new Vector3(0f, 0.35f, 0f)).Object;
        Part(shield.Transform, "Bubble", Mesh.Sphere, bubble, Vector3.Zero, new Vector3(1.5f, 2.1f, 1.5f));
        shield.SetEnabled(false);
        powers.shieldBubble = shield;
        var trail = Joint(t, "BoostTrail", new Vector3(0f, -FootDepth, -0.9f)).Object;
        for (var i = -1; i <= 1; i++)
            Part(trail.Transform, "Streak", Mesh.Cube, streak, new Vector3(i * 0.28f, 0.35f + MathF.Abs(i) * 0.25f, -0.4f * MathF.Abs(i)), new Vector3(0.07f, 0.07f, 1.4f));
        trail.SetEnabled(false);
        powers.boostTrail = trail;
        // The magnet's pull: a glowing band along the lane, one unit long from the runner's feet and
        // stretched to the pull's reach as it goes, and bright bars that race down it to the runner.
        var pull = Joint(t, "MagnetSweep", new Vector3(0f, -FootDepth + 0.05f, 0f)).Object;
        var reach = Joint(pull.Transform, "Reach", Vector3.Zero);
        Part(reach, "Band", Mesh.Cube, sweep, new Vector3(0f, 0f, 0.5f), new Vector3(2f * powers.magnetHalfWidth, 0.04f, 1f));
        powers.magnetBars = new Transform[3];
        for (var i = 0; i < powers.magnetBars.Length; i++)
        {
            var bar = Joint(pull.Transform, $"Pull{i + 1}", Vector3.Zero);
            Part(bar, "Bar", Mesh.Cube, pullBar, new Vector3(0f, 0.1f, 0f), new Vector3(2f * powers.magnetHalfWidth + 0.4f, 0.2f, 0.18f));
            powers.magnetBars[i] = bar;
        }
        pull.SetEnabled(false);
        powers.magnetSweep = pull;
        powers.magnetReachPart = reach;
    }
}
