using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// How a world's game plays, as its host asked when it started the world (the desktop program from
/// its command line, the simulation for its races). Each world has its own, so worlds on other
/// threads play as they were asked.
/// </summary>
public sealed class PlayOptions
{
    /// <summary>The game presses its own buttons and the player's runner steers itself, so races run unattended.</summary>
    public bool Autoplay { get; set; }

    /// <summary>Developer shortcuts are on: in a running race, P passes it and F fails it.</summary>
    public bool Cheats { get; set; }

    /// <summary>Each finished race is also written to this replay file (<c>--record</c>), and its end line printed.</summary>
    public string? RecordTo { get; set; }

    /// <summary>The race to play again instead of the player's (<c>--replay</c>); the devices steer nothing meanwhile.</summary>
    public RaceTape? Replay { get; set; }

    /// <summary>The system's language as the host found it (a locale such as "de_DE.UTF-8"); the game speaks it until the player chooses one.</summary>
    public string? SystemLanguage { get; set; }

    /// <summary>The options of <paramref name="world"/>'s game; all off until its host sets them.</summary>
    public static PlayOptions Of(World world) => world.Local<PlayOptions>();
}
