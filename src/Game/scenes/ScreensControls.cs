/*
 * Builds the card on which keys and gamepad buttons are rebound. Build lays out the window once,
 * with a row for each listed action, and hands the actions and the texts it creates to a
 * ControlsCard, which the buttons then call. The row number ties them together: the same index
 * picks the action, its key text and its pad text.
 */
using Dunerush.Platform;
using static Dunerush.Gameplay.ScreensKit;

namespace Dunerush.Gameplay;

/// <summary>
/// The controls card, over the settings: one row per action with its key and its gamepad button;
/// a press on either waits for the new one. A line under the rows says what to do, or why a key
/// was refused; "Reset to defaults" and Done close it.
/// </summary>
public static class ScreensControls
{
    /// <summary>
    /// Rows are 12 apart, so each takes 116; the status line's place is worked out from the same
    /// sum and must change with it.
    /// </summary>
    private const float RowHeight = 104f;

    public static SceneObject Build(Transform t)
    {
        var window = Screens.Window(t, "ControlsCard");
        Backdrop(window.Transform, "Shade", Shade);
        var actions = Controls.Listed(ScreensStore.DefaultPowerCount());
        var card = Card(window.Transform, "Card", UiAnchor.Centre, 0f, 0f, 980f, 1800f);
        var c = card.Transform;
        Label(c, "Title", Say("controls.title"), UiAnchor.Top, 0f, 30f, 860f, 110f, 84f, Sunset, outline: true);
        Label(c, "KeyHeader", Say("controls.keyboard"), UiAnchor.TopLeft, 370f, 150f, 280f, 64f, SmallestText, Ink.WithAlpha(0.7f));
        Label(c, "PadHeader", Say("controls.gamepad"), UiAnchor.TopLeft, 660f, 150f, 290f, 64f, SmallestText, Ink.WithAlpha(0.7f));

        var cardControls = window.Add<ControlsCard>();
        cardControls.actions = actions;
        cardControls.keyTexts = new UiText[actions.Length];
        cardControls.padTexts = new UiText[actions.Length];
        for (var i = 0; i < actions.Length; i++)
        {
            // The closures below run long after the loop, and i is one variable shared by all its
            // passes; without this copy every button would send the final count.
            var row = i;
            var y = 230f + i * (RowHeight + 12f);
            var back = Box(c, $"Row{i + 1}", UiAnchor.Top, 0f, y, 900f, RowHeight, Color.White.WithAlpha(0.7f), 36f);
            back.CatchesPointer = false;
            Label(back.Transform, "Action", Controls.ActionName(actions[i]), UiAnchor.Left, 24f, 0f, 310f, 80f, SmallestText, Ink, align: UiAlign.Left);
            // An empty caption makes Button add no text of its own, so the label put on the face
            // next is the only one and can be kept for updating.
            var key = Button(back.Transform, "Key", "", UiAnchor.Left, 340f, 0f, 270f, 96f, Sea, 0f, Clicked(() => cardControls.Catch(row, pad: false)));
            cardControls.keyTexts[i] = Label(key.Object.Find("Face")!.Transform, "Text", "", UiAnchor.Centre, 0f, 0f, 254f, 70f, SmallestText, Color.White, outline: true);
            var pad = Button(back.Transform, "Pad", "", UiAnchor.Left, 622f, 0f, 270f, 96f, Grape, 0f, Clicked(() => cardControls.Catch(row, pad: true)));
            cardControls.padTexts[i] = Label(pad.Object.Find("Face")!.Transform, "Text", "", UiAnchor.Centre, 0f, 0f, 254f, 70f, SmallestText, Color.White, outline: true);
            if (i == 0) key.IsMain = true;
        }
        // Follows the last row: eight actions give 230 + 928 + 10 = 1168. The card's height is
        // fixed, so more rows push this line and Reset towards Done.
        var statusY = 230f + actions.Length * (RowHeight + 12f) + 10f;
        cardControls.status = Label(c, "Status", "", UiAnchor.Top, 0f, statusY, 900f, 170f, SmallestText, Ink);
        cardControls.status.Wrap = true;
        Button(c, "Reset", Say("controls.reset"), UiAnchor.Top, 0f, statusY + 180f, 760f, 130f, Sunset, 56f, Clicked(cardControls.ResetToDefaults));
        // Closing only disables the window, so its objects and texts stay for the next opening.
        Button(c, "Done", Say("settings.done"), UiAnchor.Bottom, 0f, -50f, 520f, 160f, Leaf, 84f, Clicked(() => window.SetEnabled(false))).IsCancel = true;
        window.Add<UiMenu>();
        return window;
    }
}
