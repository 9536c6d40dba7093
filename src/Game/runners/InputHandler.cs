using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Steers a runner between lanes: the player's runner by horizontal swipes, a bot by ray probes
/// and a repeating sidestep decision. Both push an obstacle straight ahead until it is removed.
/// </summary>
public class InputHandler : Component
{
    public enum PlayerType
    {
        Player = 0,
        Bot = 1,
    }

    public enum BlockedSide
    {
        AnyOne = 0,
        Both = 1,
    }

    /// <summary>The layer the front and angled probes skip.</summary>
    public const int AheadIgnoredLayer = 8;

    /// <summary>The layer the side clearance probes skip.</summary>
    public const int SideIgnoredLayer = 2;

    /// <summary>Seconds between a bot's sidestep decisions at a rate factor of 1.</summary>
    public const float DecisionInterval = 2.5f;

    private static readonly int AheadMask = Layers.AllExcept(AheadIgnoredLayer);
    private static readonly int SideMask = Layers.AllExcept(SideIgnoredLayer);

    public PlayerController? playercontroller;
    public float hitDistance;
    public float frontHitDistance;
    public float avoidancePossibality;
    public Transform[] aiRayPoints = [];
    public float distanceForPush;
    internal bool isFreeze;
    internal bool isObstacle;
    internal bool isObstacleClose;
    internal bool isPushOn;
    private Vector2 firstPressPos;
    private Vector2 secondPressPos;
    private Vector2 currentSwipe;
    private int swipDirection;
    public PlayerType playerType;
    public BlockedSide blockedSide;

    /// <summary>The race this runner steers in, handed by the race scene: its level's bot rate and removal time.</summary>
    public RaceSetup race = null!;

    // A release counts only when this handler watched the press too: a press made while the
    // steering was idle (tutorial, twister, hidden runner) would leave a stale start point.
    private bool isPressWatched;
    private Routine? pendingRemoval;
    private RacePowers? powers;

    /// <summary>
    /// The player's autopilot plays as a first-time player: it swipes <see cref="NoviceReaction"/>
    /// seconds after an obstacle comes within its probe's reach (late: the obstacle is then about half
    /// a second from stopping it), misses one swipe in five (<see cref="NoviceMiss"/>), and while the
    /// obstacle is still ahead, stopped against it or not, swipes again <see cref="NoviceRetry"/> later.
    /// </summary>
    public static bool isNoviceAutopilot
    {
        get => GameWorld.Current.NoviceAutopilot;
        set => GameWorld.Current.NoviceAutopilot = value;
    }

    public const float NoviceReaction = 0.4f;
    public const float NoviceMiss = 0.2f;
    public const float NoviceRetry = 0.5f;

    // The autopilot plays as a practised player: it steps a moment after an obstacle comes into
    // its probe's reach and again as often while one is still there, never missing. It does not go
    // by the level's decision rate, which sets how quick the bots are: a skilled player outsteers
    // them on every level, and the level table places the bots between the novice and it.
    public const float SkilledReaction = 0.2f;
    public const float SkilledRetry = 0.2f;

    // Seconds until the autopilot's next decision; below 0 while nothing is ahead.
    private float reflexWait = -1f;

    private bool IsAutopilot => playerType == PlayerType.Player && PlayOptions.Of(World).Autoplay;

    /// <summary>True when this runner takes the bots' decisions: a bot, or the player's runner under autoplay.</summary>
    public bool IsSelfSteering => playerType == PlayerType.Bot || PlayOptions.Of(World).Autoplay;

    protected override void OnEnabled() => GameManager.OnGameEnd += DisableAnimation;

    protected override void OnDisabled()
    {
        GameManager.OnGameEnd -= DisableAnimation;
        isPressWatched = false;
    }

    protected override void OnStart()
    {
        powers = Object.Get<RacePowers>();
        if (!IsSelfSteering || IsAutopilot) return;
        var level = race.Settings;
        SteeringContent.Validate(level, race.Level);
        avoidancePossibality = level.avoidancePossibality;
        CallRepeating(nameof(Swipe), 0f, DecisionInterval / avoidancePossibality);
    }

    protected override void OnUpdate()
    {
        if (isFreeze || GameManager.instance is not { isGameLoaded: true })
        {
            isPressWatched = false;
            return;
        }
        if (IsSelfSteering) BotStep();
        else PlayerStep();
        if (IsAutopilot) ReflexStep();
    }

    // The autopilot's decisions: a reaction time after an obstacle comes into reach, then a retry
    // time apart while one is still ahead; the novice misses a share of them.
    private void ReflexStep()
    {
        if (!isObstacle)
        {
            reflexWait = -1f;
            return;
        }
        var novice = isNoviceAutopilot;
        if (reflexWait < 0f) reflexWait = novice ? NoviceReaction : SkilledReaction;
        reflexWait -= World.Delta;
        if (reflexWait > 0f) return;
        reflexWait = novice ? NoviceRetry : SkilledRetry;
        if (novice && Object.World.Random.NextFloat(0f, 1f) < NoviceMiss) return;
        Decide();
    }

    private void PlayerStep()
    {
        Swipe();
        if (!CastAhead(Transform.Forward, out var hit))
        {
            if (isPushOn) EndPush();
            isObstacleClose = false;
            return;
        }
        isObstacleClose = true;
        if (hit.Distance >= distanceForPush || isPushOn) return;
        StartPush(hit.Object);
    }

