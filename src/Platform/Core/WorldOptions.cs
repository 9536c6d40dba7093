namespace Dunerush.Platform;

/// <summary>
/// What a world is made from: every host, the simulation and the tests start one from these, so two
/// worlds made from equal options play the same game.
/// </summary>
public sealed record WorldOptions
{
    /// <summary>The seed of the world's random source.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The folder the world keeps its files in, as the host chooses it; none means nothing may be stored.</summary>
    public string? DataDirectory { get; init; }

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>Every voice is heard at volume 0.</summary>
    public bool Muted { get; init; }

    /// <summary>No window: the host runs the frames at the fixed frame time without drawing.</summary>
    public bool Headless { get; init; }

    /// <summary>
    /// The name of the world's log file in its data folder, opened when the world starts; none keeps
    /// the log in memory (its captures) and on the console.
    /// </summary>
    public string? LogFileName { get; init; }

    /// <summary>
    /// The world reads its data folder but writes nothing into it: the host could not guard the
    /// folder against a second copy (it can be neither made nor written), so this run plays without saving.
    /// </summary>
    public bool Unsaved { get; init; }

    /// <summary>
    /// The files the program writes whole into the data folder (beside the engine's preferences):
    /// what a crash mid-write left of them is removed when the world opens its folder, once.
    /// Nothing else in a folder is touched.
    /// </summary>
    public IReadOnlyList<string> OwnFiles { get; init; } = [];

    /// <summary>The player may read this process's console: the log's notices and faults print there.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>Every log line also goes to the console, and exceptions carry their stack traces.</summary>
    public bool Verbose { get; init; }

    /// <summary>Routine runs made with the world, room for the busiest moment of a race.</summary>
    public int RoutineRoom { get; init; } = RoutineScheduler.Room;

    /// <summary>Delayed and repeating calls made with the world: each bot and twister keeps a few.</summary>
    public int TimerRoom { get; init; } = Timers.Room;

    /// <summary>Tweens made with the world (a log's hit starts two per runner).</summary>
    public int TweenRoom { get; init; } = TweenRunner.Room;
}
