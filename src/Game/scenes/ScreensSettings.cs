using Dunerush.Platform;
using static Dunerush.Gameplay.ScreensKit;

namespace Dunerush.Gameplay;

/// <summary>
/// The settings overlay: the player's name and level; the language; the sound and effects switches,
/// each with its volume slider; the vibration, ghost and reduce-motion switches, each with an icon
/// that shows its state (bright on a blue disc when on, faded and struck through on grey when off);
/// the controls card; and Done. The language list and the controls card open over it.
/// </summary>
public static class ScreensSettings
{
    private const float CardWidth = 980f;
    private const float RowWidth = 900f;
    private const float RowHeight = 120f;
    private const float VolumeRowHeight = 210f;

    public static void Build(Transform root, UiManager ui)
    {
        var overlay = Screens.Window(root, "SettingScreen");
        var t = overlay.Transform;
        Backdrop(t, "Shade", Shade);
        var card = Card(t, "Card", UiAnchor.Centre, 0f, 0f, CardWidth, 1800f);
        var c = card.Transform;
        Label(c, "Title", Say("settings.title"), UiAnchor.Top, 0f, 30f, 860f, 110f, 90f, Sunset, outline: true);
        // Who is playing and where on the ladder, as the start window shows them.
        var chip = Box(c, "Player", UiAnchor.Top, 0f, 150f, RowWidth, 76f, Sea.WithAlpha(0.18f), 38f);
        ui.settingScreen.playerName = Label(chip.Transform, "Name", "", UiAnchor.Left, 34f, 0f, 470f, 60f, SmallestText, Ink, align: UiAlign.Left);
        ui.settingScreen.level = Label(chip.Transform, "Level", "", UiAnchor.Right, -34f, 0f, 340f, 60f, SmallestText, Sea, align: UiAlign.Right);

        var on = Art("switch on", () => ScreensArt.Switch("Switch on", true, Leaf));
        var off = Art("switch off", () => ScreensArt.Switch("Switch off", false, Color.FromBytes(170, 176, 190)));
        var manager = () => GameManager.instance!;
        var y = 250f;
        ui.settingScreen.language = LanguageRow(c, y, () => ui.settingScreen.languageList.SetEnabled(true));
        y += RowHeight + 14f;
        var sound = Row(c, "Sound", Say("settings.sound"), Icon("music", () => ScreensArt.MusicNote()), y, on, off, out var musicIcon, VolumeRowHeight);
        ui.settingScreen.musicVolume = Volume(card.Find("Sound")!.Transform, Say("settings.music_volume"), percent => AudioManager.Instance.SetMusicVolume(percent));
        y += VolumeRowHeight + 14f;
        var effects = Row(c, "Effects", Say("settings.effects"), Icon("effects", () => ScreensArt.Effects()), y, on, off, out _, VolumeRowHeight);
        ui.settingScreen.effectsVolume = Volume(card.Find("Effects")!.Transform, Say("settings.effects_volume"), percent => AudioManager.Instance.SetEffectsVolume(percent));
        y += VolumeRowHeight + 14f;
        var vibration = Row(c, "Vibration", Say("settings.vibration"), Icon("vibrate", () => ScreensArt.Vibrate()), y, on, off, out var vibrateIcon);
        // Each switch tells the race manager first, so turning the sound on is heard in its own click.
        sound.OnValueChanged.Add(_ => { manager().SetBgSound(sound); AudioManager.Instance.PlayButtonPressSound(); });
        effects.OnValueChanged.Add(_ => { manager().SetSfxSound(effects); AudioManager.Instance.PlayButtonPressSound(); });
        vibration.OnValueChanged.Add(_ => { manager().SetVibration(vibration); AudioManager.Instance.PlayButtonPressSound(); });
        y += RowHeight + 14f;
        var ghost = Row(c, "Ghost", Say("settings.ghost"), Icon("ghost", () => ScreensArt.Ghost()), y, on, off, out _);
        ghost.OnValueChanged.Add(isOn => { GhostRacer.IsShown = isOn; AudioManager.Instance.PlayButtonPressSound(); });
        y += RowHeight + 14f;
        var motion = Row(c, "ReduceMotion", Say("settings.reduce_motion"), Icon("still", () => ScreensArt.Still()), y, on, off, out _);
        motion.OnValueChanged.Add(isOn => { Motion.IsReduced = isOn; AudioManager.Instance.PlayButtonPressSound(); });
        y += RowHeight + 14f;
        OpenRow(c, "Controls", Say("settings.controls"), Icon("gamepad", () => ScreensArt.Gamepad()).On, y, Clicked(() => ui.settingScreen.controlsCard.SetEnabled(true)));

        ui.settingScreen.ghost = ghost;
        ui.settingScreen.reduceMotion = motion;
        ui.settingScreen.sfxSound = effects;
        ui.settingScreen.bgSound = sound;
        ui.settingScreen.vibration = vibration;

        Button(c, "Done", Say("settings.done"), UiAnchor.Bottom, 0f, -50f, 520f, 160f, Leaf, 84f, Clicked(() => GameManager.instance!.ShowSettingScr(false))).IsCancel = true;

        var pictures = overlay.Add<SettingScreen>();
        pictures.Sprite_On = on;
        pictures.Sprite_Off = off;
        pictures.Image_Music = musicIcon;
        pictures.Image_Vibrate = vibrateIcon;
        ui.settingScreen.main = overlay;
        ui.settingScreen.languageList = BuildLanguageList(t);
        ui.settingScreen.controlsCard = ScreensControls.Build(t);
    }

