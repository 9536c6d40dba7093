/*
 * Builds the game's screens in code and hands the parts that change later to the UiManager. Build
 * runs one method per screen; each creates its objects under the canvas root, leaves them hidden
 * and stores the objects, texts and sliders needed later in the UiManager's fields. Button actions
 * look up GameManager.instance only when pressed, so the race manager need not have started while
 * the screens are built. The progress bars, the result rows and RunnerColors are all laid out for
 * three runners.
 */
using System.Numerics;
using Dunerush.Platform;
using static Dunerush.Game.ScreenKit;

namespace Dunerush.Game;

/// <summary>
/// Builds the windows and overlays of the screen manager on its canvas and binds their controls
/// to the race manager, as a designer would wire them.
/// </summary>
public static class GameScreens
{
    /// <summary>The controls the unattended player presses.</summary>
    public sealed record Controls(UiButton Play, UiButton Next, UiButton Retry);

    /// <summary>
    /// Indexed by progress slot, where 0 is the player, tagged "YOU". BuildGamePlay reads indexes 0
    /// to 2, so a shorter array would fail there.
    /// </summary>
    public static readonly Color[] RunnerColors = [Sun, Coral, Color.FromBytes(155, 93, 229)];

    /// <summary>
    /// The screen records inside ui must already exist, since only their fields are set here. A
    /// second call on the same ui would add a second set of objects and point the fields at that
    /// one.
    /// </summary>
    public static Controls Build(UiManager ui)
    {
        var root = ui.Transform;
        ui.common.playerBg = RoundedBar("Player row", Sun);
        ui.common.botBg = RoundedBar("Bot row", new Color(1f, 1f, 1f, 0.92f));

        ui.loader.main = BuildLoader(root);
        var play = BuildStart(root, ui);
        BuildGamePlay(root, ui);
        // Both endings share one layout and differ only in the record filled, name, wording,
        // colours and action, so a change in BuildResult reaches both.
        var next = BuildResult(root, ui.levelPassScreen, "LevelPassScreen", "LEVEL COMPLETE!", Sun, "NEXT", Leaf, () => GameManager.instance!.LoadNextSceneCaller());
        var retry = BuildResult(root, ui.levelFailScreen, "LevelFailScreen", "LEVEL FAILED", Coral, "RETRY", Sea, () => GameManager.instance!.ReloadScene());
        BuildTutorial(root, ui);
        BuildAppreciation(root, ui);
        return new Controls(play, next, retry);
    }

    /// <summary>
    /// Comes back hidden, so children are added while it is inactive and the screen stays unseen
    /// until something activates it.
    /// </summary>
    private static SceneObject Window(Transform root, string name)
    {
        var window = Group(root, name);
        window.SetActive(false);
        return window;
    }

    private static SceneObject BuildLoader(Transform root)
    {
        var window = Window(root, "Loader");
        Backdrop(window.Transform, "Background", Navy);
        Label(window.Transform, "Title", "DUNE RUSH", UiAnchor.Centre, 0f, -80f, 1000f, 200f, 150f, Sun, outline: true);
        Label(window.Transform, "Loading", "Loading...", UiAnchor.Centre, 0f, 90f, 800f, 80f, 56f, Color.White);
        return window;
    }

