namespace Dunerush.Platform;

/// <summary>What the command line asked for, for the game to read (the desktop program fills it in).</summary>
public static class LaunchOptions
{
    /// <summary>No sound output.</summary>
    public static bool Mute { get; set; }

    /// <summary>No window: the frame loop runs at the fixed frame time without drawing.</summary>
    public static bool Headless { get; set; }

    /// <summary>The random seed, when one was given.</summary>
    public static int? Seed { get; set; }
}
