using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Runs the game from launch to every finish line: the saved game, the runners' names, the start
/// of each race, the live ranking, and the end of a race with its results and the next race.
/// It lives in the boot scene and survives every load of the race scene.
/// </summary>
public class GameManager : Component
{
    public const int RaceScene = 1;

    public static GameManager? instance
    {
        get => GameWorld.Current.Manager;
        set => GameWorld.Current.Manager = value;
    }

    private static HandlerList gameEndHandlers => GameWorld.Current.GameEndHandlers;

    /// <summary>The race is over; raised once per race, after <see cref="isGameLoaded"/> has been cleared.</summary>
    public static event Action? OnGameEnd
    {
        add => gameEndHandlers.Add(value);
        remove => gameEndHandlers.Remove(value);
    }

    /// <summary>The end-of-race handlers now subscribed, in the order they are called.</summary>
    public static Action[] GameEndSubscribers() => gameEndHandlers.ToArray();

    public static int GameEndSubscriberCount => gameEndHandlers.Count;

    /// <summary>Raises the end-of-race event as the results do; the caller has stopped the race first.</summary>
    internal static void RaiseGameEnd() => gameEndHandlers.Raise();

    /// <summary>The live saved game, shared by every reader and changed in place.</summary>
    public static Game MyData
    {
        get => GameWorld.Current.SavedGame;
        set => GameWorld.Current.SavedGame = value;
    }

    /// <summary>Whether the last <see cref="Load"/> found the saved-game file.</summary>
    public static bool isFileExist
    {
        get => GameWorld.Current.SavedGameFound;
        set => GameWorld.Current.SavedGameFound = value;
    }

    public SceneObject? player;
    public Transform? endPoint;
    public Vector3 startPos;

    /// <summary>The level table the boot scene read: every level's record, the level count and the scenery bands.</summary>
    public LevelTable? levelTable;

    /// <summary>The level records, level n at position n − 1.</summary>
    public LevelSettings[] levelSettings => levelTable?.Levels ?? [];

    public string[] playerNames = new string[3];
    public int[] ints = new int[3];
    public List<Player> players = new();
    public List<Player> playersSorted = new();
    public float[] playersProgress = new float[3];
    public float trackLength;
    public bool isGameLoaded;
    public bool isDirectStart;
    public bool isGameWon;

    /// <summary>The race last asked for is on the sea; false before any.</summary>
    public bool isWaterLevel => race?.IsWater ?? false;

    public SceneObject? leadingObject;
    public SetupLevel? setupLevel;
    public Texture? characterTexture;
    public LevelLoader? levelLoader;
    public int activeLevel;

    /// <summary>Number of levels the saved game holds, its unused entry 0 included.</summary>
    public int levelCount => levelTable?.LevelCount ?? 0;

    /// <summary>
    /// The setup of the race last asked for, made from the level table when the race scene is
    /// requested; the race's seed joins it as the scene begins to load. The race scene hands it to
    /// its parts, so they take the level from it rather than from <see cref="activeLevel"/>.
    /// </summary>
    public RaceSetup? race { get; internal set; }

    /// <summary>The swipe tutorial on this object, disabled until a first play opens it.</summary>
    public Tutorial? tutorial;

    /// <summary>The name of the runner whose finish ended the last race; none before a race has ended.</summary>
    public string? finisherName;

    // Set by the first finish of a race and cleared when the next race scene is set up, so a
    // second crossing (or a shortcut after the result) cannot pay, advance or save again.
    private bool isResultIn;

    /// <summary>
    /// While an earlier level is replayed from the level list, the level the player had reached:
    /// the saved game keeps it, and the replay's pass or home returns to it.
    /// </summary>
    public int? replayReturn;

    /// <summary>The preferences key of the last level failed and not passed since; absent or 0 when none.</summary>
    public const string FailedLevelKey = "FailedLevel";

