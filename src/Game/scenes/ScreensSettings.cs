using Dunerush.Platform;
using static Dunerush.Gameplay.ScreensKit;

namespace Dunerush.Gameplay;

/// <summary>
/// The settings overlay: the player's name and level, the sound, effects, vibration and ghost switches,
/// each with an icon that shows its state (bright on a blue disc when on, faded and struck through
/// on grey when off), and Done.
/// </summary>
public static class ScreensSettings
{
    public static void Build(Transform root, UiManager ui)
    {
        var overlay = Screens.Window(root, "SettingScreen");
        var t = overlay.Transform;
        Backdrop(t, "Shade", Shade);
        var card = Card(t, "Card", UiAnchor.Centre, 0f, 0f, 880f, 1360f);
        var c = card.Transform;
        Label(c, "Title", "SETTINGS", UiAnchor.Top, 0f, 50f, 800f, 120f, 96f, Sunset, outline: true);
        // Who is playing and where on the ladder, as the start window shows them.
        var chip = Box(c, "Player", UiAnchor.Top, 0f, 180f, 720f, 84f, Sea.WithAlpha(0.18f), 42f);
        ui.settingScreen.playerName = Label(chip.Transform, "Name", "", UiAnchor.Left, 34f, 0f, 420f, 64f, SmallestText, Ink, align: UiAlign.Left);
        ui.settingScreen.level = Label(chip.Transform, "Level", "", UiAnchor.Right, -34f, 0f, 240f, 64f, SmallestText, Sea, align: UiAlign.Right);

        var on = Art("switch on", () => ScreensArt.Switch("Switch on", true, Leaf));
        var off = Art("switch off", () => ScreensArt.Switch("Switch off", false, Color.FromBytes(170, 176, 190)));
        var manager = () => GameManager.instance!;
        var sound = Row(c, "Sound", "Sound", Icon("music", () => ScreensArt.MusicNote()), 300f, on, off, out var musicIcon);
        var effects = Row(c, "Effects", "Effects", Icon("effects", () => ScreensArt.Effects()), 500f, on, off, out _);
        var vibration = Row(c, "Vibration", "Vibration", Icon("vibrate", () => ScreensArt.Vibrate()), 700f, on, off, out var vibrateIcon);
        // Each switch tells the race manager first, so turning the sound on is heard in its own click.
        sound.OnValueChanged.Add(_ => { manager().SetBgSound(sound); AudioManager.Instance.PlayButtonPressSound(); });
        effects.OnValueChanged.Add(_ => { manager().SetSfxSound(effects); AudioManager.Instance.PlayButtonPressSound(); });
        vibration.OnValueChanged.Add(_ => { manager().SetVibration(vibration); AudioManager.Instance.PlayButtonPressSound(); });
        var ghost = Row(c, "Ghost", "Ghost", Icon("ghost", () => ScreensArt.Ghost()), 900f, on, off, out _);
        ghost.OnValueChanged.Add(isOn => { GhostRacer.IsShown = isOn; AudioManager.Instance.PlayButtonPressSound(); });
        ui.settingScreen.ghost = ghost;
        ui.settingScreen.sfxSound = effects;
        ui.settingScreen.bgSound = sound;
        ui.settingScreen.vibration = vibration;

        Button(c, "Done", "DONE", UiAnchor.Bottom, 0f, -60f, 520f, 180f, Leaf, 90f, Clicked(() => GameManager.instance!.ShowSettingScr(false))).IsCancel = true;

        var pictures = overlay.Add<SettingScreen>();
        pictures.Sprite_On = on;
        pictures.Sprite_Off = off;
        pictures.Image_Music = musicIcon;
        pictures.Image_Vibrate = vibrateIcon;
        ui.settingScreen.main = overlay;
    }

    /// <summary>The disc's colour while a setting is off.</summary>
    public static readonly Color OffDisc = Color.FromBytes(170, 176, 190);

    private static (Texture On, Texture Off) Icon(string key, Func<Texture> paint)
    {
        var on = Art(key, paint);
        return (on, Art(key + " off", () => ScreensArt.Struck(on, on.Name + " off")));
    }

    private static UiToggle Row(Transform card, string name, string caption, (Texture On, Texture Off) icon, float y, Texture on, Texture off, out UiImage iconImage)
    {
        var row = Node(card, name, UiAnchor.Top, 0f, y, 760f, 150f);
        var back = row.Add<UiImage>();
        back.Color = Color.White.WithAlpha(0.7f);
        back.CornerRadius = 40f;
        var disc = Box(row.Transform, "Icon", UiAnchor.Left, 20f, 0f, 110f, 110f, Sea, 55f);
        disc.CatchesPointer = false;
        var picture = iconImage = Picture(disc.Transform, "Picture", icon.On, UiAnchor.Centre, 0f, 0f, 70f, 70f);
        Label(row.Transform, "Caption", caption, UiAnchor.Left, 160f, 0f, 340f, 100f, 60f, Ink, align: UiAlign.Left);

        var toggleObj = Node(row.Transform, "Toggle", UiAnchor.Right, -24f, 0f, 240f, 112f);
        var onFace = Picture(toggleObj.Transform, "On", on, UiAnchor.Centre, 0f, 0f, 240f, 112f);
        Label(onFace.Transform, "Text", "ON", UiAnchor.Left, 30f, -2f, 110f, 80f, SmallestText, Color.White, align: UiAlign.Left);
        var offFace = Picture(toggleObj.Transform, "Off", off, UiAnchor.Centre, 0f, 0f, 240f, 112f);
        Label(offFace.Transform, "Text", "OFF", UiAnchor.Right, -22f, -2f, 110f, 80f, SmallestText, Color.White, align: UiAlign.Right);
        // The switch's whole face takes the press.
        var hit = toggleObj.Add<UiImage>();
        hit.Color = Color.Clear;
        var toggle = toggleObj.Add<UiToggle>();
        toggle.OnGraphic = onFace.Object;
        toggle.OffGraphic = offFace.Object;
        toggle.OnShown.Add(isOn =>
        {
            picture.Texture = isOn ? icon.On : icon.Off;
            disc.Color = isOn ? Sea : OffDisc;
        });
        toggle.SetWithoutNotify(true);
        return toggle;
    }
}
