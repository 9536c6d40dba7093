namespace Dunerush.Platform;

/// <summary>
/// Holds a figure's animation parameters (triggers, floats, integers, flags) and lets its motion
/// set (<see cref="Motions"/>, swappable at any time) turn them into a pose of the figure's
/// <see cref="Rig"/> after every late update, on scaled time. A trigger stays set until the
/// motion set takes it. While disabled the figure keeps its last pose.
/// </summary>
public sealed class AnimationController : Component
{
    /// <summary>Seconds over which a change of state blends from the old pose to the new.</summary>
    public const float BlendTime = 0.15f;

    // Room for a few names from the start: the first value set in the middle of a race makes nothing.
    private readonly Dictionary<string, float> floats = new(4);
    private readonly Dictionary<string, int> integers = new(4);
    private readonly Dictionary<string, bool> flags = new(4);
    private readonly HashSet<string> triggers = new(4);
    private MotionSet? motions;
    private Rig? rig;
    private Pose blendFrom;
    private float blendLeft;

    /// <summary>The motion set (the controller asset). Swapping it starts its first state afresh and drops pending triggers.</summary>
    public MotionSet? Motions
    {
        get => motions;
        set
        {
            if (motions == value) return;
            motions = value;
            triggers.Clear();
            State = "";
        }
    }

    /// <summary>The motion set's current state ("" before its first step).</summary>
    public string State { get; private set; } = "";

    /// <summary>Seconds of scaled time spent in <see cref="State"/>.</summary>
    public float StateTime { get; private set; }

    /// <summary>The pose put on the rig by the last step.</summary>
    public Pose CurrentPose { get; private set; }

    /// <summary>The limbs moved, found under this object when first needed (see <see cref="RebuildRig"/>).</summary>
    public Rig Rig => rig ??= new Rig(Object);

    /// <summary>Finds the limbs again and takes their poses now as rest, after the figure was rebuilt.</summary>
    public void RebuildRig() => rig = new Rig(Object);

    public void FireTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>For motion sets: true, and clears it, when the trigger is set.</summary>
    public bool TakeTrigger(string name) => triggers.Remove(name);

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public void SetInt(string name, int value) => integers[name] = value;
    public int GetInt(string name) => integers.GetValueOrDefault(name);
    public void SetFlag(string name, bool value) => flags[name] = value;
    public bool GetFlag(string name) => flags.GetValueOrDefault(name);

    /// <summary>For motion sets: moves to another state; the pose blends over <see cref="BlendTime"/>.</summary>
    public void Enter(string state)
    {
        if (state == State) return;
        State = state;
        StateTime = 0f;
        blendFrom = CurrentPose;
        blendLeft = BlendTime;
    }

    protected internal override void OnLateUpdate() => Advance(Object.World.Delta);

    /// <summary>One step of the motion set over <paramref name="dt"/> seconds, applied to the rig.</summary>
    internal void Advance(float dt)
    {
        if (motions is null) return;
        if (State == "") Enter(motions.FirstState);
        else StateTime += dt;
        var pose = motions.Step(this);
        if (blendLeft > 0f)
        {
            blendLeft = MathF.Max(0f, blendLeft - dt);
            pose = Pose.Lerp(blendFrom, pose, 1f - blendLeft / BlendTime);
        }
        CurrentPose = pose;
        Rig.Apply(pose);
    }
}
