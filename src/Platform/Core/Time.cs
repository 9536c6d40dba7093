namespace Dunerush.Platform;

/// <summary>The live world's clock.</summary>
public static class Time
{
    /// <summary>Seconds of scaled time this frame.</summary>
    public static float Delta => World.Current.Delta;
    public static float UnscaledDelta => World.Current.UnscaledDelta;

    /// <summary>0 freezes scaled time (routines, delayed calls, tweens, physics) while frames go on.</summary>
    public static float Scale
    {
        get => World.Current.TimeScale;
        set => World.Current.TimeScale = value < 0f ? 0f : value;
    }

    public static long FrameCount => World.Current.FrameCount;
    public static float SinceStart => (float)World.Current.ScaledTime;
    public static float UnscaledSinceStart => (float)World.Current.UnscaledTime;
    public static float FixedStep => World.Current.FixedStep;
}
