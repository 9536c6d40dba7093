namespace Dunerush.Platform;

/// <summary>What the command line asked for, for the game to read (the desktop program fills it in).</summary>
public static class LaunchOptions
{
    /// <summary>The game presses its own buttons and the player's runner steers itself, so races run unattended.</summary>
    public static bool Autoplay { get; set; }

    /// <summary>Developer shortcuts are on.</summary>
    public static bool Cheats { get; set; }

    /// <summary>No sound output.</summary>
    public static bool Mute { get; set; }

    /// <summary>No window: the frame loop runs at the fixed frame time without drawing.</summary>
    public static bool Headless { get; set; }

    /// <summary>The random seed, when one was given.</summary>
    public static int? Seed { get; set; }
}
