namespace Dunerush.Platform;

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
