namespace Dunerush.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchSettings
{
    public bool Help { get; init; }
    public bool Version { get; init; }
    public string? DataDirectory { get; init; }
    public int? Seed { get; init; }
    public int Width { get; init; } = WindowFit.DefaultWidth;
    public int Height { get; init; } = WindowFit.DefaultHeight;

    /// <summary>The size came from --size; without it the window is fitted to the screen (or placed as the player left it).</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Quit after this many frames; none runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG written from the last frame at exit.</summary>
    public string? Screenshot { get; init; }
    public bool Mute { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    public bool Cheats { get; init; }

    /// <summary>Races per level to simulate headless, printing the table instead of playing.</summary>
    public int? Simulate { get; init; }

    /// <summary>Levels the simulation runs at once, one world per thread; none given takes one per core.</summary>
    public int? Jobs { get; init; }

    /// <summary>Echo the whole log on the console, exceptions with their stack traces.</summary>
    public bool Verbose { get; init; }

    /// <summary>Each finished race is written to this replay file, and its end line printed.</summary>
    public string? Record { get; init; }

    /// <summary>The replay file to play back instead of playing.</summary>
    public string? Replay { get; init; }
}
