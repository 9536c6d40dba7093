using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The powers the player's runner can use in a race, one unit at a time from the profile: the
/// Speed Boost runs faster for a few seconds and bursts through what it runs into, the Shield takes
/// the next log push-back or twister catch, the Magnet pulls everything off the lane ahead. Only the
/// player's runner carries this; bots never use powers.
/// </summary>
public class RacePowers : Component
{
    public const int SpeedBoost = 1;
    public const int Shield = 2;
    public const int Magnet = 3;

    public float boostSeconds = 3f;
    public float boostFactor = 1.3f;

    /// <summary>How far ahead of the runner the magnet clears its lane, in world units.</summary>
    public float magnetReach = 30f;

    /// <summary>Half the width of the lane the magnet clears, measured from the runner's line.</summary>
    public float magnetHalfWidth = 0.6f;

    /// <summary>The generator's pool of spawned objects, the magnet's pick.</summary>
    public SceneObject? objectPool;

    public SceneObject? shieldBubble;
    public SceneObject? boostTrail;

    /// <summary>The magnet's pull, shown reaching along the lane as it clears it: the part stretched to the reach, and the bars that run down it.</summary>
    public SceneObject? magnetSweep;
    public Transform? magnetReachPart;
    public Transform[] magnetBars = [];

    /// <summary>Seconds the pull takes to reach its full length and fade.</summary>
    public const float SweepSeconds = 0.6f;

    private float sweepLeft;
    private MeshRenderer[] sweepParts = [];
    private Color[] sweepColors = [];

    private float boostLeft;
    private bool isShieldUp;
    private InputHandler? steering;
    private PlayerController? runner;

    public bool IsBoosting => boostLeft > 0f;
    public bool IsShieldUp => isShieldUp;

    /// <summary>Whether the power is under way in this race: the boost while it runs, the shield until it takes a hit.</summary>
    public bool IsActive(int powerId) => powerId switch
    {
        SpeedBoost => IsBoosting,
        Shield => isShieldUp,
        _ => false,
    };

    /// <summary>The forward speed's factor now.</summary>
    public float SpeedFactor => IsBoosting ? boostFactor : 1f;

    protected override void OnEnabled() => GameManager.OnGameEnd += RaceEnded;

    protected override void OnDisabled() => GameManager.OnGameEnd -= RaceEnded;

    protected override void OnStart()
    {
        steering = Object.Get<InputHandler>();
        runner = Object.Get<PlayerController>();
        Show();
    }

    protected override void OnUpdate()
    {
        if (GameManager.instance is not { isGameLoaded: true }) return;
        if (boostLeft > 0f)
        {
            boostLeft = MathF.Max(0f, boostLeft - World.Delta);
            if (boostLeft == 0f) Show();
        }
        // The autopilot spends what it holds; a novice has not learnt to.
        if (PlayOptions.Of(World).Autoplay && !InputHandler.isNoviceAutopilot) AutoUse();
    }

    // The pull is drawn, not physical: it runs on after the finish too, for its last fraction of a second.
    protected override void OnLateUpdate()
    {
        if (sweepLeft <= 0f || magnetSweep is null) return;
        sweepLeft = MathF.Max(0f, sweepLeft - World.Delta);
        var done = 1f - sweepLeft / SweepSeconds;
        // Out fast, then easing to its reach; it fades over the second half.
        var reach = 1f + (magnetReach - 1f) * (1f - (1f - done) * (1f - done));
        if (magnetReachPart is not null) magnetReachPart.LocalScale = new Vector3(1f, 1f, reach);
        // Each bar runs from the far end of the pull to the runner, one after another.
        for (var i = 0; i < magnetBars.Length; i++)
        {
            var run = Math.Clamp(done * 1.6f - i * 0.3f, 0f, 1f);
            magnetBars[i].LocalPosition = new Vector3(0f, 0f, reach * (1f - run));
        }
        var alpha = MathF.Min(1f, 2f * (1f - done));
        for (var i = 0; i < sweepParts.Length; i++) sweepParts[i].Material.Color = sweepColors[i].WithAlpha(sweepColors[i].A * alpha);
        if (sweepLeft == 0f) magnetSweep.SetEnabled(false);
    }