    /// <summary>
    /// The last level the player failed: a pass of it afterwards came after a retry. It is kept in
    /// the preferences, so quitting after a fail and passing the level in a later launch is still
    /// a pass after a retry; the saved game and the profile keep their formats.
    /// </summary>
    private int failedLevel
    {
        get => World.Preferences.GetInt(FailedLevelKey);
        set
        {
            // Every pass clears it, and most passes find nothing to clear: the file is written only on a change.
            if (World.Preferences.GetInt(FailedLevelKey) != value) World.Preferences.SetInt(FailedLevelKey, value);
        }
    }

    /// <summary>The player's lead over the nearest bot at the finish, in world units, that earns three stars.</summary>
    public const float ClearLead = 4f;

    /// <summary>The stars the last pass earned, whatever the level kept from earlier passes; 0 before a pass.</summary>
    public int raceStars;

    /// <summary>
    /// After a fail, how far the player's runner was behind the winner as the winner crossed the
    /// line, in world units (metres), along the track; 0 before a fail.
    /// </summary>
    public float behindWinner;

    /// <summary>The last pass was of the last level: the ladder is done and starts again at level 1.</summary>
    public bool isLadderDone;

    /// <summary>The level the player has reached, whatever level is being played now.</summary>
    public int ReachedLevel => replayReturn ?? activeLevel;

    [DesignFixed("The race manager's platform query; the game is built as the phone build, so it answers true.")]
    public static bool isAndroid() => true;

    protected override void OnCreate()
    {
        if (instance is null) instance = this;
        else if (instance != this) Object.Destroy();
        Object.KeepAcrossLoads();
    }

    protected override void OnStart()
    {
        World.Analytics.Initialize();
        World.Social.Initialize(OnSocialInitComplete, OnSocialHidden);
        Load();
        if (!isFileExist)
        {
            SetupLevels();
            Save();
        }
        CompleteLevelList();
        GetRandomInt();
        RandomPlayerName();
        playerNames[0] = UiManager.instance!.playerName;
        activeLevel = MyData.currentLevel;
        UiManager.instance.Setup();
        UiManager.instance.ShowStartScr();
        ResetGame();
        AskForRace();
    }

    // Nothing in the game depends on the login; the access token is a secret and is never read.
    private static void OnSocialInitComplete() { }

    private static void OnSocialHidden(bool isGameShown) { }

    // A quit that comes before the first frame (a signal at start-up) has loaded no saved game to save.
    protected override void OnQuit()
    {
        if (MyData is null) return;
        // A name still being typed when the window closes is kept, as Enter would have kept it.
        if (UiManager.instance?.startScreen.nameInput is { IsFocused: true }) UiManager.instance.CheckNameInput();
        Save();
    }

    // ---- the saved game ----

    public static void Load()
    {
        isFileExist = SavedGameFile.TryLoad(out var game);
        if (isFileExist) MyData = game!;
    }

    public static void Save() => SavedGameFile.Save(MyData);

    public void SetupLevels() => MyData = SavedGameFile.NewGame(levelCount);

    // A saved game from a build with fewer levels gains closed ones, and a damaged level number plays
    // level 1, so every level number stays inside the list and the level table.
    private void CompleteLevelList() => SavedGameFile.FitToLevelTable(MyData, levelCount);

    // ---- names ----

    public void GetRandomInt()
    {
        var names = UserProfile.Instance.ListOfRandomNames;
        // A list of one name would redraw for ever; the content check refuses it, this keeps the promise.
        if (names.Count < 2) throw new InvalidOperationException($"The runners need at least two random names; the profile has {names.Count}.");
        for (var i = 0; i < ints.Length; i++)
        {
            int drawn;
            do drawn = Object.World.Random.Next(0, names.Count);
            while (drawn == ints[i]);
            ints[i] = drawn;
        }
    }

    public void RandomPlayerName()
    {
        var names = UserProfile.Instance.ListOfRandomNames;
        for (var i = 0; i < playerNames.Length; i++) playerNames[i] = names[ints[i]];
    }

    public void NameFromInputField()
    {
        GetRandomInt();
        RandomPlayerName();
        playerNames[0] = UiManager.instance!.playerName;
        UiManager.instance.startScreen.nameInput.Text = playerNames[0];
        KeepPlayerName();
    }

