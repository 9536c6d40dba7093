using System.Text.Json;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Support;

using Game = Dunerush.Gameplay.Game;

/// <summary>
/// The real game, headless, on a fresh data directory: boot scene, race scene and all, seeded.
/// A saved game can be put in place before the launch, as a returning player would have it.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public readonly HeadlessHost Host;
    private readonly string folder;
    private readonly bool ownsFolder;

    /// <param name="saved">Shapes the saved game found at launch; null launches on an empty folder.</param>
    /// <param name="autoplay">The game plays itself, as with --autoplay.</param>
    /// <param name="cheats">The developer keys are on, as with --cheats.</param>
    /// <param name="logFile">The log file's name in the folder, as the launcher opens it; none keeps the log in memory.</param>
    /// <param name="replay">The race to play again instead of the player's, as with --replay.</param>
    /// <param name="started">Runs on the world as soon as it starts, before the saved game is put in place (test seams).</param>
    public GameRun(int seed = 1, Action<Game>? saved = null, string? folder = null, int levels = 26, bool autoplay = false, bool cheats = false,
        string? logFile = null, Action<World>? started = null, RaceTape? replay = null)
    {
        ownsFolder = folder is null;
        this.folder = folder ?? Directory.CreateTempSubdirectory("dunerush-game-").FullName;
        Host = new HeadlessHost(DunerushGame.Options(new WorldOptions { DataDirectory = this.folder, Seed = seed, LogFileName = logFile }));
        started?.Invoke(Host.World);
        if (saved is not null)
        {
            var game = SavedGameFile.NewGame(levels);
            game.isFirstOpen = false;
            saved(game);
            SavedGameFile.Save(game);
            Game.current = null;
        }
        Options = DunerushGame.Start(Host.World, play =>
        {
            play.Autoplay = autoplay;
            play.Cheats = cheats;
            play.Replay = replay;
        }).Play;
        Host.RunUntil(() => Manager.setupLevel.Alive() && Manager.isGameLoaded, 5, "the race scene to be set up");
    }

    public string Folder => folder;

    /// <summary>How this run's game plays; a change takes effect where the game next reads it.</summary>
    public PlayOptions Options { get; }
    public GameManager Manager => GameManager.instance!;
    public UiManager Ui => UiManager.instance!;
    public SetupLevel Rig => Manager.setupLevel!;
    public string SavePath => SavedGameFile.PathFor(folder);

    public PlayerController Runner(int kind) => Rig.players[kind].Get<PlayerController>()!;

    /// <summary>Presses and releases on the middle of a widget as the last frame laid it out.</summary>
    public void Click(SceneObject widget)
    {
        Assert.True(widget.IsEnabledInTree, widget.Name + " is not shown");
        var rect = widget.Get<UiRect>()!.Rect;
        var pixel = widget.GetInParents<UiCanvas>()!.CanvasToScreen(new System.Numerics.Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
        Host.PointerDown(pixel.X, pixel.Y);
        Host.Step();
        Host.PointerUp(pixel.X, pixel.Y);
        Host.Step();
    }

    /// <summary>Presses the start window's Play, as the player does.</summary>
    public void Play()
    {
        Host.Step();
        Manager.PlayGame();
        Host.Step();
    }

    /// <summary>Runs frames until a result window shows.</summary>
    public int RunToResult(int maxSeconds = 60) =>
        Host.RunUntil(() => Ui.levelPassScreen.main.IsEnabled || Ui.levelFailScreen.main.IsEnabled, maxSeconds * 60, "a race result");

    /// <summary>Waits for the scene that retry, next level or home asked for.</summary>
    public void AwaitNewRace()
    {
        var old = Rig;
        Host.RunUntil(() => Manager.setupLevel != old && Manager.setupLevel.Alive(), 5, "the next race scene");
    }

    /// <summary>The service reports of the run so far, as (service, event, name-or-level, value) rows.</summary>
    public List<(string service, string name, string detail)> Events()
    {
        var path = Path.Combine(folder, "events.jsonl");
        var rows = new List<(string, string, string)>();
        if (!File.Exists(path)) return rows;
        foreach (var line in File.ReadAllLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            var service = root.GetProperty("service").GetString()!;
            var name = root.GetProperty("event").GetString()!;
            var detail = name switch
            {
                "progression" => root.GetProperty("status").GetString() + " " + root.GetProperty("level").GetString(),
                "design" => root.GetProperty("name").GetString() + " " + root.GetProperty("value").GetRawText(),
                "appEvent" => root.GetProperty("name").GetString() + " " + root.GetProperty("valueToSum").GetRawText(),
                _ => "",
            };
            rows.Add((service, name, detail));
        }
        return rows;
    }

    public Game ReadSaved()
    {
        var saved = SavedGameFile.Read(File.ReadAllBytes(SavePath));
        Game.current = null;
        return saved;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (ownsFolder) Directory.Delete(folder, recursive: true);
    }
}
