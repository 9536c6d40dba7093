using System.Globalization;
using Dunerush.Platform;
using static Dunerush.Gameplay.ScreensKit;

namespace Dunerush.Gameplay;

/// <summary>The game-play screen's power buttons: a column at the right edge, one per power the store sells, numbered by their keys.</summary>
public static class ScreensPowers
{
    public const float ButtonSize = 170f;

    public static void Build(Transform window)
    {
        var count = ScreensStore.DefaultPowerCount();
        var column = Node(window, "Powers", UiAnchor.BottomRight, -30f, -60f, ButtonSize + 20f, count * (ButtonSize + 40f));
        for (var k = 1; k <= count; k++)
        {
            var id = k;
            var y = -(count - k) * (ButtonSize + 40f);
            // Behind the button, so it glows round it while the power is under way.
            var halo = Box(column.Transform, $"Glow{k}", UiAnchor.Bottom, 0f, y + 18f, ButtonSize + 36f, ButtonSize + 36f, Sun.WithAlpha(0.85f), (ButtonSize + 36f) / 2f);
            halo.CatchesPointer = false;
            halo.Object.SetEnabled(false);
            var button = IconButton(column.Transform, $"Power{k}", Art($"power {k}", () => ScreensArt.Power(id)), UiAnchor.Bottom, 0f, y, ButtonSize, Coral,
                () => GameManager.instance?.UsePower(id));
            // The arrows steer in a race; the number keys and pad buttons use a power.
            button.Focusable = false;
            var t = button.Transform;

            var badge = Box(t, "Count", UiAnchor.TopRight, 16f, -16f, 72f, 72f, Sunset, 36f);
            Outline(badge.Object, Color.White, 4f);
            badge.CatchesPointer = false;
            var countText = Label(badge.Transform, "Text", "0", UiAnchor.Centre, 0f, 0f, 72f, 60f, 40f, Color.White, outline: true);
            var key = Label(t, "Key", k.ToString(CultureInfo.InvariantCulture), UiAnchor.BottomLeft, -8f, 10f, 56f, 56f, 40f, Color.White, outline: true);
            key.CatchesPointer = false;
            // The hint names the key the player bound to the power.
            var hint = button.Object.Add<KeyHint>();
            (hint.action, hint.text) = (InputAction.Shortcut1 + (k - 1), key);

            var locked = Box(t, "Locked", UiAnchor.Centre, 0f, 0f, ButtonSize, ButtonSize, Ink.WithAlpha(0.6f), ButtonSize / 2f);
            locked.CatchesPointer = false;
            Picture(locked.Transform, "Lock", Art("lock", () => ScreensArt.Lock()), UiAnchor.Top, 0f, 18f, 80f, 80f);
            var lockedText = Label(locked.Transform, "Text", "", UiAnchor.Bottom, 0f, -22f, ButtonSize - 10f, 50f, 34f, Color.White, outline: true);

            var power = button.Object.Add<PowerButton>();
            power.faces = [button.Object.Find("Face")!.Get<UiImage>()!, button.Object.Find("Face/Icon")!.Get<UiImage>()!];
            (power.powerID, power.button, power.txtCount, power.locked, power.lockedText, power.halo) = (id, button, countText, locked.Object, lockedText, halo.Object);
            power.keyHint = key.Object;
        }
    }
}