    public void NameFromRandomBtn()
    {
        GetRandomInt();
        RandomPlayerName();
        UiManager.instance!.startScreen.nameInput.Text = playerNames[0];
        KeepPlayerName();
    }

    // A name the player typed or rolled is theirs at once: closing the window before a race must not
    // bring the old one back. The launch reports the saved name again, which writes nothing.
    private void KeepPlayerName()
    {
        if (MyData is null || MyData.playerName == playerNames[0]) return;
        MyData.playerName = playerNames[0];
        Save();
    }

    // ---- the race ----

    /// <summary>The race scene's rig is up and the runners have registered.</summary>
    public void StartSetup()
    {
        isResultIn = false;
        isGameLoaded = true;
        leadingObject = player;
        UpdateCharacterTexture();
        trackLength = Vector3.Distance(startPos, endPoint!.Position);
    }

    public void UpdateCharacterTexture()
    {
        var profile = UserProfile.Instance;
        if (profile.CharacterTexturesList.Count == 0) return;
        characterTexture = profile.GetOutfitTexture(profile.CharacterID, profile.DressID);
        var characterIndex = profile.CharacterID >= 1 && profile.CharacterID <= profile.CharacterTexturesList.Count ? profile.CharacterID - 1 : 0;
        var outfits = profile.CharacterTexturesList[characterIndex].TextureList;
        foreach (var entry in players)
        {
            var body = entry.PlayerObj!.Get<PlayerController>()?.bodyMat;
            if (body is null) continue;
            if (entry.index == 0) body.Material.MainTexture = characterTexture;
            else if (outfits.Count > 0) body.Material.MainTexture = BotOutfit(outfits, characterTexture, Object.World.Random);
        }
    }

    /// <summary>
    /// A bot's outfit: one of the character's outfits other than the player's, so the player's
    /// runner is the only one in its shirt; the player's own when it is the only outfit. It takes
    /// exactly one draw whatever the list holds, so the rest of a seeded race draws as it always has.
    /// </summary>
    public static Texture BotOutfit(IReadOnlyList<Texture> outfits, Texture? players, RandomSource random)
    {
        var others = 0;
        foreach (var outfit in outfits)
            if (outfit != players) others++;
        if (others == 0 || others == outfits.Count) return outfits[random.Next(0, outfits.Count)];
        var pick = random.Next(0, others);
        for (var i = 0; ; i++)
            if (outfits[i] != players && pick-- == 0) return outfits[i];
    }

    /// <summary>The start screen's Play.</summary>
    public void PlayGame()
    {
        SendLevelStart();
        setupLevel!.EnablePlayerController(true);
        World.TimeScale = 1f;
        isDirectStart = false;
        UiManager.instance!.ShowGamePlayScr();
        if (MyData.isFirstOpen) StartTutorial();
    }

    private void SendLevelStart()
    {
        var lines = LevelLines(activeLevel);
        World.Analytics.Progression(ProgressionStatus.Start, lines.number);
        if (World.Social.IsInitialized) World.Social.LogAppEvent("Level_Started", activeLevel);
        World.Log.Write(lines.start);
    }

    // The same few levels start and end race after race, so their texts are made once.
    [ProcessWide("The level numbers' report texts, made once per level and the same in every world.")]
    private static readonly ConcurrentDictionary<int, (string number, string start, string pass, string fail)> levelLines = new();

    private static (string number, string start, string pass, string fail) LevelLines(int level)
    {
        if (!levelLines.TryGetValue(level, out var lines))
        {
            // Bounded by the level table; any other number only starts the table over.
            if (levelLines.Count >= 64) levelLines.Clear();
            var number = level.ToString(CultureInfo.InvariantCulture);
            levelLines[level] = lines = (number, "GA Start" + number, "GA Pass" + number, "GA Fail" + number);
        }
        return lines;
    }

    // Sort() without a comparison makes a new delegate on every call, each frame of the race.
    private static readonly Comparison<Player> ByDistance = Comparer<Player>.Default.Compare;