    /// <summary>The disc's colour while a setting is off.</summary>
    public static readonly Color OffDisc = Color.FromBytes(170, 176, 190);

    /// <summary>
    /// Makes the off picture by striking through the on picture, so one paint function serves both.
    /// The key "music" gives a second picture under "music off".
    /// </summary>
    private static (Texture On, Texture Off) Icon(string key, Func<Texture> paint)
    {
        var on = Art(key, paint);
        return (on, Art(key + " off", () => ScreensArt.Struck(on, on.Name + " off")));
    }

    private static SceneObject RowBack(Transform card, string name, float y, float height)
    {
        var row = Node(card, name, UiAnchor.Top, 0f, y, RowWidth, height);
        var back = row.Add<UiImage>();
        back.Color = Color.White.WithAlpha(0.7f);
        back.CornerRadius = 40f;
        return row;
    }

    private static UiToggle Row(Transform card, string name, Phrase caption, (Texture On, Texture Off) icon, float y, Texture on, Texture off, out UiImage iconImage, float height = RowHeight)
    {
        var row = RowBack(card, name, y, height);
        var line = Node(row.Transform, "Line", UiAnchor.Top, 0f, 0f, RowWidth, RowHeight);
        var disc = Box(line.Transform, "Icon", UiAnchor.Left, 20f, 0f, 96f, 96f, Sea, 48f);
        disc.CatchesPointer = false;
        var picture = iconImage = Picture(disc.Transform, "Picture", icon.On, UiAnchor.Centre, 0f, 0f, 62f, 62f);
        // A long caption takes a second line rather than shrink.
        Label(line.Transform, "Caption", caption, UiAnchor.Left, 140f, 0f, 440f, 112f, 54f, Ink, align: UiAlign.Left).Wrap = true;

        // Wide enough for the longer words for on and off beside the knob.
        var toggleObj = Node(line.Transform, "Toggle", UiAnchor.Right, -24f, 0f, 300f, 100f);
        var onFace = Picture(toggleObj.Transform, "On", on, UiAnchor.Centre, 0f, 0f, 300f, 100f);
        Label(onFace.Transform, "Text", Say("settings.on"), UiAnchor.Left, 22f, -2f, 186f, 72f, SmallestText, Color.White, align: UiAlign.Left);
        var offFace = Picture(toggleObj.Transform, "Off", off, UiAnchor.Centre, 0f, 0f, 300f, 100f);
        Label(offFace.Transform, "Text", Say("settings.off"), UiAnchor.Right, -20f, -2f, 186f, 72f, SmallestText, Color.White, align: UiAlign.Right);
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

    /// <summary>A volume slider under a switch's line: its caption, the bar and the percentage; it reports whole percents.</summary>
    private static UiSlider Volume(Transform row, Phrase caption, Action<int> changed)
    {
        var line = Node(row, "Volume", UiAnchor.Bottom, 0f, -6f, RowWidth, 90f);
        Label(line.Transform, "Caption", caption, UiAnchor.Left, 30f, 0f, 260f, 70f, SmallestText, Ink.WithAlpha(0.8f), align: UiAlign.Left);
        var track = Box(line.Transform, "Slider", UiAnchor.Left, 310f, 0f, 400f, 64f, Color.Clear, 32f);
        var bar = Box(track.Transform, "Track", UiAnchor.Centre, 0f, 0f, 400f, 26f, Ink.WithAlpha(0.25f), 13f);
        bar.CatchesPointer = false;
        var fillObj = SceneObject.Create("Fill", bar.Transform);
        var fillRect = fillObj.Add<UiRect>().Stretch();
        var fill = fillObj.Add<UiImage>();
        fill.Color = Sea;
        fill.CornerRadius = 13f;
        fill.CatchesPointer = false;
        // The knob rides on the fill's end.
        var knob = Box(fillObj.Transform, "Knob", UiAnchor.Right, 24f, 0f, 48f, 48f, Color.White, 24f);
        Outline(knob.Object, Sea, 4f);
        knob.CatchesPointer = false;
        var percent = Label(line.Transform, "Percent", "", UiAnchor.Right, -24f, 0f, 150f, 70f, SmallestText, Ink, align: UiAlign.Right);
        var slider = track.Object.Add<UiSlider>();
        (slider.Min, slider.Max, slider.KeyStep) = (0f, 100f, 10f);
        slider.Focusable = true;
        slider.Fill = fillRect;
        slider.OnValueChanged.Add(value =>
        {
            ShowPercent(slider, value);
            changed((int)MathF.Round(value));
        });
        return slider;
    }

    /// <summary>Sets a volume slider to a percentage without telling anyone, and its percentage beside it.</summary>
    public static void ShowVolume(UiSlider slider, int percent)
    {
        slider.SetWithoutNotify(percent);
        ShowPercent(slider, percent);
    }

    private static void ShowPercent(UiSlider slider, float value)
    {
        if (slider.Transform.Parent?.Object.Find("Percent")?.Get<UiText>() is { } text)
            LocalText.Show(text, Say("settings.percent", ("value", (int)MathF.Round(value))));
    }

    // A row that opens another card: its icon, caption and an arrow; the whole row takes the press.
    private static UiButton OpenRow(Transform card, string name, Phrase caption, Texture icon, float y, Action open)
    {
        var row = RowBack(card, name, y, RowHeight);
        var disc = Box(row.Transform, "Icon", UiAnchor.Left, 20f, 0f, 96f, 96f, Sea, 48f);
        disc.CatchesPointer = false;
        Picture(disc.Transform, "Picture", icon, UiAnchor.Centre, 0f, 0f, 62f, 62f);
        Label(row.Transform, "Caption", caption, UiAnchor.Left, 140f, 0f, 600f, 90f, 54f, Ink, align: UiAlign.Left);
        Label(row.Transform, "Arrow", "›", UiAnchor.Right, -40f, -6f, 80f, 100f, 90f, Sea);
        var button = row.Add<UiButton>();
        button.OnClick.Add(open);
        return button;
    }

    // The language row shows the language in its own name; a press opens the list.
    private static UiText LanguageRow(Transform card, float y, Action open)
    {
        var row = RowBack(card, "Language", y, RowHeight);
        var disc = Box(row.Transform, "Icon", UiAnchor.Left, 20f, 0f, 96f, 96f, Sea, 48f);
        disc.CatchesPointer = false;
        Picture(disc.Transform, "Picture", Art("globe", () => ScreensArt.Globe()), UiAnchor.Centre, 0f, 0f, 62f, 62f);
        Label(row.Transform, "Caption", Say("settings.language"), UiAnchor.Left, 140f, 0f, 280f, 90f, 54f, Ink, align: UiAlign.Left);
        var pill = Box(row.Transform, "Choice", UiAnchor.Right, -24f, 0f, 470f, 96f, Sea, 48f);
        pill.CatchesPointer = false;
        var name = Label(pill.Transform, "Text", "", UiAnchor.Centre, 0f, 0f, 446f, 80f, SmallestText, Color.White);
        var button = row.Add<UiButton>();
        button.OnClick.Add(Clicked(open));
        return name;
    }

    /// <summary>Every language in its own name, two columns; the one spoken now is ringed. A press speaks it at once.</summary>
    private static SceneObject BuildLanguageList(Transform t)
    {
        var list = Screens.Window(t, "LanguageList");
        Backdrop(list.Transform, "Shade", Shade);
        var card = Card(list.Transform, "Card", UiAnchor.Centre, 0f, 0f, 900f, 400f + Language.All.Length * 118f);
        var c = card.Transform;
        Label(c, "Title", Say("language.title"), UiAnchor.Top, 0f, 40f, 860f, 110f, 84f, Sunset, outline: true);
        var picker = list.Add<LanguagePicker>();
        picker.buttons = new UiButton[Language.All.Length];
        for (var i = 0; i < Language.All.Length; i++)
        {
            var language = Language.All[i];
            var button = Button(c, language.Code, language.Name, UiAnchor.Top, 0f, 170f + i * 118f, 700f, 104f, Sea, 54f, Clicked(() =>
            {
                Words.Current.Choose(language);
                UiManager.instance!.settingScreen.language.Text = language.Name;
                list.SetEnabled(false);
            }));
            // The ring follows the pill's round ends.
            button.Object.Get<UiImage>()!.CornerRadius = 52f;
            Outline(button.Object, Sun, 10f).Enabled = false;
            picker.buttons[i] = button;
        }
        Button(c, "Done", Say("settings.done"), UiAnchor.Bottom, 0f, -50f, 480f, 150f, Leaf, 80f, Clicked(() => list.SetEnabled(false))).IsCancel = true;
        list.Add<UiMenu>();
        return list;
    }
}
