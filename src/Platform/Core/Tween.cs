using System.Numerics;

namespace Dunerush.Platform;

public enum Ease { OutQuad, InOutSine, Linear }

internal enum TweenProperty { WorldX, WorldY, WorldZ, Scale, LocalRotation }

/// <summary>The state of one tween; callers hold a <see cref="Tween"/> handle.</summary>
internal sealed class TweenState
{
    public Transform Target = null!;
    public TweenProperty Property;
    public Vector4 From;
    public Vector4 To;
    public float Duration;
    public float Delay;
    public float Elapsed;
    public Ease Ease = Ease.OutQuad;
    public bool BackAndForth;
    public bool Reversed;
    public bool Begun;
    public bool IsFrom;
    public bool Done;
    public int Generation;
}

/// <summary>
/// A handle to a tween of one property of one transform. The default handle is empty and every
/// operation on it does nothing; tweens run on scaled time and never snap to whole numbers.
/// </summary>
public readonly struct Tween
{
    private readonly TweenState? state;
    private readonly int generation;

    internal Tween(TweenState state)
    {
        this.state = state;
        generation = state.Generation;
    }

    private TweenState? Live => state is not null && state.Generation == generation && !state.Done ? state : null;

    public bool IsActive => Live is not null;

    public Tween WithEase(Ease ease)
    {
        if (Live is { } s) s.Ease = ease;
        return this;
    }

    public Tween WithDelay(float seconds)
    {
        if (Live is { } s) s.Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Plays back and forth for ever.</summary>
    public Tween LoopBackAndForth()
    {
        if (Live is { } s) s.BackAndForth = true;
        return this;
    }

    /// <summary>Turns the tween around: the property jumps to the given value now and moves back to where it was.</summary>
    public Tween AsFrom()
    {
        if (Live is { } s && !s.IsFrom)
        {
            s.IsFrom = true;
            var target = s.To;
            s.To = TweenRunner.Read(s.Target, s.Property);
            s.From = target;
            s.Begun = true;
            TweenRunner.Write(s.Target, s.Property, target);
        }
        return this;
    }

    /// <summary>Stops the tween where it is, without completing it.</summary>
    public void Kill()
    {
        if (Live is { } s) s.Done = true;
    }
}

/// <summary>Starts tweens on the live world.</summary>
public static class Tweens
{
    public static Tween MoveX(Transform target, float to, float duration) => Start(target, TweenProperty.WorldX, new Vector4(to, 0, 0, 0), duration);
    public static Tween MoveY(Transform target, float to, float duration) => Start(target, TweenProperty.WorldY, new Vector4(to, 0, 0, 0), duration);
    public static Tween MoveZ(Transform target, float to, float duration) => Start(target, TweenProperty.WorldZ, new Vector4(to, 0, 0, 0), duration);
    public static Tween Scale(Transform target, Vector3 to, float duration) => Start(target, TweenProperty.Scale, new Vector4(to, 0), duration);
    public static Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to), duration);

    /// <summary>Turns the local rotation to the given Euler degrees the shortest way.</summary>
    public static Tween LocalRotate(Transform target, Vector3 eulerDegrees, float duration)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        return Start(target, TweenProperty.LocalRotation, new Vector4(q.X, q.Y, q.Z, q.W), duration);
    }

    /// <summary>Kills every tween running on a transform.</summary>
    public static void KillAll(Transform target) => World.Current.Tweens.KillAll(target);

    public static int Running => World.Current.Tweens.Count;

    private static Tween Start(Transform target, TweenProperty property, Vector4 to, float duration) =>
        World.Current.Tweens.Start(target, property, to, duration);
}

internal sealed class TweenRunner
{
    // States and room for a crowded race, made with the world (a log's hit starts two tweens per
    // runner); beyond it they grow.
    internal const int Room = 32;
    private readonly List<TweenState> running;
    // Finished states serve the next tweens; a handle to one that is done already reads as ended.
    private readonly RecordPool<TweenState> spare;

