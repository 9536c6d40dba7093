using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The one way into the game, for the window, the headless host, the simulation, the tests and the
/// benchmarks: a world made from <see cref="Options"/>, then <see cref="Start"/> on it. Its statics
/// live in each world (<see cref="GameWorld"/>), so a new world starts like a new launch.
/// </summary>
public static class DunerushGame
{
    public const int BootSceneIndex = 0;
    public const int RaceSceneIndex = GameManager.RaceScene;

    /// <summary>What the game's data goes by: the folder "Dunerush" (Linux "dunerush"), DUNERUSH_DATA_DIR, "dunerush.lock".</summary>
    public static readonly AppNames Names = new("Dunerush", "dunerush");

    /// <summary>
    /// The files the game writes whole into its data folder: the saved game, the profile, the last
    /// race and each level's ghost. A folder is cleared of what a crash mid-write left of them when a
    /// world opens it; the engine adds its own preferences.
    /// </summary>
    public static IReadOnlyList<string> FileNames => fileNames.Value;

    [ProcessWide("The game's own file names: fixed by the level table, the same for every world.")]
    private static readonly Lazy<string[]> fileNames = new(() =>
    {
        Resources.Register(typeof(DunerushGame).Assembly);
        var levels = LevelTable.Load().LevelCount;
        var names = new List<string> { SavedGameFile.FileName, UserProfile.userDataXMLName, RaceRecorder.LastRaceFileName };
        for (var level = 1; level < levels; level++) names.Add(GhostFile.NameOf(level));
        return names.ToArray();
    });

    /// <summary><paramref name="options"/> for a world that plays the game: with the game's own file names.</summary>
    public static WorldOptions Options(WorldOptions options) => options with { OwnFiles = [.. options.OwnFiles, .. FileNames] };

    /// <summary>
    /// Starts the game on <paramref name="world"/>, whose host has built its frame: the options of
    /// <paramref name="play"/> are set, the boot scene (0) and the race scene (1) registered, and
    /// the boot scene loaded, which loads the race scene at the end of the first frame.
    /// </summary>
    public static GameSession Start(World world, Action<PlayOptions>? play = null)
    {
        Resources.Register(typeof(DunerushGame).Assembly);
        play?.Invoke(PlayOptions.Of(world));
        world.RegisterScene(BootSceneIndex, BootScene.Build);
        world.RegisterScene(RaceSceneIndex, RaceScene.Build);
        world.LoadSceneNow(BootSceneIndex);
        return new GameSession(world);
    }
}
