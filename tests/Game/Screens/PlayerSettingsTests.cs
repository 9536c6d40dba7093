/*
 * Changes the player's settings, partly by clicks on the screens and partly by direct calls, then
 * checks what the screens say and what the preferences keep. Key and pad presses are handed to the
 * run's bindings as hand-made frames; when the controls card is waiting for a key, the press is
 * caught there and the card shows its answer after the next host step. Restarts are played by
 * closing one run and opening another on the same folder. Language, controls, sound and motion are
 * also reached through static members, so a test keeps just one run open at a time.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Screens;

/// <summary>The settings a player makes their own: the language, the controls, the volumes and less motion.</summary>
public class PlayerSettingsTests
{
    private static UiText Text(SceneObject root, string path) => root.Find(path)!.Get<UiText>()!;

    /// <summary>
    /// Single makes the test fail if the race's screen has no button for the power, or two.
    /// </summary>
    private static UiText PowerKey(GameRun run, int power) =>
        run.Ui.gamePlayScreen.main.GetAllInChildren<PowerButton>().Single(b => b.powerID == power).key!.Get<UiText>()!;

    // What the window's input mapper does with the keys pressed in a frame: the actions they mean.
    private static List<InputAction> Press(GameRun run, params Key[] keys)
    {
        // An empty list means that the keys have no action or that a waiting binding caught them.
        // The host is not stepped here, so the caller does that before reading the card.
        var actions = new List<InputAction>();
        run.Host.World.Bindings.Map(new DeviceFrame(keys, false, false, []), actions);
        return actions;
    }

    /// <summary>
    /// One pad, number 0, with a single button down and no keys. The actions are thrown away,
    /// because only what the bindings catch matters to the callers.
    /// </summary>
    private static void PressPad(GameRun run, PadButton button) =>
        run.Host.World.Bindings.Map(new DeviceFrame([], false, false, [new PadFrame(0, new HashSet<PadButton> { button }, default)]), new List<InputAction>());

    [Fact]
    public void ALanguageChosenInTheSettingsSpeaksOnEveryShownScreenAtOnceAndMirrorsForArabic()
    {
        using var run = new GameRun(saved: _ => { });
        var ui = run.Ui;
        run.Manager.ShowSettingScr(true);
        run.Host.Step();
        run.Click(ui.settingScreen.main.Find("Card/Language")!);
        Assert.True(ui.settingScreen.languageList.IsEnabled);
        run.Click(ui.settingScreen.languageList.Find("Card/de")!);

        Assert.False(ui.settingScreen.languageList.IsEnabled);
        Assert.Equal("EINSTELLUNGEN", Text(ui.settingScreen.main, "Card/Title").Text);
        Assert.Equal("LEVEL 01", ui.settingScreen.level.Text);
        Assert.Equal("Deutsch", ui.settingScreen.language.Text);
        // The window beneath, and a window not shown now, speak it too; a name stays as it was typed.
        Assert.Equal("SPIELEN", Text(ui.startScreen.main, "Play/Face/Text").Text);
        Assert.Equal("Player", ui.startScreen.nameInput.Text);
        run.Manager.ShowSettingScr(false);
        run.Manager.ShowLevelScr();
        run.Host.Step();
        Assert.Equal("ZURÜCK", Text(ui.levelScreen.main, "Back/Face/Text").Text);
        Assert.Equal("de", run.Host.World.Preferences.GetText(Words.PreferenceKey));

        var settings = ui.startScreen.main.Find("Settings")!.Get<UiRect>()!;
        run.Manager.ShowStartScr();
        run.Host.Step();
        // The baseline for the mirroring: in German the button lies in the left half, so finding
        // it in the right half later is the work of the Arabic layout.
        Assert.True(settings.Rect.X < UiCanvas.Area.Width / 2f);
        Words.Current.Choose(Language.Of("ar")!);
        // The rectangle is read again only after a step, which gives the layout its chance to turn
        // round.
        run.Host.Step();
        Assert.True(run.Host.World.System<UiSystem>().RightToLeft);
        Assert.True(settings.Rect.X > UiCanvas.Area.Width / 2f);
        Assert.Equal("العب", Text(ui.startScreen.main, "Play/Face/Text").Text);
    }

    [Fact]
    public void TheSystemsLanguageIsSpokenUntilThePlayerChoosesOne()
    {
        // Set in the callback so that it is there before the first screen is read. The value has
        // the form of a system locale, with region and encoding behind the language.
        using var run = new GameRun(saved: _ => { }, started: world => PlayOptions.Of(world).SystemLanguage = "ru_RU.UTF-8");
        Assert.Equal("ИГРАТЬ", Text(run.Ui.startScreen.main, "Play/Face/Text").Text);
        // The system's language is used but not stored, so it is not mistaken for the player's
        // choice at a later start.
        Assert.False(run.Host.World.Preferences.HasKey(Words.PreferenceKey));
    }

    [Fact]
    public void AKeyTakenByAnotherActionIsRefusedWithItsNameAndResetBringsTheDefaultsBack()
    {
        using var run = new GameRun(saved: _ => { });
        var ui = run.Ui;
        var bindings = run.Host.World.Bindings;
        run.Manager.ShowSettingScr(true);
        run.Host.Step();
        run.Click(ui.settingScreen.main.Find("Card/Controls")!);
        var card = ui.settingScreen.controlsCard.Get<ControlsCard>()!;
        // A place in card.actions is also the place in keyTexts and the number that Catch takes.
        var left = Array.IndexOf(card.actions, InputAction.Left);
        var power = Array.IndexOf(card.actions, InputAction.Shortcut1);

        // Rows are named from 1 and the array counts from 0, so index 0 is Row1.
        run.Click(ui.settingScreen.controlsCard.Find($"Card/Row{left + 1}/Key")!);
        Assert.Equal("Press...", card.keyTexts[left].Text);
        // D belongs to Right, so the card must refuse it and leave Left as it was.
        Press(run, Key.D);
        run.Host.Step();
        Assert.Equal("Already used for Right", card.status.Text);
        Assert.Equal(Key.Left, bindings.KeyOf(InputAction.Left));
        Assert.Equal("←", card.keyTexts[left].Text);

        // The caught key means nothing else: J moves no focus and plays no action.
        card.Catch(left, pad: false);
        Assert.Empty(Press(run, Key.J));
        run.Host.Step();
        Assert.Equal("J", card.keyTexts[left].Text);
        // J stands alone for Left once it is bound: A gives no action beside it.
        Assert.Empty(Press(run, Key.A));
        Assert.Equal([InputAction.Left], Press(run, Key.J));

        card.Catch(power, pad: true);
        // East belongs to Back. The clash is found among the pad's buttons just as it is among the
        // keys.
        PressPad(run, PadButton.East);
        run.Host.Step();
        Assert.Equal("Already used for Back", card.status.Text);
        card.Catch(power, pad: false);
        Press(run, Key.Z);
        run.Host.Step();
        // The power's key hint on the race's screen names the new key, and follows at once while shown.
        ui.ShowGamePlayScr();
        run.Host.Step();
        Assert.Equal("Z", PowerKey(run, 1).Text);

        // Another device's press, or waiting too long, leaves the binding alone.
        card.Catch(left, pad: false);
        PressPad(run, PadButton.North);
        run.Host.Step();
        Assert.Equal(Key.J, bindings.KeyOf(InputAction.Left));
        card.Catch(left, pad: false);
        // Half a second past the limit, so the wait has surely run out.
        run.Host.Seconds(ControlsCard.CatchSeconds + 0.5f);
        // Both sides must let go: the card shows no row as waiting, and the bindings no longer
        // hold back the next key.
        Assert.Equal(-1, card.Catching);
        Assert.False(bindings.IsCatching);

        run.Click(ui.settingScreen.controlsCard.Find("Card/Reset")!);
        Assert.Equal((Key.Left, Key.Digit1), (bindings.KeyOf(InputAction.Left), bindings.KeyOf(InputAction.Shortcut1)));
        Assert.Equal("1", PowerKey(run, 1).Text);
        // Reset removes the stored entries and does not write the defaults in their place.
        Assert.DoesNotContain(File.ReadAllText(Path.Combine(run.Folder, PreferenceStore.FileName)), "Controls.");
    }

    [Fact]
    public void TheLanguageABindingTheVolumesAndLessMotionSurviveARestartWhileTheSavedGameAndProfileStayByteForByte()
    {
        var folder = Directory.CreateTempSubdirectory("dunerush-settings-").FullName;
        try
        {
            byte[] saved, profile;
            // The end of this block disposes the first run, so the second one opens the folder as
            // a fresh start would and has only the files to go by.
            using (var first = new GameRun(folder: folder))
            {
                first.Host.Step();
                // Writes the saved game now, so that there are bytes to compare before a setting
                // is touched.
                GameManager.Save();
                saved = File.ReadAllBytes(first.SavePath);
                profile = File.ReadAllBytes(Path.Combine(folder, UserProfile.userDataXMLName));
                var ui = first.Ui;
                first.Manager.ShowSettingScr(true);
                first.Host.Step();
                Words.Current.Choose(Language.Of("pl")!);
                ui.settingScreen.musicVolume.Value = 40f;
                ui.settingScreen.effectsVolume.Value = 70f;
                ui.settingScreen.reduceMotion.IsOn = true;
                Controls.Current.Bind(InputAction.Right, Key.L);
                Controls.Current.Bind(InputAction.Back, PadButton.Select);
                first.Manager.ShowSettingScr(false);
                // The settings belong in the preferences; neither the saved game nor the profile
                // may change with them.
                Assert.Equal(saved, File.ReadAllBytes(first.SavePath));
                Assert.Equal(profile, File.ReadAllBytes(Path.Combine(folder, UserProfile.userDataXMLName)));
            }
            using (var second = new GameRun(folder: folder))
            {
                var audio = AudioManager.Instance;
                Assert.Equal("GRAJ", Text(second.Ui.startScreen.main, "Play/Face/Text").Text);
                Assert.Equal((Key.L, PadButton.Select), (second.Host.World.Bindings.KeyOf(InputAction.Right), second.Host.World.Bindings.ButtonOf(InputAction.Back)));
                // L took the place of D for Right, and after the restart D must not come back as a
                // second key.
                Assert.Null(second.Host.World.Bindings.ActionOf(Key.D));
                Assert.Equal((40, 70, true), (audio.MusicVolume, audio.EffectsVolume, Motion.IsReduced));
                // The stored 40 is a percentage of the music's own base volume, hence the factor
                // 0.4.
                Assert.Equal(ScreensAudio.MusicVolume * 0.4f, audio.AudioSource_BG.Volume, 4);
                second.Manager.ShowSettingScr(true);
                second.Host.Step();
                Assert.Equal((40f, "40%", true), (second.Ui.settingScreen.musicVolume.Value, Text(second.Ui.settingScreen.main, "Card/Sound/Volume/Percent").Text, second.Ui.settingScreen.reduceMotion.IsOn));
                Assert.Equal(saved, File.ReadAllBytes(second.SavePath));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TwoActionsThatSwappedKeysBothGetThemBackAndAKeptClashOrAnUnknownNameIsLeftOut()
    {
        // Written in the callback so that the preferences are there when the bindings are read.
        using var run = new GameRun(saved: _ => { }, started: world =>
        {
            world.Preferences.SetText(Controls.PreferenceKey(InputAction.Left, pad: false), "D");
            world.Preferences.SetText(Controls.PreferenceKey(InputAction.Right, pad: false), "A");
            world.Preferences.SetText(Controls.PreferenceKey(InputAction.Pause, pad: false), "Enter");
            world.Preferences.SetText(Controls.PreferenceKey(InputAction.Back, pad: true), "Trigger");
        });
        var bindings = run.Host.World.Bindings;
        // The two must be judged together. Checked one by one against the defaults, D would still
        // count as Right's key and Left would lose it.
        Assert.Equal((Key.D, Key.A), (bindings.KeyOf(InputAction.Left), bindings.KeyOf(InputAction.Right)));
        // Enter stays with Press, so Pause falls back to P. "Trigger" names no pad button, so Back
        // keeps East.
        Assert.Equal((InputAction.Press, Key.P, PadButton.East), (bindings.ActionOf(Key.Enter), bindings.KeyOf(InputAction.Pause), bindings.ButtonOf(InputAction.Back)));
    }

    [Fact]
    public void WithLessMotionThePraiseStandsStillAndFadesAndNoConfettiFalls()
    {
        // Cheats are switched on for the P key pressed further down, which ends the race with a
        // win.
        using var run = new GameRun(saved: _ => { }, cheats: true);
        Motion.IsReduced = true;
        run.Play();
        run.Host.Seconds(1f);
        var praise = run.Ui.appreciation.appreciationText;
        var text = praise.Get<AppreciationAnim>()!.textComponent.Transform;
        run.Ui.ShowAppreciationTxt();
        // Taken after the request and before a step, so a jump in the first frame would show as
        // well.
        var start = text.LocalPosition;
        var anim = praise.Get<AppreciationAnim>()!;
        run.Host.Seconds(0.5f);
        // Half a second in, the text is at full size, fully opaque and unmoved: it neither pops in
        // nor rises.
        Assert.Equal((start, System.Numerics.Vector3.One, 1f), (text.LocalPosition, text.LocalScale, anim.Opacity));
        run.Host.Seconds(1.1f);
        // After 1.6 s in all, only the opacity has changed.
        Assert.Equal((start, System.Numerics.Vector3.One, 0f), (text.LocalPosition, text.LocalScale, anim.Opacity));

        run.Host.World.Keys.Press(Key.P);
        run.Host.Step(3);
        // Proves that the win's screen is up; otherwise the particles could be off simply because
        // no race had been won.
        Assert.True(run.Ui.levelPassScreen.main.IsEnabled);
        Assert.False(run.Rig.podiumObj.GetInChildren<PodiumSetup>()!.particles!.IsEnabled);
    }
}
