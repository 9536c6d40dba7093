using System.Globalization;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The screen manager: one record per screen with the widgets code fills, the switch between
/// whole-screen windows, the overlays switched on and off in place, and the player's name. The
/// race manager decides what is shown; this only shows and fills.
/// </summary>
public class UiManager : Component
{
    public sealed class Loader
    {
        public SceneObject main = null!;
    }

    public sealed class Common
    {
        public Texture? playerBg;
        public Texture? botBg;
    }

    public sealed class StartScreen
    {
        public SceneObject main = null!;
        public UiText activeLevel = null!;
        public UiTextInput nameInput = null!;
    }

    public sealed class LevelScreen
    {
        public SceneObject main = null!;
        public Template? levelIconTemplate;
        public Transform? levelIconParent;
    }

    public sealed class GamePlayScreen
    {
        public SceneObject main = null!;
        public UiText activeLevel = null!;
        public UiText coins = null!;
    }

    /// <summary>A result window: one row text and one row background per finishing position.</summary>
    public class ResultScreen
    {
        public SceneObject main = null!;
        public UiText? playerWonName;
        public UiText? title;
        public UiText? subtitle;
        public UiText[] nameScoreTexts = [];
        public UiImage[] textBGs = [];

        /// <summary>The pass window's stars, lit for the race just won.</summary>
        public ResultStars? stars;

        /// <summary>The pass window's sticker for a race that beat the level's best time.</summary>
        public SceneObject? newBest;
    }

    public sealed class LevelFailScreen : ResultScreen;

    public sealed class LevelPassScreen : ResultScreen;

    public sealed class SettingScreen
    {
        public SceneObject main = null!;
        public UiToggle sfxSound = null!;
        public UiToggle bgSound = null!;
        public UiToggle vibration = null!;

        /// <summary>Whether the ghost of the player's best run races along (kept in the preferences).</summary>
        public UiToggle ghost = null!;

        /// <summary>The reduce-motion switch (kept in the preferences).</summary>
        public UiToggle reduceMotion = null!;
        public UiSlider musicVolume = null!;
        public UiSlider effectsVolume = null!;

        /// <summary>The language row's text: the language spoken, in its own name.</summary>
        public UiText language = null!;
        public SceneObject languageList = null!;
        public SceneObject controlsCard = null!;
        public UiText playerName = null!;
        public UiText level = null!;
    }

    public sealed class StoreScreen
    {
        public SceneObject main = null!;
    }

    public sealed class TutorialScreen
    {
        public SceneObject main = null!;
    }

    public sealed class Appreciation
    {
        public SceneObject appreciationText = null!;
    }

    public static UiManager? instance
    {
        get => GameWorld.Current.Ui;
        set => GameWorld.Current.Ui = value;
    }

    public UiSlider[] progress = [];
    public Loader loader = new();
    public Common common = new();
    public StartScreen startScreen = new();
    public LevelScreen levelScreen = new();
    public GamePlayScreen gamePlayScreen = new();
    public LevelFailScreen levelFailScreen = new();
    public LevelPassScreen levelPassScreen = new();
    public SettingScreen settingScreen = new();
    public StoreScreen storeScreen = new();
    public TutorialScreen tutorialScreen = new();
    public Appreciation appreciation = new();
    public SceneObject? oldWindow;
    public bool isPopup;
    public SceneObject? activePopup;
    public string playerName = "Player";

    protected override void OnCreate()
    {
        if (instance is null) instance = this;
        else if (instance != this) Object.Destroy();
        playerName = "Player";
        Object.KeepAcrossLoads();
    }

    protected override void OnStart() => startScreen.nameInput.Text = GameManager.MyData.playerName ?? "";

    /// <summary>Makes the loader the current window.</summary>
    public void Setup() => HideActiveWindow(loader.main);

    public void ResetUI() { }

