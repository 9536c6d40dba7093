using System.Globalization;
using Dunerush.Platform;
using static Dunerush.Gameplay.ScreensKit;

namespace Dunerush.Gameplay;

/// <summary>
/// The game-play screen's power buttons, one per power the store sells, each numbered by its key:
/// a row in the window's bottom right corner, below the player's runner's feet, where no lane
/// ahead of it is drawn; in a window with room beside the track, a column of bigger buttons up the
/// window's right edge (see <see cref="PowerRow"/>).
/// </summary>
public static class ScreensPowers
{
    // The row fits in the strip between the runner's feet and the window's bottom edge: in a
    // portrait window that strip is under a tenth of the height.
    public const float ButtonSize = 144f;
    public const float Gap = 30f;
    public const float Margin = 8f;

    /// <summary>The smallest text on the buttons: the key hints, the counts and the unlock levels.</summary>
    public const float TextSize = SmallestText;

    public static void Build(Transform window)
    {
        var count = ScreensStore.DefaultPowerCount();
        var row = SceneObject.Create("Powers", window);
        var rowRect = row.Add<UiRect>();
        rowRect.AgainstWindow = true;
        rowRect.Place(UiAnchor.BottomRight, -3f * Margin, -Margin, count * ButtonSize + (count - 1) * Gap, ButtonSize);
        var layout = row.Add<PowerRow>();
        (layout.buttonSize, layout.gap, layout.margin) = (ButtonSize, Gap, Margin);
        layout.buttons = new UiRect[count];
        layout.halos = new UiRect[count];
        for (var k = 1; k <= count; k++)
        {
            var id = k;
            var x = -(count - k) * (ButtonSize + Gap);
            // Behind the button, so it glows round it while the power is under way.
            var halo = Box(row.Transform, $"Glow{k}", UiAnchor.BottomRight, x + 12f, 6f, ButtonSize + 24f, ButtonSize + 12f, Sun.WithAlpha(0.85f), (ButtonSize + 12f) / 2f);
            halo.CatchesPointer = false;
            halo.Object.SetEnabled(false);
            var button = IconButton(row.Transform, $"Power{k}", Art($"power {k}", () => ScreensArt.Power(id)), UiAnchor.BottomRight, x, 0f, ButtonSize, Coral,
                () => GameManager.instance?.UsePower(id));
            // The arrows steer in a race; the number keys and pad buttons use a power.
            button.Focusable = false;
            var t = button.Transform;
            // The picture a little high, so the key's number fits under it inside the round face.
            var icon = button.Object.Find("Face/Icon")!.Get<UiRect>()!;
            icon.Place(UiAnchor.Top, 0f, 12f, ButtonSize * 0.46f, ButtonSize * 0.46f);
            var key = Label(button.Object.Find("Face")!.Transform, "Key", k.ToString(CultureInfo.InvariantCulture), UiAnchor.Bottom, 0f, 0f, 50f, 50f, TextSize, Color.White, outline: true);
            key.CatchesPointer = false;
            // The hint names the key the player bound to the power.
            var hint = button.Object.Add<KeyHint>();
            (hint.action, hint.text) = (InputAction.Shortcut1 + (k - 1), key);

            // The count rides on the rim, as a badge does, within the button's square.
            var badge = Box(t, "Count", UiAnchor.TopRight, 6f, 0f, 80f, 54f, Sunset, 27f);
            Outline(badge.Object, Color.White, 3f);
            badge.CatchesPointer = false;
            var countText = Label(badge.Transform, "Text", "0", UiAnchor.Centre, 0f, 0f, 76f, 52f, TextSize, Color.White, outline: true);

            var locked = Box(t, "Locked", UiAnchor.Centre, 0f, 0f, ButtonSize, ButtonSize, Ink.WithAlpha(0.72f), ButtonSize / 2f);
            locked.CatchesPointer = false;
            Picture(locked.Transform, "Lock", Art("lock", () => ScreensArt.Lock()), UiAnchor.Top, 0f, 14f, 58f, 58f);
            // The unlock level's number alone: a word beside it would not fit inside the circle at a
            // readable size; the line a press shows says it in full.
            var lockedText = Label(locked.Transform, "Text", "", UiAnchor.Bottom, 0f, -10f, 100f, 50f, TextSize, Color.White, outline: true);

            (layout.buttons[k - 1], layout.halos[k - 1]) = (button.Object.Get<UiRect>()!, halo.Object.Get<UiRect>()!);
            var power = button.Object.Add<PowerButton>();
            power.badge = badge.Object;
            power.faces = [button.Object.Find("Face")!.Get<UiImage>()!, button.Object.Find("Face/Icon")!.Get<UiImage>()!];
            (power.powerID, power.button, power.txtCount, power.locked, power.lockedText, power.halo, power.key) = (id, button, countText, locked.Object, lockedText, halo.Object, key.Object);
        }
    }

    /// <summary>The line a refused power shows, under the progress bars, over the sky.</summary>
    public static void BuildNote(Transform window, float top)
    {
        var holder = Node(window, "PowerNote", UiAnchor.Top, 0f, top, 1000f, 130f);
        var back = Box(holder.Transform, "Note", UiAnchor.Centre, 0f, 0f, 1000f, 130f, Ink.WithAlpha(0.72f), 30f);
        back.CatchesPointer = false;
        var text = Label(back.Transform, "Text", "", UiAnchor.Centre, 0f, 0f, 960f, 122f, TextSize, Color.White, outline: true);
        text.Wrap = true;
        var note = holder.Add<PowerNote>();
        (note.note, note.text, note.back) = (back.Object, text, back);
    }
}
