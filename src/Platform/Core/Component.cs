using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Dunerush.Platform;

/// <summary>
/// A part attached to a scene object. Game behaviours override the steps they need; a class that
/// overrides a step replaces its base class's step of that kind (the base runs only if called).
/// The order of the steps is documented on <see cref="World.RunFrame"/>.
/// </summary>
// Steps and delayed calls are found by name at run time, so a trimmed build keeps every method of
// every component class.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private bool enabled = true;

    internal SceneObject? Owner;
    internal long Sequence;
    internal bool Created;
    internal bool EnabledActive;
    internal bool Started;
    internal bool Destroyed;

    public SceneObject Object => Owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The world this component's object lives in, with its clock, input, storage and services.</summary>
    public World World => Object.World;
    public Transform Transform => Object.Transform;

    /// <summary>False from the moment the component or its object is destroyed.</summary>
    public bool IsAlive => !Destroyed && Owner is { IsAlive: true };

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Owner?.World.RefreshEnabled(this);
        }
    }

    public bool IsRunning => enabled && IsAlive && Object.IsEnabledInTree;

    /// <summary>Destroys this component alone, at the end of the frame.</summary>
    public void Destroy() => Owner?.World.QueueDestroy(this);

    // The steps. Engine parts override them too; game classes override what they use.
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnTriggerBegin(Collider other) { }
    protected internal virtual void OnCollisionBegin(Collision contact) { }
    protected internal virtual void OnLeftAllViews() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnQuit() { }

    /// <summary>Starts a routine; it runs at once up to its first wait. It ends when this object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator body) => Object.World.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is { } run && run.Owner == this) run.Stop();
    }

    public void StopAllRoutines() => Owner?.World.Routines.StopAll(this);

    /// <summary>
    /// After <paramref name="seconds"/> of scaled time, and no earlier than the next frame, calls
    /// <paramref name="then"/> with <paramref name="subject"/>: a routine of one wait and one call,
    /// stopped and ended as a routine is (it ends when this object is deactivated or destroyed).
    /// Given a static lambda and the subject it acts on, waiting makes nothing.
    /// </summary>
    public Routine After<TSubject>(float seconds, TSubject subject, Action<TSubject> then) where TSubject : class =>
        Object.World.Routines.After(this, seconds, subject, then);

    /// <summary>Calls the named parameterless operation of this component after a delay of scaled time.</summary>
    public void CallLater(string method, float delay) => Object.World.Timers.Call(this, method, delay, 0f);

    /// <summary>Calls the named operation after <paramref name="delay"/> (0: at once) and then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(string method, float delay, float interval)
    {
        if (!(interval > 0f)) throw new ArgumentOutOfRangeException(nameof(interval), interval, $"Repeating call of \"{method}\" needs a positive interval.");
        Object.World.Timers.Call(this, method, delay, interval);
    }

    public void CancelCall(string method) => Owner?.World.Timers.Cancel(this, method);

    public void CancelCalls() => Owner?.World.Timers.Cancel(this, null);

    public bool IsCallPending(string method) => Owner?.World.Timers.IsPending(this, method) ?? false;

    public override string ToString() => $"{GetType().Name} on {Owner?.Name ?? "nothing"}";
}
