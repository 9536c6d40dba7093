using System.Numerics;
using Dunerush.Platform;
using static Dunerush.Gameplay.ScreensKit;

namespace Dunerush.Gameplay;

/// <summary>The race's screens: the game-play window with its praise text, the two result windows and the tutorial overlay.</summary>
public static class ScreensRace
{
    [ProcessWide("The praise texts in English: a fixed table, never written.")]
    public static readonly string[] Praises = ["AWESOME!", "GREAT!", "NICE DODGE!", "COOL!", "PERFECT!", "AMAZING!", "SUPER!", "WOW!"];

    /// <summary>The praise phrases' keys in the language files, in the order of <see cref="Praises"/>.</summary>
    [ProcessWide("The praise texts' keys: a fixed table, never written.")]
    public static readonly string[] PraiseKeys = ["praise.awesome", "praise.great", "praise.nice_dodge", "praise.cool", "praise.perfect", "praise.amazing", "praise.super", "praise.wow"];

    // The progress bars, in canvas units.
    private const float BoardTop = 180f;
    private const float BarWidth = 860f;
    private const float BarHeight = 58f;
    private const float BarGap = 6f;
    private const float BoardBottom = BoardTop + 3f * BarHeight + 2f * BarGap;

    public static void BuildGamePlay(Transform root, UiManager ui)
    {
        var window = Screens.Window(root, "GamePlayScreen");
        var t = window.Transform;
        Scrim(t, "Scrim", Art("scrim top", () => ScreensArt.Gradient("Scrim top", Ink.WithAlpha(0.55f), Ink.WithAlpha(0f))), top: true, 440f);

        var badge = Node(t, "LevelBadge", UiAnchor.TopLeft, 40f, 50f, 380f, 110f);
        Picture(badge.Transform, "Face", PanelArt(380f, 110f, 55f, Color.FromBytes(255, 168, 96), Sunset, Color.White, 6f), UiAnchor.Centre, 0f, 0f, 380f, 110f);
        Label(badge.Transform, "Caption", Say("level.caption"), UiAnchor.Left, 36f, 0f, 220f, 90f, 54f, Color.White, outline: true, align: UiAlign.Left);
        ui.gamePlayScreen.activeLevel = Label(badge.Transform, "Level", "01", UiAnchor.Right, -36f, 0f, 100f, 90f, 70f, Color.White, outline: true, align: UiAlign.Right);

        ui.gamePlayScreen.coins = CoinPill(t, "Coins", UiAnchor.TopRight, -40f, 50f, 300f);
        // For a mouse or a finger, as Escape and the gamepad's Start are for keys and pads.
        // In a race the arrows steer, so the HUD's buttons take no focus: keys have their own for them.
        IconButton(t, "Pause", Art("pause", () => ScreensArt.PauseBars()), UiAnchor.Top, 40f, 50f, 110f, Sea,
            () => root.Object.Get<RacePause>()?.Pause()).Focusable = false;
        window.Add<CoinTextUpdater>().txtCoins = ui.gamePlayScreen.coins;

        // Thin bars with the runners' names on them, tucked under the badge: the sky and the far end
        // of the track below them stay clear, the finish banner included as it comes near.
        var board = Node(t, "Progress", UiAnchor.Top, 0f, BoardTop, BarWidth, 3f * BarHeight + 2f * BarGap);
        ui.progress = new UiSlider[3];
        var names = new UiText[3];
        for (var i = 0; i < 3; i++)
        {
            ui.progress[i] = Bar(board.Transform, $"Bar{i}", UiAnchor.Top, 0f, i * (BarHeight + BarGap), BarWidth, BarHeight, Screens.RunnerColors[i]);
            names[i] = Label(ui.progress[i].Transform, "Name", "", UiAnchor.Left, 26f, 0f, BarWidth - 52f, BarHeight, SmallestText, Color.White, outline: true, align: UiAlign.Left);
        }
        window.Add<RunnerTags>().names = names;

        ScreensPowers.Build(t);
        ScreensPowers.BuildNote(t, BoardBottom + 16f);
        BuildPraise(t, ui);
        ui.gamePlayScreen.main = window;
    }

    /// <summary>How far the praise rises, in canvas units, as it fades.</summary>
    public const float PraiseRise = 90f;

