using Dunerush.Platform;
using static Dunerush.Gameplay.ScreensKit;

namespace Dunerush.Gameplay;

/// <summary>The pause card with the count before a race goes on, and the start screen's question whether to quit.</summary>
public static class ScreensPause
{
    public const string QuitText = "Quit Dunerush?";

    /// <summary>The pause card and the count, under the settings overlay so Settings opens over the card.</summary>
    public static RacePause BuildPause(Transform root)
    {
        var pause = root.Object.Add<RacePause>();

        var card = Screens.Window(root, "PauseScreen");
        var t = card.Transform;
        Backdrop(t, "Shade", Shade);
        var panel = Card(t, "Card", UiAnchor.Centre, 0f, 0f, 820f, 1060f);
        var c = panel.Transform;
        Label(c, "Title", Say("pause.title"), UiAnchor.Top, 0f, 60f, 760f, 140f, 110f, Sunset, outline: true);
        var resume = Button(c, "Resume", Say("pause.resume"), UiAnchor.Top, 0f, 250f, 620f, 180f, Leaf, 92f, Clicked(pause.Resume));
        resume.IsMain = true;
        resume.IsCancel = true;
        Button(c, "Retry", Say("pause.retry"), UiAnchor.Top, 0f, 470f, 620f, 160f, Sunset, 76f, Clicked(pause.Retry));
        Button(c, "Settings", Say("pause.settings"), UiAnchor.Top, 0f, 670f, 620f, 160f, Sea, 76f, Clicked(pause.Settings));
        Button(c, "Home", Say("pause.home"), UiAnchor.Top, 0f, 870f, 620f, 160f, Grape, 76f, Clicked(pause.Home));
        pause.card = card;

        // The count takes no presses: the race underneath is about to go on.
        var countdown = Screens.Window(root, "Countdown");
        var ring = Box(countdown.Transform, "Ring", UiAnchor.Centre, 0f, -120f, 360f, 360f, Ink.WithAlpha(0.55f), 180f);
        ring.CatchesPointer = false;
        Outline(ring.Object, Color.White.WithAlpha(0.85f), 10f);
        pause.countdownText = Label(ring.Transform, "Number", "3", UiAnchor.Centre, 0f, 0f, 320f, 300f, 240f, Sun, outline: true);
        pause.countdown = countdown;
        return pause;
    }

    /// <summary>"Quit Dunerush?" with Quit and Cancel, over everything; Back and Cancel close it.</summary>
    public static void BuildQuitQuestion(Transform root, RacePause pause)
    {
        var keys = root.Object.Add<ScreenKeys>();
        keys.pause = pause;
        var question = Screens.Window(root, "QuitQuestion");
        var t = question.Transform;
        Backdrop(t, "Shade", Shade);
        var panel = Card(t, "Card", UiAnchor.Centre, 0f, 0f, 860f, 560f);
        var c = panel.Transform;
        Label(c, "Title", Say("quit.title"), UiAnchor.Top, 0f, 70f, 800f, 140f, 92f, Ink);
        Button(c, "Quit", Say("quit.quit"), UiAnchor.Bottom, -200f, -70f, 360f, 170f, Coral, 80f, Clicked(keys.Quit));
        var cancel = Button(c, "Cancel", Say("quit.cancel"), UiAnchor.Bottom, 200f, -70f, 360f, 170f, Sea, 72f, Clicked(keys.CancelQuit));
        cancel.IsMain = true;
        cancel.IsCancel = true;
        keys.quitQuestion = question;
    }
}
