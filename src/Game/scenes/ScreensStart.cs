/*
 * Builds two windows under the screens' root: a plain loading window, and the start window with
 * its level badge, name card and buttons. What the rest of the game needs later is stored in the
 * UiManager's startScreen while building: the level label, the name input and the window itself.
 * The buttons hold no game logic; a press only passes the request to the GameManager. The loader
 * builder gives back its window, the start builder its Play button.
 */
using Dunerush.Platform;
using static Dunerush.Gameplay.ScreensKit;

namespace Dunerush.Gameplay;

/// <summary>The loader and the start window: level number, name field, random name, Play, levels, store and settings.</summary>
public static class ScreensStart
{
    /// <summary>
    /// Both windows draw this constant directly, not through Say, so the name stays the same
    /// whatever language is chosen.
    /// </summary>
    public const string Title = "DUNERUSH";

    // How far the name field's text keeps from its ends, in canvas units: past the round caps.
    private const float FieldInset = 48f;

    /// <summary>
    /// The window is not stored in any UiManager field here, so the returned object is the caller's
    /// only direct handle to it.
    /// </summary>
    public static SceneObject BuildLoader(Transform root)
    {
        var window = Screens.Window(root, "Loader");
        var t = window.Transform;
        Backdrop(t, "Background", Color.White, Art("sunset", () => ScreensArt.Gradient("Sunset", Color.FromBytes(255, 122, 89), Sunset, Sun, Sand)));
        Label(t, "Title", Title, UiAnchor.Centre, 0f, -120f, 1040f, 200f, 170f, Color.White, outline: true);
        Label(t, "Loading", Say("start.loading"), UiAnchor.Centre, 0f, 80f, 800f, 80f, 60f, Ink);
        return window;
    }

    /// <summary>
    /// Returns the Play button rather than the window, which is reached through
    /// ui.startScreen.main. The handlers look up GameManager.instance when pressed, not now, so
    /// this may run before that instance is set, but a press may not.
    /// </summary>
    public static UiButton Build(Transform root, UiManager ui)
    {
        var window = Screens.Window(root, "StartScreen");
        var t = window.Transform;
        // The two gradients run opposite ways, 0.55 to 0 for the top and 0 to 0.65 for the bottom,
        // so the ink is densest at the screen's edges and fades out towards the middle.
        var scrim = Art("scrim top", () => ScreensArt.Gradient("Scrim top", Ink.WithAlpha(0.55f), Ink.WithAlpha(0f)));
        var scrimBottom = Art("scrim bottom", () => ScreensArt.Gradient("Scrim bottom", Ink.WithAlpha(0f), Ink.WithAlpha(0.65f)));
        Scrim(t, "ScrimTop", scrim, top: true, 620f);
        Scrim(t, "ScrimBottom", scrimBottom, top: false, 900f);

        IconButton(t, "Settings", Art("gear", () => ScreensArt.Gear()), UiAnchor.TopLeft, 40f, 50f, 140f, Sea, Clicked(() => GameManager.instance!.ShowSettingScr(true)));
        var coins = CoinPill(t, "Coins", UiAnchor.TopRight, -40f, 65f, 320f);
        // The start window's counter lives on the screens' root, which is never hidden, so the
        // balance is current whenever the window comes back.
        root.Object.Add<CointUpdater>().coin = coins;

        Label(t, "Title", Title, UiAnchor.Top, 0f, 250f, 1040f, 200f, 168f, Sun, outline: true);
        Label(t, "Subtitle", Say("start.subtitle"), UiAnchor.Top, 0f, 450f, 900f, 80f, 62f, Color.White, outline: true);

        var badge = Node(t, "LevelBadge", UiAnchor.Top, 0f, 560f, 460f, 140f);
        Picture(badge.Transform, "Face", PanelArt(460f, 140f, 70f, Color.FromBytes(255, 168, 96), Sunset, Color.White, 8f), UiAnchor.Centre, 0f, 0f, 460f, 140f);
        Label(badge.Transform, "Caption", Say("level.caption"), UiAnchor.Left, 60f, 0f, 220f, 110f, 66f, Color.White, outline: true, align: UiAlign.Left);
        ui.startScreen.activeLevel = Label(badge.Transform, "Level", "01", UiAnchor.Right, -60f, 0f, 160f, 110f, 86f, Color.White, outline: true, align: UiAlign.Right);

        var card = Card(t, "NameCard", UiAnchor.Bottom, 0f, -650f, 900f, 290f);
        Label(card.Transform, "Caption", Say("start.your_name"), UiAnchor.Top, 0f, 26f, 800f, 64f, 50f, Ink);
        // The field and the random-name button share the card's 900 units: the field spans 40 to
        // 680 from the left and the button 720 to 860, leaving 40 at both ends and between them.
        // Widening one means narrowing the other.
        var fieldObj = Node(card.Transform, "NameInput", UiAnchor.BottomLeft, 40f, -40f, 640f, 130f);
        var field = fieldObj.Add<UiImage>();
        field.Texture = PanelArt(640f, 130f, 65f, Color.White, Color.FromBytes(240, 244, 250), Sea, 6f);
        var display = Caption(fieldObj.Transform, "Text", "", 64f, Ink);
        var placeholder = Caption(fieldObj.Transform, "Placeholder", Say("start.tap_to_type"), 54f, Ink.WithAlpha(0.35f));
        // The text keeps clear of the field's round ends; a wide name shrinks to fit between them.
        foreach (var inside in new[] { display.Object, placeholder.Object })
            inside.Get<UiRect>()!.Stretch(left: FieldInset, right: FieldInset);
        var input = fieldObj.Add<UiTextInput>();
        input.CharacterLimit = RunnerNames.MaxLength;
        input.Display = display;
        input.Placeholder = placeholder.Object;
        // The name is checked once editing ends, not at each key.
        input.OnEndEdit.Add(_ => UiManager.instance!.CheckNameInput());
        fieldObj.Add<NameFieldReport>();
        ui.startScreen.nameInput = input;
        IconButton(card.Transform, "RandomName", Art("die", () => ScreensArt.Die()), UiAnchor.BottomRight, -40f, -36f, 140f, Grape, Clicked(() => GameManager.instance!.NameFromRandomBtn()));

        var play = Button(t, "Play", Say("start.play"), UiAnchor.Bottom, 0f, -300f, 700f, 220f, Leaf, 124f, Clicked(() => GameManager.instance!.PlayGame()));
        play.IsMain = true;
        // This button and the store's sit 255 either side of the centre and are 450 wide, so they
        // span 30 to 480 on their own side and leave a gap of 60.
        Button(t, "Levels", Say("start.levels"), UiAnchor.Bottom, -255f, -90f, 450f, 160f, Sea, 68f, Clicked(() => GameManager.instance!.ShowLevelScr()));
        Button(t, "Store", Say("start.store"), UiAnchor.Bottom, 255f, -90f, 450f, 160f, Sunset, 68f, Clicked(() => GameManager.instance!.ShowStoreScreen(true)));

        ui.startScreen.main = window;
        return play;
    }
}
