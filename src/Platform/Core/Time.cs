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

/// <summary>Scene loading by build index.</summary>
public static class Scenes
{
    public static int Active => World.Current.ActiveScene;

    /// <summary>Loads the scene at the end of the frame; everything not kept across loads is destroyed.</summary>
    public static void Load(int buildIndex) => World.Current.RequestScene(buildIndex);
}

/// <summary>The window's size in pixels.</summary>
public static class Screen
{
    public static int Width => World.Current.ScreenWidth;
    public static int Height => World.Current.ScreenHeight;
}
