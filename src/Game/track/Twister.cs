using System.Collections;
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// A whirlwind: it wanders back towards the runners, spins its child, catches the runners it
/// touches and carries them on that child until it removes itself, and blows obstacles away.
/// </summary>
public sealed class Twister : Component
{
    public float speed;
    public Vector3 force = new(0f, 0f, 0.03f);
    public Vector3 rotaion;
    public SceneObject? rotatingObj;

    /// <summary>The race it was spawned into, handed by the generator: its level's removal time holds.</summary>
    public RaceSetup race = null!;

    private Vector3 curretPos;
    private Vector3 newPos;
    private bool isActive;
    // Room for the three runners from the start, so a catch during the race makes nothing.
    private readonly List<SceneObject> objectsInTwist = new(3);
    private PhysicsBody? body;

    internal bool IsActive => isActive;
    internal Vector3 WanderTarget => newPos;
    internal IReadOnlyList<SceneObject> ObjectsInTwist => objectsInTwist;

    // One delegate for the object's life: a method group makes a new one at every subscribe and unsubscribe.
    private Action? gameEnded;

    protected override void OnEnabled() => GameManager.OnGameEnd += gameEnded ??= OnGameEnd;

    protected override void OnDisabled() => GameManager.OnGameEnd -= gameEnded;

    protected override void OnStart()
    {
        body = Object.Get<PhysicsBody>();
        // The runners it catches ride its spinning child.
        rotatingObj?.Transform.ReserveChildren(rotatingObj.Transform.ChildCount + 3);
        isActive = true;
        FindNewPos();
        CallRepeating(nameof(FindNewPos), 1f, 1f);
    }

    public void FindNewPos()
    {
        curretPos = Transform.Position;
        // Two to four units back towards the runners, on a lane from −3 to 2.
        newPos = new Vector3(Object.World.Random.Next(-3, 3), 0f, curretPos.Z - Object.World.Random.Next(2, 5));
    }

    protected override void OnUpdate()
    {
        if (GameManager.instance is not { isGameLoaded: true }) return;
        rotatingObj?.Transform.Rotate(rotaion);
        if (isActive) Transform.Position = MoveTowards(Transform.Position, newPos, speed * World.Delta);
        else Transform.Translate(force);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var gap = to - from;
        var length = gap.Length();
        return length <= maxStep || length == 0f ? to : from + gap * (maxStep / length);
    }

    protected override void OnCollisionBegin(Collision contact)
    {
        if (!contact.Object.HasTag("BotAI")) return;
        isActive = false;
        if (contact.Object.Get<PlayerController>() is { isBeingPushed: false }) ObjectInTwister(contact.Object);
    }

    protected override void OnTriggerBegin(Collider other)
    {
        var obj = other.Object;
        if (obj.HasTag("Obstacle")) BlowAway(obj);
        else if (obj.HasTag("Player"))
        {
            // A raised shield blows the twister apart instead of riding it.
            if (obj.Get<RacePowers>()?.TakeHit() == true)
            {
                TrackObjects.Remove(Object);
                return;
            }
            isActive = false;
            if (obj.Get<PlayerController>() is { isBeingPushed: false }) ObjectInTwister(obj);
        }
        else if (obj.HasTag("StartLine")) TrackObjects.Remove(Object);
    }

    private void BlowAway(SceneObject obstacle)
    {
        var manager = GameManager.instance;
        if (manager is null || !manager.isGameLoaded) return;
        manager.ObjectDisappear(obstacle.Transform);
        // Spawned obstacles carry their body switched off; a second twister may reach one already flying.
        var flying = obstacle.Get<PhysicsBody>() ?? obstacle.Add<PhysicsBody>();
        flying.Enabled = true;
        obstacle.Layer = 9;
        flying.AddExplosionImpulse(10f, Transform.Position, 10f, 10f);
        obstacle.Destroy(1f);
    }

    public void ObjectInTwister(SceneObject obj)
    {
        obj.Get<InputHandler>()!.FreezeCaller();
        obj.Get<PlayerController>()!.FreezeCaller(rotatingObj!.Transform);
        objectsInTwist.Add(obj);
        StartRoutine(RemoveFromTwisterCaller());
    }

    /// <summary>Waits the level's removal time, then takes the twister off the track with whoever it holds.</summary>
    public IEnumerator RemoveFromTwisterCaller()
    {
        yield return new WaitSeconds(race.Settings.twisterRemoval);
        TrackObjects.Remove(Object);
    }

    /// <summary>Releases every runner held, in the order they were caught.</summary>
    public void UnFreeze()
    {
        foreach (var obj in objectsInTwist)
        {
            if (!obj.IsAlive) continue;
            obj.Get<InputHandler>()?.UnFreeze();
            obj.Get<PlayerController>()?.UnFreeze();
        }
        // Released once: the destroy step that follows must not release them a second time.
        objectsInTwist.Clear();
    }

    /// <summary>Sets the runners still riding this twister down where they are, without releasing them.</summary>
    internal void SetDownHeld()
    {
        foreach (var obj in objectsInTwist)
            if (obj.IsAlive && IsUnder(obj.Transform)) obj.Transform.SetParent(null, keepWorldPose: true);
    }

    private bool IsUnder(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p == Transform) return true;
        return false;
    }

    protected override void OnLeftAllViews() => TrackObjects.Remove(Object);

    protected override void OnDestroyed() => UnFreeze();

    public void OnGameEnd()
    {
        if (body.Alive()) body!.Velocity = Vector3.Zero;
    }
}