    private void Sweep()
    {
        if (magnetSweep is null) return;
        if (sweepParts.Length == 0)
        {
            sweepParts = magnetSweep.GetAllInChildren<MeshRenderer>().ToArray();
            sweepColors = sweepParts.Select(p => p.Material.Color).ToArray();
        }
        sweepLeft = SweepSeconds;
        if (magnetReachPart is not null) magnetReachPart.LocalScale = Vector3.One;
        magnetSweep.SetEnabled(true);
    }

    /// <summary>
    /// Uses one unit of a power: only in a running race, for an unlocked power the player holds and
    /// that is not already under way. The unit is spent through the profile, which tells the counters.
    /// </summary>
    /// <returns>Whether the power was used.</returns>
    public bool Use(int powerId)
    {
        if (!CanUse(powerId))
        {
            if (RefusalLine(powerId) is { } line) Refuse(line);
            return false;
        }
        switch (powerId)
        {
            case SpeedBoost:
                boostLeft = boostSeconds;
                break;
            case Shield:
                isShieldUp = true;
                break;
            case Magnet:
                Sweep();
                PullLaneClear();
                break;
            default:
                return false;
        }
        var profile = UserProfile.Instance;
        profile.SetPowerCount(powerId, profile.GetPowerCount(powerId) - 1);
        World.Log.Write(UseLines[powerId - 1]);
        AudioManager.Instance.PlayButtonPressSound();
        Show();
        return true;
    }

    /// <summary>Raised with one short line when the player asks for a power that is locked or used up.</summary>
    public static event Action<Phrase>? OnRefused
    {
        add => GameWorld.Current.PowerRefused += value;
        remove => GameWorld.Current.PowerRefused -= value;
    }

