/*
 * Runs tweens as pooled TweenState records. The starter methods go through Start, which fills a
 * record, appends it to the running list and returns a Tween handle that can still adjust it. Each
 * Tick advances the records and writes the eased values to their transforms; an ended tween is
 * only marked Done, by Tick, KillAll or Tween.Kill. Compact later removes the marked ones and
 * returns them to the pool. It must not run inside Tick, whose loop relies on list positions
 * staying put.
 */
using System.Numerics;

namespace Dunerush.Platform;

/// <summary>A world's tweens: what starts them, and the states that run them each frame.</summary>
public sealed class TweenRunner
{
    // States and room for a crowded race, made with the world (a log's hit starts two tweens per
    // runner); beyond it they grow.
    internal const int Room = 32;
    private readonly List<TweenState> running;
    // Finished states serve the next tweens; a handle to one that is done already reads as ended.
    private readonly RecordPool<TweenState> spare;

    internal TweenRunner(int room = Room)
    {
        spare = new RecordPool<TweenState>(room, static () => new TweenState());
        running = new List<TweenState>(room);
    }

    /// <summary>Tweens not yet done.</summary>
    public int Running
    {
        get
        {
            var n = 0;
            foreach (var s in running) if (!s.Done) n++;
            return n;
        }
    }

    public Tween MoveX(Transform target, float to, float duration) => Start(target, TweenProperty.WorldX, new Vector4(to, 0, 0, 0), duration);
    public Tween MoveY(Transform target, float to, float duration) => Start(target, TweenProperty.WorldY, new Vector4(to, 0, 0, 0), duration);
    public Tween MoveZ(Transform target, float to, float duration) => Start(target, TweenProperty.WorldZ, new Vector4(to, 0, 0, 0), duration);
    public Tween Scale(Transform target, Vector3 to, float duration) => Start(target, TweenProperty.Scale, new Vector4(to, 0), duration);
    public Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to), duration);

    /// <summary>Turns the local rotation to the given Euler degrees the shortest way.</summary>
    public Tween LocalRotate(Transform target, Vector3 eulerDegrees, float duration)
    {
        // Only the end orientation is kept, so the direction of a large turn is lost: from 0 to
        // 270 degrees about one axis it goes 90 the other way.
        var q = Euler.ToQuaternion(eulerDegrees);
        return Start(target, TweenProperty.LocalRotation, new Vector4(q.X, q.Y, q.Z, q.W), duration);
    }

    internal Tween Start(Transform target, TweenProperty property, Vector4 to, float duration)
    {
        var state = spare.Take();
        // The fields are reset because a pooled record still carries values from its last tween.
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

    /// <summary>Kills every tween running on a transform.</summary>
    public void KillAll(Transform target)
    {
        foreach (var s in running)
            if (s.Target == target) s.Done = true;
    }

    internal void Tick(float dt)
    {
        // Taken once, so a tween started during this loop waits for the next Tick.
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
                // Spends the time left over from the delay: with 0.25 s of delay and a 0.5 s
                // frame, Delay falls to -0.25 and the tween moves on by 0.25.
                step = -s.Delay;
                s.Delay = 0f;
            }
            if (!s.Begun)
            {
                // The start value is read after the delay, so the tween leaves from wherever the
                // target is by then; AsFrom sets Begun itself to keep its own start.
                s.Begun = true;
                s.From = Read(s.Target, s.Property);
            }
            s.Elapsed += step;
            // A zero duration ends here on its first step, which also keeps the division below
            // from dividing by zero.
            if (s.Duration <= 0f || s.Elapsed >= s.Duration)
            {
                if (s.BackAndForth && s.Duration > 0f)
                {
                    // A long frame may span several legs: with a duration of 1 and 2.5 elapsed,
                    // two flips leave 0.5 and the same direction.
                    while (s.Elapsed >= s.Duration)
                    {
                        s.Elapsed -= s.Duration;
                        s.Reversed = !s.Reversed;
                    }
                }
                else
                {
                    // Writes the exact end value, so overshoot and rounding do not show.
                    Write(s.Target, s.Property, s.Reversed ? s.From : s.To);
                    s.Done = true;
                    continue;
                }
            }
            // The way back plays the way out in reverse.
            var progress = s.Elapsed / s.Duration;
            // Reversing progress before easing retraces the curve: a quarter of the way back under
            // OutQuad gives 1 - 0.25 * 0.25 = 0.9375.
            Write(s.Target, s.Property, Interpolate(s, Apply(s.Ease, s.Reversed ? 1f - progress : progress)));
        }
    }

    /// <summary>Sweeps the finished tweens, keeping the order of the rest, and keeps their states for the next starts.</summary>
    internal void Compact()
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
            // Makes old handles read as empty; without it they would act on the next tween that
            // reuses this record.
            s.Generation++;
            s.Target = null!;
            spare.Return(s);
        }
        // The survivors now fill the front in order: with two of five done, kept is 3 and the last
        // two slots go.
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

    /// <summary>
    /// A single-axis value sits in X whichever axis it is, so Write must unpack by the same layout.
    /// </summary>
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