    protected override void OnUpdate()
    {
        if (!isGameLoaded) return;
        foreach (var entry in players) entry.distance = Vector3.Distance(entry.PlayerObj!.Transform.Position, startPos);
        foreach (var entry in players) playersProgress[entry.index] = entry.distance / trackLength;
        var sliders = UiManager.instance!.progress;
        for (var i = 0; i < 3; i++) sliders[i].Value = playersProgress[i];

        playersSorted = players;
        if (playersSorted.Count == 0) return;
        playersSorted.Sort(ByDistance);
        playersSorted.Reverse();
        for (var p = 0; p < playersSorted.Count; p++)
            playersSorted[p].PlayerObj!.Get<PlayerController>()?.crown?.SetEnabled(p == 0);
        leadingObject = playersSorted[0].PlayerObj;
    }

    /// <summary>Moves a runner to the head of the ranking, crown and all, the others behind it in their order.</summary>
    public void RankFirst(SceneObject runner)
    {
        var at = playersSorted.FindIndex(entry => entry.PlayerObj == runner);
        if (at < 0) return;
        var first = playersSorted[at];
        playersSorted.RemoveAt(at);
        playersSorted.Insert(0, first);
        for (var p = 0; p < playersSorted.Count; p++) playersSorted[p].PlayerObj!.Get<PlayerController>()?.crown?.SetEnabled(p == 0);
        leadingObject = runner;
    }

    public void StartTutorial()
    {
        UiManager.instance!.ShowTutorialScreen(true);
        if (tutorial is not null) tutorial.Enabled = true;
        World.TimeScale = 0f;
        isGameLoaded = false;
    }

    public void EndTutorial()
    {
        UiManager.instance!.ShowTutorialScreen(false);
        World.TimeScale = 1f;
        isGameLoaded = true;
        MyData.isFirstOpen = false;
        if (tutorial is not null) tutorial.Enabled = false;
    }

    // ---- the settings switches; the settings screen saves when it closes ----

    public void SetSfxSound(UiToggle toggle)
    {
        MyData.sfxSound = toggle.IsOn;
        AudioManager.Instance.SetSfxOnOff(toggle.IsOn);
    }

    public void SetBgSound(UiToggle toggle)
    {
        MyData.bgSound = toggle.IsOn;
        AudioManager.Instance.SetMusicOnOff(toggle.IsOn);
    }

    public void SetVibration(UiToggle toggle)
    {
        MyData.vibration = toggle.IsOn;
        AudioManager.Instance.SetVibrateOnOff(toggle.IsOn);
    }

    // ---- the end of a race ----

    // A race's end changes several files: the saved game goes first, so a kill between two writes
    // leaves the level passed with its prize unpaid at worst, never paid a second time at the retry.
    [ProcessWide("The order the race's end writes its files in: a fixed table, never written.")]
    private static readonly string[] EndSaveOrder = [SavedGameFile.FileName, UserProfile.userDataXMLName, PreferenceStore.FileName];

    public void OnLevelPass(string playerName)
    {
        if (!TakeResult()) return;
        using var order = World.Storage.HoldSaves(EndSaveOrder);
        finisherName = playerName;
        isGameLoaded = false;
        isGameWon = true;
        DisplayWinners();
        RaiseGameEnd();
        var levels = MyData.LevelCollection;
        if (activeLevel < levelCount - 1) levels[activeLevel + 1].isOpen = true;
        levels[activeLevel].xpPoint = 100;
        raceStars = StarsForPass();
        SetActiveLevelStars(Math.Max(levels[activeLevel].stars, raceStars));
        failedLevel = 0;
        isLadderDone = replayReturn is null && activeLevel >= levelCount - 1;
        MyData.playerName = playerNames[0];
        setupLevel!.podiumObj.SetEnabled(true);
        setupLevel.ToggleCam();
        ShowLevelPassScr(playerName);
        var lines = LevelLines(activeLevel);
        World.Analytics.Progression(ProgressionStatus.Complete, lines.number);
        World.Analytics.Design("Level", 1f);
        if (World.Social.IsInitialized) World.Social.LogAppEvent("Level_Complete", activeLevel);
        World.Log.Write(lines.pass);
        activeLevel++;
        if (activeLevel > levelCount - 1) activeLevel = 1;
        // A replay hands the player back to the level reached, never to one before it.
        if (replayReturn is { } reached)
        {
            activeLevel = reached;
            replayReturn = null;
        }
        SetGameData();
        Save();
    }