    /// <summary>
    /// What the player is told when a running race refuses a power: where it unlocks, or that none
    /// are left and where to get more; nothing when it is merely under way or the runner is held.
    /// </summary>
    public Phrase? RefusalLine(int powerId)
    {
        if (powerId is < SpeedBoost or > Magnet || GameManager.instance is not { isGameLoaded: true }) return null;
        var profile = UserProfile.Instance;
        if (!profile.GetPowerUnlockStatus(powerId)) return PowerUnlocks.LockedText(powerId);
        if (Held(powerId) > 0) return null;
        // Each power's own line: how its name counts differs from language to language.
        return Phrase.Of("power.none_left_" + powerId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Refuse(Phrase line)
    {
        // The log stays English, whatever the player reads.
        World.Log.Write("Power refused: " + line.ToString(Words.For(Language.All[0])));
        AudioManager.Instance.PlayRefusedSound();
        GameWorld.Current.PowerRefused?.Invoke(line);
    }

    [ProcessWide("The powers' fixed log lines: a table, never written.")]
    private static readonly string[] UseLines = ["Power Speed Boost", "Power Shield", "Power Magnet"];

    public bool CanUse(int powerId)
    {
        if (powerId is < SpeedBoost or > Magnet || IsActive(powerId)) return false;
        if (GameManager.instance is not { isGameLoaded: true }) return false;
        if (runner is null || runner.IsFrozen || Held(powerId) <= 0) return false;
        return UserProfile.Instance.GetPowerUnlockStatus(powerId);
    }

    // The autopilot asks every frame: a plain walk of the list makes nothing, where the profile's
    // lookups and the unlock key would make a closure and a text each time.
    private static int Held(int powerId)
    {
        var powers = UserProfile.PowerDetails;
        for (var i = 0; i < powers.Count; i++)
            if (powers[i]._powerId == powerId) return powers[i]._powerCount;
        return 0;
    }

    /// <summary>A log or a twister reached the runner: a raised shield takes the hit and goes down.</summary>
    /// <returns>Whether the shield took it.</returns>
    public bool TakeHit()
    {
        if (!isShieldUp) return false;
        isShieldUp = false;
        World.Log.Write("Shield took a hit");
        Show();
        return true;
    }

    /// <summary>The runner has met an obstacle: during the boost it bursts through at once.</summary>
    public bool BurstThrough(SceneObject obstacle)
    {
        if (!IsBoosting || !obstacle.IsAlive || !(obstacle.HasTag("Obstacle") || obstacle.HasTag("Stone"))) return false;
        var spawned = obstacle.GetInParents<MoveObstacle>()?.parent ?? obstacle;
        Fling(spawned, Transform.Position);
        return true;
    }

    // Everything spawned whose body reaches into the runner's lane between it and the reach ahead.
    private void PullLaneClear()
    {
        if (objectPool is not { IsAlive: true } pool) return;
        var here = Transform.Position;
        var lane = MathF.Round(here.X);
        var pulled = new List<SceneObject>();
        var children = pool.Transform;
        for (var i = 0; i < children.ChildCount; i++)
        {
            var spawned = children.GetChild(i).Object;
            if (!spawned.IsAlive || !spawned.IsEnabledInTree || spawned.Get<MoveObstacle>() is null && spawned.Get<Twister>() is null) continue;
            if (InLaneAhead(spawned, lane, here.Z)) pulled.Add(spawned);
        }
        foreach (var spawned in pulled)
        {
            // A twister lets go of whoever it holds and stops wandering, then flies off like the rest.
            if (spawned.Get<Twister>() is { } twister)
            {
                twister.UnFreeze();
                twister.Enabled = false;
            }
            Fling(spawned, new Vector3(lane, here.Y, spawned.Transform.Position.Z - 2f));
        }
    }

    private bool InLaneAhead(SceneObject spawned, float lane, float z)
    {
        var renderers = spawned.GetAllInChildren<MeshRenderer>();
        var found = false;
        var bounds = default(Bounds);
        foreach (var r in renderers)
        {
            bounds = found ? bounds.Encapsulate(r.WorldBounds) : r.WorldBounds;
            found = true;
        }
        if (!found) bounds = new Bounds(spawned.Transform.Position, spawned.Transform.Position);
        return bounds.Max.Z > z + 0.3f && bounds.Min.Z < z + magnetReach
            && bounds.Max.X > lane - magnetHalfWidth && bounds.Min.X < lane + magnetHalfWidth;
    }

    /// <summary>Seconds an object takes to fly off the track.</summary>
    public const float FlingSeconds = 0.7f;

    // Off the track to the nearer side, up in an arc and tipping over, shrinking as it goes; it touches nothing on the way.
    private static void Fling(SceneObject spawned, Vector3 from)
    {
        foreach (var collider in spawned.GetAllInChildren<Collider>()) collider.Enabled = false;
        spawned.Tag = "Untagged";
        var t = spawned.Transform;
        var side = t.Position.X >= from.X ? 1f : -1f;
        var tweens = spawned.World.Tweens;
        tweens.MoveX(t, t.Position.X + side * 9f, FlingSeconds).WithEase(Ease.OutQuad);
        tweens.MoveY(t, t.Position.Y + 2.5f, FlingSeconds / 2f).WithEase(Ease.OutQuad);
        tweens.LocalRotate(t, t.LocalEulerAngles + new Vector3(0f, 0f, -side * 80f), FlingSeconds);
        tweens.Scale(t, t.LocalScale * 0.15f, FlingSeconds).WithEase(Ease.Linear);
        spawned.Destroy(FlingSeconds);
    }

    // Today's autopilot: the shield as soon as it can, the boost and the magnet when an obstacle is near ahead.
    private void AutoUse()
    {
        if (CanUse(Shield)) Use(Shield);
        if (steering is not { isObstacle: true }) return;
        if (!IsBoosting && CanUse(Magnet)) Use(Magnet);
        else if (CanUse(SpeedBoost)) Use(SpeedBoost);
    }

    private void RaceEnded()
    {
        // The generator clears the track at once; a pull still showing would reach over nothing.
        sweepLeft = 0f;
        magnetSweep?.SetEnabled(false);
        boostLeft = 0f;
        isShieldUp = false;
        Show();
    }

    private void Show()
    {
        shieldBubble?.SetEnabled(isShieldUp);
        boostTrail?.SetEnabled(IsBoosting);
    }
}
