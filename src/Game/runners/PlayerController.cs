using System.Collections;
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The body of a runner: registers it with the race manager, runs it forward at the level's
/// speed while the race runs, lets twisters hold it, is pushed back by logs, reports the finish
/// and stops when the race ends. Sideways motion belongs to the steering.
/// </summary>
public class PlayerController : Component
{
    public enum Players
    {
        Player = 0,
        BotOne = 1,
        BotTwo = 2,
    }

    public const float LaneLimit = 3f;

    public Vector3 force;
    public SceneObject? crown;
    public MeshRenderer? bodyMat;
    public SceneObject[] waterObjects = [];
    public MeshRenderer? outLineMat;
    public bool isBeingPushed;
    public AnimationController? anim;
    private bool isFreeze;
    private PhysicsBody rb = null!;
    private CapsuleCollider coli = null!;
    private BoxCollider boxColi = null!;
    private Quaternion rotation = Quaternion.Identity;
    private RacePowers? powers;
    public Players player;

    /// <summary>The race this runner is in, handed by the race scene: its level's speed and whether it is ridden in boats.</summary>
    public RaceSetup race = null!;

    /// <summary>A twister holds the runner.</summary>
    public bool IsFrozen => isFreeze;

    protected override void OnEnabled() => GameManager.OnGameEnd += DisableAnimator;

    protected override void OnDisabled() => GameManager.OnGameEnd -= DisableAnimator;

    protected override void OnStart()
    {
        var manager = GameManager.instance!;
        anim = Object.GetInChildren<AnimationController>();
        rb = Object.Get<PhysicsBody>()!;
        boxColi = Object.Get<BoxCollider>()!;
        coli = Object.Get<CapsuleCollider>()!;
        force.Z = race.Settings.playerSpeed;
        powers = Object.Get<RacePowers>();
        if (player == Players.Player)
        {
            manager.player = Object;
            manager.startPos = Transform.Position;
        }
        manager.players.Add(new Player { PlayerObj = Object, index = (int)player });
        Object.SetEnabled(false);
    }

    protected override void OnUpdate()
    {
        if (GameManager.instance!.isGameLoaded && !isFreeze) rb.Velocity = powers is { IsBoosting: true } ? force * powers.SpeedFactor : force;
    }

    public void TriggerAnimation()
    {
        if (!race.IsWater) return;
        anim?.FireTrigger("BoatRide");
        foreach (var obj in waterObjects) obj.SetEnabled(true);
    }

    public void FreezeCaller(Transform trans)
    {
        if (isFreeze || isBeingPushed) return;
        Transform.SetParent(trans, keepWorldPose: true);
        rotation = Transform.Rotation;
        coli.Enabled = false;
        boxColi.Enabled = false;
        rb.IsKinematic = true;
        World.Log.Write("Freeze" + Object.Name);
        isFreeze = true;
    }

    public void UnFreeze()
    {
        var manager = GameManager.instance!;
        if (!manager.isGameLoaded) return;
        Transform.SetParent(null, keepWorldPose: true);
        Transform.Rotation = rotation;
        // Set down on the nearest lane: between two lanes the runner would brush obstacles in the
        // next one that its probe along its own line never sees, and be dragged back unpushed.
        Transform.SetWorldX(Math.Clamp(MathF.Round(Transform.Position.X), -LaneLimit, LaneLimit));
        coli.Enabled = true;
        boxColi.Enabled = true;
        rb.IsKinematic = false;
        World.Log.Write("UnFreeze " + Object.Name);
        isFreeze = false;
        if (race.IsWater) anim?.FireTrigger("BoatRide");
    }

    public void DisableAnimator()
    {
        World.Log.Write("EndGame");
        UnFreeze();
        if (anim is not null) anim.Enabled = false;
        rb.Velocity = Vector3.Zero;
        rb.IsKinematic = true;
        foreach (var obj in waterObjects) obj.SetEnabled(false);
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Object.HasTag("EndLine")) CrossLine();
    }

    /// <summary>
    /// This runner is over the line. The first ends the race at the head of the ranking: the ranking
    /// is the last frame's, and a runner that was a hair behind then may be the one over the line now.
    /// Runners that reach the line in the same physics step have their contacts delivered in no
    /// order that means anything, so the one farthest past the line takes the race.
    /// </summary>
    internal void CrossLine()
    {
        var manager = GameManager.instance!;
        var finisher = manager.isGameLoaded ? FarthestOverTheLine(manager) : this;
        if (manager.isGameLoaded) manager.RankFirst(finisher.Object);
        if (finisher.player == Players.Player) manager.OnLevelPass(finisher.Object.Name);
        else manager.OnLevelFail(finisher.Object.Name);
    }

    // The runners whose bodies reach into the finish now, this one among them; a runner a twister
    // holds has its colliders off and finishes only once it is let go.
    private PlayerController FarthestOverTheLine(GameManager manager)
    {
        var farthest = this;
        if (manager.endPoint?.Object.Get<BoxCollider>() is not { IsTrigger: true } finish) return farthest;
        var lineZ = manager.endPoint.Position.Z + finish.Center.Z - finish.Size.Z / 2f;
        foreach (var entry in manager.players)
            if (entry.PlayerObj?.Get<PlayerController>() is { isFreeze: false } other && other != this && other.Object.IsEnabledInTree
                && other.FrontZ >= lineZ && other.Transform.Position.Z > farthest.Transform.Position.Z)
                farthest = other;
        return farthest;
    }

    // The foremost point of the runner's body along the track.
    private float FrontZ
    {
        get
        {
            var z = Transform.Position.Z;
            var front = float.NegativeInfinity;
            if (boxColi is { Enabled: true }) front = z + boxColi.Center.Z + boxColi.Size.Z / 2f;
            if (coli is { Enabled: true }) front = MathF.Max(front, z + coli.Center.Z + coli.Radius);
            return front;
        }
    }

    protected override void OnCollisionBegin(Collision contact)
    {
        if (!contact.Object.HasTag("LogTwister")) return;
        if (powers?.TakeHit() == true)
        {
            contact.Object.Destroy();
            return;
        }
        StartRoutine(PushBack());
        contact.Object.Destroy(1f);
    }

    /// <summary>Pushed back by a log: 7 units back along the track onto a lane from −3 to 2, out of a twister's reach meanwhile.</summary>
    public IEnumerator PushBack()
    {
        if (isFreeze)
        {
            yield return null;
            yield break;
        }
        isBeingPushed = true;
        var t = Transform;
        World.Tweens.MoveZ(t, t.Position.Z - 7f, 1f);
        World.Tweens.MoveX(t, Object.World.Random.Next(-3, 3), 1f);
        yield return new WaitSeconds(1.2f);
        isBeingPushed = false;
        yield return null;
    }
}