    private static UiButton BuildStart(Transform root, UiManager ui)
    {
        var window = Window(root, "StartScreen");
        var t = window.Transform;
        Backdrop(t, "Haze", new Color(1f, 1f, 1f, 0.12f));
        Label(t, "Title", "DUNE RUSH", UiAnchor.Top, 0f, 170f, 1040f, 200f, 170f, Sun, outline: true);
        Label(t, "Subtitle", "RACE TO THE FINISH!", UiAnchor.Top, 0f, 370f, 900f, 70f, 54f, Color.White, outline: true);

        var badge = Panel(t, "LevelBadge", UiAnchor.Top, 0f, 480f, 420f, 120f, Navy.WithAlpha(0.85f), 60f);
        Label(badge.Transform, "Caption", "LEVEL", UiAnchor.Left, 50f, 0f, 200f, 100f, 60f, Color.White);
        ui.startScreen.activeLevel = Label(badge.Transform, "Level", "01", UiAnchor.Right, -50f, 0f, 140f, 100f, 72f, Sun);

        Label(t, "NameCaption", "YOUR NAME", UiAnchor.Bottom, 0f, -560f, 700f, 60f, 44f, Color.White, outline: true);
        var field = Panel(t, "NameInput", UiAnchor.Bottom, -70f, -420f, 620f, 130f, Color.White, 65f);
        var display = Caption(field.Transform, "", 64f, Navy);
        var input = field.Object.Add<UiTextInput>();
        input.CharacterLimit = RunnerNames.MaxLength;
        input.Display = display;
        // The handler drops the text it is given, so CheckNameInput has to find the name by
        // itself.
        input.OnEndEdit.Add(_ => UiManager.instance!.CheckNameInput());
        ui.startScreen.nameInput = input;
        // Centred at 330 and 130 wide, the button starts at 265, which leaves 25 after the field's
        // right edge at -70 + 310 = 240.
        Button(t, "RandomName", "?", UiAnchor.Bottom, 330f, -420f, 130f, 130f, Sea, 80f, () => GameManager.instance!.NameFromRandomBtn());

        ui.startScreen.main = window;
        return Button(t, "Play", "PLAY", UiAnchor.Bottom, 0f, -150f, 640f, 200f, Leaf, 110f, () => GameManager.instance!.PlayGame());
    }

    private static void BuildGamePlay(Transform root, UiManager ui)
    {
        var window = Window(root, "GamePlayScreen");
        var t = window.Transform;
        var badge = Panel(t, "LevelBadge", UiAnchor.Top, 0f, 50f, 380f, 100f, Navy.WithAlpha(0.8f), 50f);
        Label(badge.Transform, "Caption", "LEVEL", UiAnchor.Left, 40f, 0f, 180f, 90f, 50f, Color.White);
        ui.gamePlayScreen.activeLevel = Label(badge.Transform, "Level", "01", UiAnchor.Right, -40f, 0f, 120f, 90f, 60f, Sun);

        var wallet = Panel(t, "Coins", UiAnchor.TopRight, -40f, 50f, 250f, 100f, Navy.WithAlpha(0.8f), 50f);
        Panel(wallet.Transform, "Coin", UiAnchor.Left, 18f, 0f, 68f, 68f, Sun, 34f).CatchesPointer = false;
        ui.gamePlayScreen.coins = Label(wallet.Transform, "Value", "0", UiAnchor.Right, -24f, 0f, 150f, 90f, 56f, Color.White);

        ui.progress = new UiSlider[3];
        string[] tags = ["YOU", "", ""];
        for (var i = 0; i < 3; i++)
        {
            // The bars start at 185, 247 and 309; each is 40 high, which leaves 22 before the
            // next.
            var y = 185f + i * 62f;
            ui.progress[i] = Bar(t, $"Progress{i}", UiAnchor.Top, 40f, y, 760f, 40f, RunnerColors[i]);
            // The marker is 52 high and the bar 40, so it starts 6 higher to share the bar's
            // middle: 179 + 26 and 185 + 20 are both 205.
            Panel(t, $"Marker{i}", UiAnchor.Top, -400f, y - 6f, 52f, 52f, RunnerColors[i], 26f).CatchesPointer = false;
            // The empty entries keep tags as long as the bars, so i can index both; only slot 0
            // gets a label.
            if (tags[i].Length > 0) Label(t, $"Tag{i}", tags[i], UiAnchor.Top, -400f, y - 6f, 120f, 52f, 26f, Navy);
        }
        ui.gamePlayScreen.main = window;
    }

