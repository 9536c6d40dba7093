using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// What the game's design keeps in statics (the managers' <c>instance</c>, the end-of-race event,
/// the live saved game, the profile's balance and events), held once per world: the statics forward
/// here, so a new world starts like a new launch and worlds on other threads never see it.
/// </summary>
public sealed class GameWorld
{
    /// <summary>The game state of the world this thread runs (<see cref="World.Services"/>).</summary>
    public static GameWorld Current => World.Services.Local<GameWorld>();

    public GameManager? Manager;
    public UiManager? Ui;
    public PluginManager? Plugins;

    // Every obstacle and twister subscribes and unsubscribes: a multicast delegate would copy all of them each time.
    public readonly HandlerList GameEndHandlers = new();

    public Game SavedGame = null!;
    public bool SavedGameFound;
    public Game? NewestGame;

    // A saved game that was there but could not be read at start-up: this run never writes over it.
    public string? HeldBackSave;
    public string? SavedDirectory;
    public string SavedPath = "";

    /// <summary>The player's autopilot plays as a first-time player (see <see cref="InputHandler.isNoviceAutopilot"/>).</summary>
    public bool NoviceAutopilot;

    public Action<int>? CoinsUpdated;
    public Action<string>? PowerCountUpdated;
    public Action<string>? UserLevelUpdated;
    public Action<Phrase>? PowerRefused;
    public int UserCurrentLevel;
    public int CoinBalance;
    public List<PowerData> PowerDetails = new();
    public List<LevelData> LevelDetails = new();
}
