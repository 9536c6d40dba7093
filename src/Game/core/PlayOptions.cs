namespace Dunerush.Gameplay;

/// <summary>How the command line asked the game to play (the desktop program fills it in).</summary>
public static class PlayOptions
{
    /// <summary>The game presses its own buttons and the player's runner steers itself, so races run unattended.</summary>
    public static bool Autoplay { get; set; }

    /// <summary>Developer shortcuts are on: in a running race, P passes it and F fails it.</summary>
    public static bool Cheats { get; set; }

    /// <summary>Each finished race is also written to this replay file (<c>--record</c>), and its end line printed.</summary>
    public static string? RecordTo { get; set; }

    /// <summary>The race to play again instead of the player's (<c>--replay</c>); the devices steer nothing meanwhile.</summary>
    public static RaceTape? Replay { get; set; }
}
