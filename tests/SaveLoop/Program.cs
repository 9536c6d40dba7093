using System.Diagnostics;
using System.Globalization;
using Dunerush.Gameplay;
using Dunerush.Platform;

// Dunerush.SaveLoop DIR [--game] [--loop]
//
// Starts on the data directory DIR and prints what start-up found in the saved game, the profile
// and the preferences: first one "problem LINE" for each file refused or save failed, then
//   start GAME PROFILE PREFERENCES
// with the version each file holds (0 for one the loop has not written). With --game the start is
// the whole game's, headless, as the launcher makes it; without, only the profile and the saved game
// load, through the same code, on a host with no scenes, which is ten times quicker.
// With --loop it then writes version after version of the three files through the game's own save
// paths, printing "game V", "profile V" and "prefs V" as each save returns, until it is killed.

var wholeGame = args.Contains("--game");
var loop = args.Contains("--loop");
if (args.Length == 0 || args.Skip(1).Any(a => a is not ("--game" or "--loop")))
{
    Console.Error.WriteLine("usage: Dunerush.SaveLoop DIR [--game] [--loop]");
    return 2;
}

using var log = Log.CaptureThread();
using var host = new HeadlessHost(DunerushGame.Options(new WorldOptions { DataDirectory = args[0], Seed = 1, LogFileName = "dunerush.log" }));
if (wholeGame)
{
    DunerushGame.Start(host.World);
    host.RunUntil(() => GameManager.instance?.setupLevel.Alive() == true && GameManager.instance.isGameLoaded, 5, "the race scene to be set up");
}
else
{
    host.RegisterScene(0, () => SceneObject.Create("UserProfile").Add<UserProfile>());
    host.LoadScene(0);
    host.Step();
    GameManager.Load();
    if (!GameManager.isFileExist)
    {
        Console.WriteLine("problem no saved game to start on");
        return 4;
    }
}

var profile = UserProfile.Instance;
var game = SaveVersion.Of(GameManager.MyData.playerName);
foreach (var line in log.All.Where(SaveVersion.IsProblem)) Console.WriteLine("problem " + line);
if (game != SaveVersion.OfLevels(GameManager.MyData))
    Console.WriteLine($"problem the saved game's name holds version {game} and its last level {SaveVersion.OfLevels(GameManager.MyData)}");
var prefs = SaveVersion.Of(host.World.Preferences.GetText(UserProfile.PlayerNameKey, ""));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start {game} {profile.GetPowerCount(SaveVersion.PowerId)} {prefs}"));
if (!loop)
{
    host.Quit();
    host.World.Log.CloseFile();
    return 0;
}

// A guard against a parent that died without killing us.
var clock = Stopwatch.StartNew();
var first = Math.Max(game, Math.Max(profile.GetPowerCount(SaveVersion.PowerId), prefs)) + 1;
for (var v = first; clock.Elapsed < TimeSpan.FromSeconds(60); v++)
{
    GameManager.MyData.playerName = SaveVersion.Name(v);
    GameManager.MyData.LevelCollection[^1].xpPoint = v;
    GameManager.Save();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game {v}"));
    profile.SetPowerCount(SaveVersion.PowerId, v);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"profile {v}"));
    host.World.Preferences.SetText(UserProfile.PlayerNameKey, SaveVersion.Name(v));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"prefs {v}"));
}
return 3;

/// <summary>How a version is written into the files and read back.</summary>
internal static class SaveVersion
{
    /// <summary>The power whose count holds the profile's version.</summary>
    public const int PowerId = 1;

    public static string Name(int version) => "Runner " + version.ToString(CultureInfo.InvariantCulture);

    /// <summary>The version a name holds; 0 for a name the loop did not write.</summary>
    public static int Of(string? name) =>
        name is not null && name.StartsWith("Runner ", StringComparison.Ordinal)
        && int.TryParse(name.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The version in the last level's points, written with the name at the other end of the file.</summary>
    public static int OfLevels(Dunerush.Gameplay.Game game) => game.LevelCollection[^1].xpPoint;

    public static bool IsProblem(string line) =>
        line.Contains("unreadable", StringComparison.Ordinal) || line.Contains("did not load", StringComparison.Ordinal)
        || line.Contains("Could not", StringComparison.Ordinal) || line.Contains("cannot be used", StringComparison.Ordinal);
}