    // The praise lives in the game-play window: closing the window puts it away with it.
    private static void BuildPraise(Transform parent, UiManager ui)
    {
        var praise = Node(parent, "Appreciation", UiAnchor.Centre, 0f, -250f, 1040f, 220f);
        var text = Label(praise.Transform, "Text", "", UiAnchor.Centre, 0f, 0f, 1040f, 200f, 140f, Sun, outline: true);
        praise.Add<PraiseCue>();
        var anim = praise.Add<AppreciationAnim>();
        anim.textComponent = text;
        anim.appreciationText = PraiseKeys;
        anim.scaleFrom = new Vector3(0.25f, 0.25f, 1f);
        // A short rise over the track, fading out as it goes: it stays inside the view, clear of the
        // bars and of the power line under them.
        anim.posTo = new Vector3(0f, PraiseRise, 0f);
        ui.appreciation.appreciationText = praise;
    }

    /// <summary>A result window: title, three rows "name  x  coins" with the player's row in gold, and its buttons.</summary>
    public static UiButton BuildResult(Transform root, UiManager ui, bool pass)
    {
        var window = Screens.Window(root, pass ? "LevelPassScreen" : "LevelFailScreen");
        var t = window.Transform;
        UiManager.ResultScreen screen = pass ? ui.levelPassScreen : ui.levelFailScreen;
        Scrim(t, "Scrim", Art("scrim bottom", () => ScreensArt.Gradient("Scrim bottom", Ink.WithAlpha(0f), Ink.WithAlpha(0.65f))), top: false, 1000f);

        var ribbonColour = pass ? Leaf : Coral;
        var ribbon = Node(t, "Ribbon", UiAnchor.Top, 0f, 110f, 1000f, 200f);
        Picture(ribbon.Transform, "Face", PanelArt(1000f, 200f, 60f, Color.Lerp(ribbonColour, Color.White, 0.2f), ribbonColour, Color.White, 8f), UiAnchor.Centre, 0f, 0f, 1000f, 200f);
        screen.title = Label(ribbon.Transform, "Title", pass ? Say("result.pass_title") : Say("result.fail_title"), UiAnchor.Centre, 0f, 0f, 960f, 160f, 106f, Color.White, outline: true);
        // A pass shows its stars under the ribbon and its time below them; a fail says how far
        // behind the winner the player was.
        screen.subtitle = Label(t, "Subtitle", pass ? Say("result.pass_subtitle") : Say("result.fail_subtitle"), UiAnchor.Top, 0f, pass ? 414f : 330f, 1000f, pass ? 64f : 80f, pass ? 50f : 56f, Color.White, outline: true);
        if (pass)
        {
            BuildStars(t, screen);
            screen.newBest = NewBestSticker(ribbon.Transform);
        }

        var card = Card(t, "Board", UiAnchor.Bottom, 0f, -300f, 980f, 560f);
        screen.nameScoreTexts = new UiText[3];
        screen.textBGs = new UiImage[3];
        Color[] medals = [Sun, Color.FromBytes(200, 210, 222), Color.FromBytes(222, 148, 92)];
        for (var p = 0; p < 3; p++)
        {
            var y = 45f + p * 165f;
            var medal = Box(card.Transform, $"Medal{p + 1}", UiAnchor.TopLeft, 40f, y + 5f, 120f, 120f, medals[p], 60f);
            Outline(medal.Object, Color.White, 6f);
            Label(medal.Transform, "Place", (p + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), UiAnchor.Centre, 0f, 0f, 120f, 110f, 76f, Color.White, outline: true);
            var row = Node(card.Transform, $"Row{p + 1}", UiAnchor.TopLeft, 190f, y, 750f, 130f);
            screen.textBGs[p] = row.Add<UiImage>();
            screen.textBGs[p].Texture = ui.common.botBg;
            screen.nameScoreTexts[p] = Label(row.Transform, "NameScore", "", UiAnchor.Left, 44f, 0f, 560f, 110f, 58f, Ink, align: UiAlign.Left);
            Picture(row.Transform, "Coin", CoinArt, UiAnchor.Right, -30f, 0f, 90f, 90f);
        }

        // Back on a result is Home; Enter goes on with the next level or the retry.
        Button(t, "Home", Say("result.home"), UiAnchor.Bottom, -330f, -80f, 300f, 180f, Sea, 64f, Clicked(() => GameManager.instance!.OnHome())).IsCancel = true;
        UiButton action = pass
            ? Button(t, "Next", Say("result.next"), UiAnchor.Bottom, 170f, -80f, 580f, 180f, Leaf, 100f, Clicked(() => GameManager.instance!.LoadNextSceneCaller()))
            : Button(t, "Retry", Say("result.retry"), UiAnchor.Bottom, 170f, -80f, 580f, 180f, Sunset, 100f, Clicked(() => GameManager.instance!.ReloadScene()));
        action.IsMain = true;
        window.Add<ResultCue>().isPass = pass;
        screen.main = window;
        return action;
    }