    public void HideActiveWindow(SceneObject windowToShow)
    {
        if (isPopup)
        {
            activePopup?.SetEnabled(false);
            isPopup = false;
        }
        oldWindow?.SetEnabled(false);
        windowToShow.SetEnabled(true);
        oldWindow = windowToShow;
    }

    public void ShowStartScr()
    {
        HideActiveWindow(startScreen.main);
        startScreen.activeLevel.Text = LevelText();
    }

    public void ShowGamePlayScr()
    {
        HideActiveWindow(gamePlayScreen.main);
        gamePlayScreen.activeLevel.Text = LevelText();
        gamePlayScreen.coins.Text = UserProfile.CoinBalance.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The fail window, saying how far behind the winner the player was.</summary>
    public void ShowLevelFailScr(bool isActive)
    {
        HideActiveWindow(levelFailScreen.main);
        if (levelFailScreen.subtitle is not { } subtitle) return;
        var manager = GameManager.instance!;
        LocalText.Show(subtitle, manager.finisherName is { } winner ? BehindText(manager.behindWinner, winner) : Phrase.Of("result.fail_subtitle"));
    }

    /// <summary>How far behind the winner a lost race ended, in metres: a tenth under 10 m, whole ones from there.</summary>
    public static Phrase BehindText(float metres, string winner)
    {
        if (metres < 1f) return Phrase.Of("result.behind_close", ("winner", winner));
        return metres < 10f
            ? Phrase.Of("result.behind", ("metres", (double)metres), ("winner", winner))
            : Phrase.Of("result.behind", ("metres", ((int)Math.Round(metres, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture)), ("winner", winner));
    }

    /// <summary>A pass's time, and the best it beat; null when the race has no time (it never started).</summary>
    public static Phrase? PassTimeText(float? seconds, float? beatenBest) => seconds switch
    {
        null => (Phrase?)null,
        { } s when beatenBest is { } was => Phrase.Of("result.new_best_time", ("time", Words.Current.Seconds(s)), ("was", Words.Current.Seconds(was))),
        { } s => Phrase.Of("result.pass_time", ("time", Words.Current.Seconds(s))),
    };

    public const string LadderDoneTitle = "Every level done!";

    /// <summary>
    /// The pass window: the stars the race earned, its time and whether it beat the level's best;
    /// after the last level it says the ladder is done and counts the stars.
    /// </summary>
    public void ShowLevelPassScr()
    {
        var manager = GameManager.instance!;
        var ghosts = manager.Object.Get<GhostRacer>();
        levelPassScreen.newBest?.SetEnabled(ghosts?.LastBeatenBest is not null);
        HideActiveWindow(levelPassScreen.main);
        if (levelPassScreen.title is not { } title || levelPassScreen.subtitle is not { } subtitle) return;
        if (!manager.isLadderDone)
        {
            LocalText.Show(title, Phrase.Of("result.pass_title"));
            LocalText.Show(subtitle, PassTimeText(ghosts?.LastRaceSeconds, ghosts?.LastBeatenBest) ?? Phrase.Of("result.pass_subtitle"));
            return;
        }
        // Three stars a level at most.
        var most = 3 * (manager.levelCount - 1);
        LocalText.Show(title, Phrase.Of("result.ladder_done"));
        LocalText.Show(subtitle, Phrase.Of("result.ladder_stars", ("stars", GameManager.TotalStars()), ("most", most)));
    }

    /// <summary>
    /// The level list, rebuilt: one icon per level record, open ones (and level 1) interactable and
    /// white, the first stars of each lit, the current level ringed.
    /// </summary>
    public void ShowLevelScr()
    {
        HideActiveWindow(levelScreen.main);
        var parent = levelScreen.levelIconParent!;
        for (var i = 0; i < parent.ChildCount; i++) parent.GetChild(i).Object.Destroy();
        var levels = GameManager.MyData.LevelCollection;
        var active = GameManager.instance!.ReachedLevel;
        var ghosts = GameManager.instance.Object.Get<GhostRacer>();
        for (var p = 0; p < levels.Count; p++)
        {
            var record = levels[p];
            var icon = levelScreen.levelIconTemplate!.Instantiate();
            icon.Transform.SetParent(parent, keepWorldPose: false);
            var script = icon.Get<LevelIconScript>()!;
            // Level 1 is always playable, yet a new saved game opens only position 0 and passes
            // open the level after the one passed, so no record ever marks level 1 open.
            if (record.isOpen || p == 1)
            {
                var button = icon.Get<UiButton>()!;
                button.Interactable = true;
                var level = p;
                button.OnClick.Add(() => GameManager.instance!.PlayLevel(level));
                icon.Get<UiImage>()!.Color = Color.White;
            }
            script.index = p;
            for (var s = 0; s < Math.Min(record.stars, script.stars.Length); s++) script.stars[s].Color = Color.White;
            if (p == active)
            {
                icon.Get<UiOutline>()!.Enabled = true;
                script.currentMark?.SetEnabled(true);
                // Keys and gamepads start on the level to play next.
                icon.Get<UiButton>()!.IsMain = true;
            }
            if (script.number is { } number) number.Text = p.ToString(CultureInfo.InvariantCulture);
            if (script.bestTime is { } time && p > 0)
                LocalText.Show(time, ghosts?.BestSeconds(p) is { } best ? Words.Current.Seconds(best) : "");
            // Position 0 of the list is no level anyone plays (levels count from 1), so its icon stays out of sight.
            if (p == 0) icon.SetEnabled(false);
        }
    }

    /// <summary>A best time as the level list shows it, in the player's language: seconds to a tenth, or minutes and seconds from a minute on.</summary>
    public static string BestTimeText(float seconds) => Words.Current.Seconds(seconds).ToString();

    public void ShowSettingsScr(bool isActive)
    {
        settingScreen.main.SetEnabled(isActive);
        if (!isActive)
        {
            settingScreen.languageList.SetEnabled(false);
            settingScreen.controlsCard.SetEnabled(false);
            GameManager.Save();
            return;
        }
        var data = GameManager.MyData;
        // The name as the start window's field shows it, and the level being played, not the
        // profile's level counter, which no race advances.
        var typed = startScreen.nameInput.Text;
        settingScreen.playerName.Text = string.IsNullOrWhiteSpace(typed) ? GameManager.instance!.playerNames[0] ?? playerName : typed;
        LocalText.Show(settingScreen.level, Phrase.Of("level.number", ("level", LevelText())));
        settingScreen.sfxSound.IsOn = data.sfxSound;
        settingScreen.bgSound.IsOn = data.bgSound;
        settingScreen.vibration.IsOn = data.vibration;
        settingScreen.ghost.SetWithoutNotify(GhostRacer.IsShown);
        settingScreen.reduceMotion.SetWithoutNotify(Motion.IsReduced);
        ScreensSettings.ShowVolume(settingScreen.musicVolume, AudioManager.Instance.MusicVolume);
        ScreensSettings.ShowVolume(settingScreen.effectsVolume, AudioManager.Instance.EffectsVolume);
        settingScreen.language.Text = Words.Current.Language.Name;
    }

    public void ShowStoreScr(bool isActive) => storeScreen.main.SetEnabled(isActive);

    public void ShowTutorialScreen(bool isOpen) => tutorialScreen.main.SetEnabled(isOpen);

    // Off and on again, so the text's show-on-enable starts over even while it is still showing.
    public void ShowAppreciationTxt()
    {
        appreciation.appreciationText.SetEnabled(false);
        appreciation.appreciationText.SetEnabled(true);
    }

    public void CheckNameInput()
    {
        var typed = startScreen.nameInput.Text;
        if (typed.Length == 0) return;
        playerName = typed;
        GameManager.instance!.NameFromInputField();
    }

    private static string LevelText() => GameManager.instance!.activeLevel.ToString("00", CultureInfo.InvariantCulture);
}