    public TweenRunner(int room = Room)
    {
        spare = new RecordPool<TweenState>(room, static () => new TweenState());
        running = new List<TweenState>(room);
    }

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var s in running) if (!s.Done) n++;
            return n;
        }
    }

    public Tween Start(Transform target, TweenProperty property, Vector4 to, float duration)
    {
        var state = spare.Take();
        state.Target = target;
        state.Property = property;
        state.From = default;
        state.To = to;
        state.Duration = Math.Max(0f, duration);
        state.Delay = 0f;
        state.Elapsed = 0f;
        state.Ease = Ease.OutQuad;
        state.BackAndForth = false;
        state.Reversed = false;
        state.Begun = false;
        state.IsFrom = false;
        state.Done = false;
        running.Add(state);
        return new Tween(state);
    }

    public void KillAll(Transform target)
    {
        foreach (var s in running)
            if (s.Target == target) s.Done = true;
    }

    public void Tick(float dt)
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = running[i];
            if (s.Done) continue;
            if (!s.Target.Object.IsAlive) { s.Done = true; continue; }
            var step = dt;
            if (s.Delay > 0f)
            {
                s.Delay -= step;
                if (s.Delay > 0f) continue;
                step = -s.Delay;
                s.Delay = 0f;
            }
            if (!s.Begun)
            {
                s.Begun = true;
                s.From = Read(s.Target, s.Property);
            }
            s.Elapsed += step;
            if (s.Duration <= 0f || s.Elapsed >= s.Duration)
            {
                if (s.BackAndForth && s.Duration > 0f)
                {
                    while (s.Elapsed >= s.Duration)
                    {
                        s.Elapsed -= s.Duration;
                        s.Reversed = !s.Reversed;
                    }
                }
                else
                {
                    Write(s.Target, s.Property, s.Reversed ? s.From : s.To);
                    s.Done = true;
                    continue;
                }
            }
            // The way back plays the way out in reverse.
            var progress = s.Elapsed / s.Duration;
            Write(s.Target, s.Property, Interpolate(s, Apply(s.Ease, s.Reversed ? 1f - progress : progress)));
        }
    }

    /// <summary>Sweeps the finished tweens, keeping the order of the rest, and keeps their states for the next starts.</summary>
    public void Compact()
    {
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (!s.Done)
            {
                running[kept++] = s;
                continue;
            }
            s.Generation++;
            s.Target = null!;
            spare.Return(s);
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    private static Vector4 Interpolate(TweenState s, float t)
    {
        if (s.Property == TweenProperty.LocalRotation)
        {
            var a = new Quaternion(s.From.X, s.From.Y, s.From.Z, s.From.W);
            var b = new Quaternion(s.To.X, s.To.Y, s.To.Z, s.To.W);
            // Slerp takes the shorter arc, as a turn by the nearest way should.
            var q = Quaternion.Slerp(a, b, t);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(s.From, s.To, t);
    }

    private static float Apply(Ease ease, float t) => ease switch
    {
        Ease.OutQuad => 1f - (1f - t) * (1f - t),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        _ => t,
    };

    internal static Vector4 Read(Transform t, TweenProperty property)
    {
        switch (property)
        {
            case TweenProperty.WorldX: return new Vector4(t.Position.X, 0, 0, 0);
            case TweenProperty.WorldY: return new Vector4(t.Position.Y, 0, 0, 0);
            case TweenProperty.WorldZ: return new Vector4(t.Position.Z, 0, 0, 0);
            case TweenProperty.Scale: return new Vector4(t.LocalScale, 0);
            default:
                var q = t.LocalRotation;
                return new Vector4(q.X, q.Y, q.Z, q.W);
        }
    }

    internal static void Write(Transform t, TweenProperty property, Vector4 v)
    {
        switch (property)
        {
            case TweenProperty.WorldX: t.SetWorldX(v.X); break;
            case TweenProperty.WorldY: t.SetWorldY(v.X); break;
            case TweenProperty.WorldZ: t.SetWorldZ(v.X); break;
            case TweenProperty.Scale: t.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            default: t.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
        }
    }
}