    /// <summary>
    /// Fills the given record in place and returns the action button. The Home button does the same
    /// on both endings, so it is bound here and not returned.
    /// </summary>
    private static UiButton BuildResult(Transform root, UiManager.ResultScreen screen, string name, string title, Color titleColor, string action, Color actionColor, Action onAction)
    {
        var window = Window(root, name);
        var t = window.Transform;
        Label(t, "Title", title, UiAnchor.Top, 0f, 150f, 1040f, 160f, 112f, titleColor, outline: true);

        var board = Panel(t, "Board", UiAnchor.Bottom, 0f, -360f, 940f, 520f, Navy.WithAlpha(0.82f), 48f);
        screen.nameScoreTexts = new UiText[3];
        screen.textBGs = new UiImage[3];
        string[] places = ["1", "2", "3"];
        for (var p = 0; p < 3; p++)
        {
            var rowObj = SceneObject.Create($"Row{p}", board.Transform);
            // Rows start at 40, 195 and 350 and are 130 high, so the last one ends at 480, inside
            // the board's 520.
            rowObj.Add<UiRect>().Place(UiAnchor.Top, 40f, 40f + p * 155f, 760f, 130f);
            var row = rowObj.Add<UiImage>();
            // A row's background and text share index p, which is the place minus 1; the two
            // arrays must stay in step.
            screen.textBGs[p] = row;
            screen.nameScoreTexts[p] = Label(rowObj.Transform, "NameScore", "", UiAnchor.Centre, 0f, 0f, 700f, 110f, 60f, Navy);
            // Starting 10 lower than the row centres the 110 high disc on it: 50 + 55 equals 40 +
            // 65. The colour is the same for each place because the disc shows a rank, not a
            // runner.
            Panel(board.Transform, $"Place{p}", UiAnchor.Top, -410f, 50f + p * 155f, 110f, 110f, RunnerColors[0], 55f);
            Label(board.Transform, $"PlaceNumber{p}", places[p], UiAnchor.Top, -410f, 50f + p * 155f, 110f, 110f, 64f, Navy);
        }

        var actionButton = Button(t, "Action", action, UiAnchor.Bottom, 110f, -130f, 560f, 180f, actionColor, 96f, onAction);
        Button(t, "Home", "HOME", UiAnchor.Bottom, -330f, -130f, 260f, 180f, Sea, 64f, () => GameManager.instance!.OnHome());
        screen.main = window;
        return actionButton;
    }

    /// <summary>
    /// Has no buttons to bind, as the Tutorial component reads the swipe from World.Pointer itself.
    /// It starts from Group and not Window, so the SetActive(false) at the end is what hides it.
    /// </summary>
    private static void BuildTutorial(Transform root, UiManager ui)
    {
        var overlay = Group(root, "TutorialScreen");
        var t = overlay.Transform;
        Backdrop(t, "Shade", Shade);
        var card = Panel(t, "Card", UiAnchor.Bottom, 0f, -520f, 900f, 300f, Color.White.WithAlpha(0.95f), 60f);
        card.CatchesPointer = false;
        Label(card.Transform, "Text", "SWIPE LEFT OR RIGHT", UiAnchor.Top, 0f, 40f, 860f, 100f, 72f, Navy);
        Label(card.Transform, "Hint", "<<    change lane    >>", UiAnchor.Bottom, 0f, -50f, 860f, 80f, 52f, Sea);
        var hand = Panel(t, "Hand", UiAnchor.Bottom, 0f, -330f, 120f, 160f, Sand, 60f);
        hand.CatchesPointer = false;
        overlay.SetActive(false);
        ui.tutorialScreen.main = overlay;
    }

    private static void BuildAppreciation(Transform root, UiManager ui)
    {
        var text = Label(root, "AppreciationText", "NICE!", UiAnchor.Centre, 0f, -300f, 900f, 160f, 120f, Sun, outline: true);
        // There is no window around this label: its own object is hidden and handed over, so
        // activating that object shows the text.
        text.Object.SetActive(false);
        ui.appreciation.appreciationText = text.Object;
    }
}
