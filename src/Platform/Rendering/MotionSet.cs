namespace Dunerush.Platform;

/// <summary>
/// A controller asset: a small state machine that reads an <see cref="AnimationController"/>'s
/// parameters, chooses its state through <see cref="AnimationController.Enter"/> and returns the
/// pose for the time spent in that state. Motion sets keep no state of their own, so one instance
/// serves every figure.
/// </summary>
public abstract class MotionSet
{
    public abstract string Name { get; }

    /// <summary>The state a figure begins in.</summary>
    public abstract string FirstState { get; }

    /// <summary>Picks the state for this frame and returns its pose.</summary>
    protected internal abstract Pose Step(AnimationController controller);

    public override string ToString() => Name;
}