    /// <summary>
    /// Stars for the pass now being taken: three for first by a clear lead, two for first, one
    /// when the level was failed before this pass.
    /// </summary>
    public int StarsForPass()
    {
        if (failedLevel == activeLevel) return 1;
        return LeadOverBots() >= ClearLead ? 3 : 2;
    }

    // Measured from the runners themselves: the ranking is the last frame's, a step behind the crossing.
    private float LeadOverBots()
    {
        float? mine = null, best = null;
        foreach (var entry in players)
        {
            if (!entry.PlayerObj.Alive()) continue;
            var z = entry.PlayerObj!.Transform.Position.Z;
            if (entry.index == 0) mine = z;
            else best = best is null ? z : Math.Max(best.Value, z);
        }
        return mine is null ? 0f : best is null ? float.PositiveInfinity : mine.Value - best.Value;
    }

    /// <summary>
    /// Uses one unit of a power for the player's runner: the game-play screen's buttons, the number
    /// keys and the gamepad all come here. Nothing happens outside a running race.
    /// </summary>
    /// <returns>Whether the power was used.</returns>
    public bool UsePower(int powerId) => player.Alive() && player!.Get<RacePowers>() is { } powers && powers.Use(powerId);

    /// <summary>The stars of every level, added up.</summary>
    public static int TotalStars()
    {
        var total = 0;
        var levels = MyData.LevelCollection;
        for (var p = 1; p < levels.Count; p++) total += Math.Max(0, levels[p].stars);
        return total;
    }

    /// <summary>
    /// Plays an open level from the level list, at once. A level other than the one reached is a
    /// replay: the saved game keeps the level reached, and the replay returns to it.
    /// </summary>
    public void PlayLevel(int level)
    {
        if (level < 1 || level > levelCount - 1 || level >= MyData.LevelCollection.Count) return;
        if (level != 1 && !MyData.LevelCollection[level].isOpen) return;
        var reached = ReachedLevel;
        replayReturn = level == reached ? null : reached;
        activeLevel = level;
        RestartRace();
    }

    public void OnLevelFail(string playerName)
    {
        if (!TakeResult()) return;
        using var order = World.Storage.HoldSaves(EndSaveOrder);
        finisherName = playerName;
        World.Log.Write("Fail");
        isGameLoaded = false;
        isGameWon = false;
        DisplayWinners();
        RaiseGameEnd();
        MyData.LevelCollection[activeLevel].xpPoint = 10;
        failedLevel = activeLevel;
        behindWinner = BehindWinner(playerName);
        MyData.playerName = playerNames[0];
        setupLevel!.podiumObj.SetEnabled(true);
        setupLevel.ToggleCam();
        // The fail screen saves the game; a save before it wrote the same bytes a moment earlier.
        ShowLevelFailScr(playerName);
        var lines = LevelLines(activeLevel);
        World.Analytics.Progression(ProgressionStatus.Fail, lines.number);
        if (World.Social.IsInitialized) World.Social.LogAppEvent("Level_Failed", activeLevel);
        World.Log.Write(lines.fail);
    }

    // Measured from the runners as the winner crosses: the winner named by its finish, else the bot farthest on.
    private float BehindWinner(string winnerName)
    {
        float? mine = null, winner = null, farthest = null;
        foreach (var entry in players)
        {
            if (!entry.PlayerObj.Alive()) continue;
            var z = entry.PlayerObj!.Transform.Position.Z;
            if (entry.index == 0) mine = z;
            else
            {
                farthest = farthest is null ? z : Math.Max(farthest.Value, z);
                if (entry.PlayerObj.Name == winnerName) winner = z;
            }
        }
        var ahead = winner ?? farthest;
        return mine is null || ahead is null ? 0f : Math.Max(0f, ahead.Value - mine.Value);
    }