    private void BotStep()
    {
        if (!CastAhead(Transform.Forward, out var hit))
        {
            if (isPushOn)
            {
                // The removal timer goes on: the bot has only lost sight of the obstacle.
                isPushOn = false;
                SetForward(1f);
            }
            isObstacle = false;
            return;
        }
        blockedSide = BlockedSide.AnyOne;
        isObstacle = true;
        for (var i = 0; i < aiRayPoints.Length; i++)
            if (CastAhead(aiRayPoints[i].Forward, out _)) swipDirection = i == 0 ? 0 : 1;

        if (hit.Distance >= distanceForPush)
        {
            if (isPushOn) EndPush();
            return;
        }
        if (!isPushOn) StartPush(hit.Object);
    }

    /// <summary>
    /// One steering decision: the player's runner reads the pointer (every running frame); a bot
    /// takes one sidestep decision (on its schedule).
    /// </summary>
    public void Swipe()
    {
        if (IsSelfSteering) Decide();
        else ReadSwipe();
    }

    private void ReadSwipe()
    {
        if (World.Pointer.PressedThisFrame)
        {
            firstPressPos = World.Pointer.PressPosition;
            isPressWatched = true;
        }
        if (!World.Pointer.ReleasedThisFrame || !isPressWatched) return;
        isPressWatched = false;
        secondPressPos = World.Pointer.Position;
        currentSwipe = Swipes.Direction(firstPressPos, secondPressPos);
        var kind = Swipes.Classify(currentSwipe);
        switch (kind)
        {
            case Swipes.Kind.Up or Swipes.Kind.Down:
                World.Log.Write(Swipes.LogLine(kind)!);
                break;
            case Swipes.Kind.Left:
                if (IsBlocked(-Transform.Right))
                {
                    World.Log.Write("NoLeft");
                    break;
                }
                if (isObstacleClose) GameManager.instance!.ShowAppreciation();
                World.Log.Write(Swipes.LogLine(kind)!);
                Step(-1f, "TurnLeft");
                break;
            case Swipes.Kind.Right:
                if (IsBlocked(Transform.Right))
                {
                    World.Log.Write("NoRight");
                    break;
                }
                if (isObstacleClose) GameManager.instance!.ShowAppreciation();
                World.Log.Write(Swipes.LogLine(kind)!);
                Step(1f, "TurnRight");
                break;
        }
    }

    private void Decide()
    {
        if (!isObstacle) return;
        var x = Runner.Position.X;
        // The side chosen at an edge stays chosen until an angled probe picks another.
        if (x == PlayerController.LaneLimit) swipDirection = 0;
        else if (x == -PlayerController.LaneLimit) swipDirection = 1;

        if (swipDirection == 0)
        {
            if (!IsBlocked(-Transform.Right)) Step(-1f, "TurnLeft");
        }
        else if (!IsBlocked(Transform.Right)) Step(1f, "TurnRight");
    }

    private Transform Runner => playercontroller!.Transform;

    private void Step(float side, string trigger)
    {
        Runner.SetWorldX(Math.Clamp(Runner.Position.X + side, -PlayerController.LaneLimit, PlayerController.LaneLimit));
        playercontroller!.anim?.FireTrigger(trigger);
    }

    private bool CastAhead(Vector3 direction, out RayHit hit) =>
        World.Physics.CastRay(Transform.Position, direction, frontHitDistance, AheadMask, out hit);

    private bool IsBlocked(Vector3 direction) =>
        World.Physics.CastRay(Transform.Position, direction, hitDistance, SideMask, out _);

    private void StartPush(SceneObject obstacle)
    {
        if (powers?.BurstThrough(obstacle) == true) return;
        isPushOn = true;
        SetForward(-1f);
        pendingRemoval = TimerforFrontObstacle(obstacle);
    }

    private void EndPush()
    {
        isPushOn = false;
        SetForward(1f);
        StopRoutine(pendingRemoval);
        pendingRemoval = null;
    }

    private void SetForward(float value) => playercontroller!.anim?.SetFloat("Forward", value);

    /// <summary>
    /// Marks a pushed object red at once and clears it off the track after the level's removal time,
    /// unless the push ends first; the wait ends with this runner.
    /// </summary>
    public Routine TimerforFrontObstacle(SceneObject obj)
    {
        if (obj.IsAlive && obj.GetInChildren<MeshRenderer>() is { } renderer) renderer.Material.Color = Color.Red;
        return After(race.Settings.obstacleRemoveTime, obj, static pushed => ClearAway(pushed));
    }

    private static void ClearAway(SceneObject obj)
    {
        if (!obj.IsAlive || !(obj.HasTag("Obstacle") || obj.HasTag("Stone"))) return;
        if (obj.GetInParents<MoveObstacle>()?.parent is { } spawned) TrackObjects.Remove(spawned);
    }

    /// <summary>A twister has caught the runner.</summary>
    public void FreezeCaller() => isFreeze = true;

    public void UnFreeze() => isFreeze = false;

    /// <summary>The race is over: a bot stops deciding.</summary>
    public void DisableAnimation()
    {
        if (IsSelfSteering) CancelCall(nameof(Swipe));
    }
}