    // Three stars in a row, the middle one larger, dim until the window lights the ones earned.
    private static void BuildStars(Transform t, UiManager.ResultScreen screen)
    {
        // Between the ribbon and the time, clear of the winner's crown on the podium below.
        var row = Node(t, "Stars", UiAnchor.Top, 0f, 314f, 400f, 96f);
        var stars = row.Add<ResultStars>();
        stars.dim = ScreensLevels.DimStar;
        stars.stars = new UiImage[3];
        for (var i = 0; i < 3; i++)
        {
            var size = i == 1 ? 96f : 78f;
            var star = Picture(row.Transform, $"Star{i + 1}", StarArt, UiAnchor.Centre, (i - 1) * 120f, i == 1 ? 0f : 8f, size, size);
            star.Color = ScreensLevels.DimStar;
            stars.stars[i] = star;
        }
        screen.stars = stars;
    }

    // A gold sticker on the ribbon's corner, shown when the race beat the level's best time.
    private static SceneObject NewBestSticker(Transform ribbon)
    {
        var sticker = Node(ribbon, "NewBest", UiAnchor.TopRight, 20f, -50f, 320f, 96f);
        Picture(sticker.Transform, "Face", PanelArt(320f, 96f, 48f, Color.Lerp(Sun, Color.White, 0.3f), Sun, Color.White, 6f), UiAnchor.Centre, 0f, 0f, 320f, 96f);
        Label(sticker.Transform, "Text", Say("result.new_best"), UiAnchor.Centre, 0f, 0f, 290f, 80f, 50f, Ink);
        sticker.SetEnabled(false);
        return sticker;
    }

    public const string NewBestText = "NEW BEST!";

    /// <summary>
    /// The first play's overlay: what to do, and a hand that shows the swipe. The card sits over the
    /// empty progress bars and the sky, clear of the runners and the track ahead. It takes no
    /// presses, so the swipe reaches the game.
    /// </summary>
    public static void BuildTutorial(Transform root, UiManager ui)
    {
        var overlay = Screens.Window(root, "TutorialScreen");
        var t = overlay.Transform;
        var card = Card(t, "Card", UiAnchor.Top, 0f, BoardTop - 10f, 1000f, 410f);
        card.Find("Face")!.Get<UiImage>()!.CatchesPointer = false;
        var text = Label(card.Transform, "Text", Say(Tutorial.ScreenTextKey), UiAnchor.Top, 0f, 18f, 960f, 230f, SmallestText, Ink);
        // The keys it names are the player's.
        var keys = overlay.Add<KeyHint>();
        (keys.text, keys.phrase) = (text, Controls.TutorialText);
        text.Wrap = true;

        var lane = Node(card.Transform, "Lane", UiAnchor.Bottom, 0f, -20f, 760f, 130f);
        // Its arrows point where the swipes go, in every language.
        lane.Add<UiKeepDirection>();
        var track = Box(lane.Transform, "Track", UiAnchor.Centre, 0f, -20f, 600f, 20f, Sea.WithAlpha(0.45f), 10f);
        track.CatchesPointer = false;
        Label(lane.Transform, "Left", "<", UiAnchor.Left, 0f, -24f, 80f, 100f, 90f, Sea, outline: true);
        Label(lane.Transform, "Right", ">", UiAnchor.Right, 0f, -24f, 80f, 100f, 90f, Sea, outline: true);
        var holder = Node(lane.Transform, "Swipe", UiAnchor.Centre, 0f, 20f, 96f, 120f);
        var hand = Picture(holder.Transform, "Hand", Art("hand", () => ScreensArt.Hand()), UiAnchor.Centre, 0f, 0f, 96f, 120f);
        var hint = overlay.Add<SwipeHint>();
        hint.hand = hand.Transform;
        hint.reach = 240f;
        ui.tutorialScreen.main = overlay;
    }
}