    private bool TakeResult()
    {
        if (isResultIn) return false;
        isResultIn = true;
        return true;
    }

    public void DisplayWinners()
    {
        var ui = UiManager.instance!;
        UiManager.ResultScreen screen = isGameWon ? ui.levelPassScreen : ui.levelFailScreen;
        for (var p = 0; p < playersSorted.Count; p++)
        {
            var entry = playersSorted[p];
            var coins = GetCoin(p);
            screen.nameScoreTexts[p].Text = entry.PlayerObj!.Name + "  x  " + coins.ToString(CultureInfo.InvariantCulture);
            screen.textBGs[p].Texture = ui.common.botBg;
            if (entry.index == 0)
            {
                UserProfile.AddCoins(coins);
                screen.textBGs[p].Texture = ui.common.playerBg;
            }
        }
    }

    public int GetCoin(int index) => index switch
    {
        0 => Object.World.Random.Next(60, 80),
        1 => Object.World.Random.Next(40, 50),
        2 => Object.World.Random.Next(20, 30),
        _ => 0,
    };

    public void SetActiveLevelStars(int stars)
    {
        var level = MyData.LevelCollection[activeLevel];
        level.stars = stars;
        World.Log.Write(level.stars.ToString(CultureInfo.InvariantCulture));
    }

    public void SetGameData() => MyData.currentLevel = ReachedLevel;

    public void ShowLevelPassScr(string playerName) => UiManager.instance!.ShowLevelPassScr();

    public void ShowLevelFailScr(string playerName)
    {
        SetGameData();
        Save();
        UiManager.instance!.ShowLevelFailScr(true);
    }

    public void ResetGame()
    {
        UiManager.instance!.ResetUI();
        players.Clear();
        isGameWon = false;
    }

    // The race on activeLevel is asked for: its setup is fixed now, and its scene loads at the end of the frame.
    private void AskForRace()
    {
        race = (levelTable ?? throw new InvalidOperationException("The race manager has no level table to set a race up from.")).RaceFor(activeLevel);
        Object.World.RequestScene(RaceScene);
    }

    /// <summary>The pass screen's next level.</summary>
    public void LoadNextSceneCaller() => RestartRace();

    /// <summary>The fail screen's retry.</summary>
    public void ReloadScene() => RestartRace();

    // A pass has already moved activeLevel on and a fail has not, so one path serves both.
    private void RestartRace()
    {
        SendLevelStart();
        ResetGame();
        UiManager.instance!.ShowGamePlayScr();
        isDirectStart = true;
        AskForRace();
        World.TimeScale = 1f;
    }

    public void OnHome()
    {
        if (replayReturn is { } reached) activeLevel = reached;
        replayReturn = null;
        isDirectStart = false;
        ResetGame();
        AskForRace();
        ShowStartScr();
    }

    public void ShowStartScr()
    {
        UiManager.instance!.ResetUI();
        UiManager.instance.ShowStartScr();
    }

    public void LoadScene()
    {
        ResetGame();
        AskForRace();
    }

    public void ShowLevelScr()
    {
        UiManager.instance!.ShowLevelScr();
        World.Log.Write("Click");
    }

    public void ShowStoreScreen(bool isActive)
    {
        UiManager.instance!.ShowStoreScr(isActive);
        if (!isActive) UpdateCharacterTexture();
    }

    public void ShowSettingScr(bool isActive) => UiManager.instance!.ShowSettingsScr(isActive);

    public void ShowAppreciation() => UiManager.instance!.ShowAppreciationTxt();

    /// <summary>A twister took an object; nothing follows from it.</summary>
    [DesignFixed("The twister reports every object it takes; the manager keeps the hook empty.")]
    public void ObjectDisappear(Transform trans) { }
}
