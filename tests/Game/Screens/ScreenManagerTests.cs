/*
 * Exercises UiManager and GameManager on the booted scene, mostly by calling their Show methods
 * and then reading the widgets. Windows replace one another and one of them is current, while the
 * store, settings and tutorial open over it and leave it as it was. Many checks need a host step
 * after the call, because layout, drawing and input are worked out there. Later tests follow the
 * settings and the player's name from the widgets to GameManager.MyData, to AudioManager and to
 * the saved file.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;
using RectangleF = System.Drawing.RectangleF;

namespace Dunerush.Tests.Game.Screens;

using Game = Dunerush.Gameplay.Game;

/// <summary>The screen manager on the real boot scene: the window switch, the overlays, the level list, settings and the name field.</summary>
public sealed class ScreenManagerTests
{
    /// <summary>
    /// The windows that take turns. The overlays are left out on purpose, so opening one must not
    /// change what Shown returns. Results come in this order.
    /// </summary>
    private static readonly string[] Windows = ["Loader", "StartScreen", "LevelScreen", "GamePlayScreen", "LevelFailScreen", "LevelPassScreen"];

    private static string[] Shown(UiManager ui) =>
        Windows.Where(name => ui.Transform.Object.Find(name)!.IsEnabled).ToArray();

    [Fact]
    public void ExactlyOneWindowIsCurrentAndOverlaysOpenAndCloseOverItWithoutChangingIt()
    {
        using var run = new GameRun(saved: _ => { });
        var ui = run.Ui;
        // Puts the manager back to its first state, with the loader as the current window,
        // whatever the launch had already shown.
        ui.Setup();
        Assert.Equal(["Loader"], Shown(ui));
        ui.ShowStartScr();
        Assert.Equal(["StartScreen"], Shown(ui));

        // The store and settings are opened through the game manager and the tutorial through the
        // UI manager. All three take true to open and false to close.
        foreach (var (open, overlay) in new (Action<bool>, SceneObject)[]
                 {
                     (run.Manager.ShowStoreScreen, ui.storeScreen.main),
                     (run.Manager.ShowSettingScr, ui.settingScreen.main),
                     (ui.ShowTutorialScreen, ui.tutorialScreen.main),
                 })
        {
            open(true);
            run.Host.Step();
            Assert.True(overlay.IsEnabledInTree, overlay.Name);
            Assert.Equal(["StartScreen"], Shown(ui));
            open(false);
            run.Host.Step();
            Assert.False(overlay.IsEnabled, overlay.Name);
            Assert.Equal(["StartScreen"], Shown(ui));
            Assert.Same(ui.startScreen.main, ui.oldWindow);
        }

        // Goes from window to window without returning to the start, so each switch has to hide
        // whichever window came before it.
        ui.ShowGamePlayScr();
        ui.ShowLevelFailScr(false);
        Assert.Equal(["LevelFailScreen"], Shown(ui));
        ui.ShowLevelPassScr();
        ui.ShowLevelScr();
        Assert.Equal(["LevelScreen"], Shown(ui));
    }

    [Theory]
    [InlineData(7, "07")]
    [InlineData(12, "12")]
    [InlineData(120, "120")]
    public void TheLevelNumberHasAtLeastTwoDigitsOnTheStartAndGamePlayWindows(int level, string text)
    {
        using var run = new GameRun(saved: _ => { });
        UserProfile.SetDirectCoins(5);
        // The level is set before the window is shown and no step follows, so the Show call itself
        // must write the texts. Two digits are a minimum: 7 becomes 07, but 120 keeps all three.
        run.Manager.activeLevel = level;
        run.Ui.ShowStartScr();
        Assert.Equal(text, run.Ui.startScreen.activeLevel.Text);
        run.Ui.ShowGamePlayScr();
        Assert.Equal(text, run.Ui.gamePlayScreen.activeLevel.Text);
        Assert.Equal("5", run.Ui.gamePlayScreen.coins.Text);
    }

    [Fact]
    public void TheLevelListHasOneIconPerRecordLitAsTheRecordsSayAndIsRebuiltEachTime()
    {
        using var run = new GameRun(saved: _ => { });
        var ui = run.Ui;
        // Three records cover the cases: position 0, an open level with two stars, and a locked
        // level with none.
        GameManager.MyData.LevelCollection = [new Level { isOpen = true }, new Level { isOpen = true, stars = 2 }, new Level()];
        run.Manager.activeLevel = 1;

        // The second opening must again give three icons and not six, which shows that the old
        // ones are cleared and not added to.
        for (var opening = 0; opening < 2; opening++)
        {
            ui.ShowLevelScr();
            run.Host.Step();
            var icons = Icons(ui);
            Assert.Equal(3, icons.Count);
            Assert.Equal([true, true, false], icons.Select(i => i.Get<UiButton>()!.Interactable));
            Assert.Equal([Color.White, Color.White, ScreensLevels.LockedTint], icons.Select(i => i.Get<UiImage>()!.Color));
            // Two stars on the record light the first two pictures and leave the third dim.
            Assert.Equal([Color.White, Color.White, ScreensLevels.DimStar], icons[1].Get<LevelIconScript>()!.stars.Select(s => s.Color));
            Assert.All(icons[0].Get<LevelIconScript>()!.stars, s => Assert.Equal(ScreensLevels.DimStar, s.Color));
            Assert.Equal([false, true, false], icons.Select(i => i.Get<UiOutline>()!.Enabled));
            // The level to play next also wears its play badge, which the keys' focus ring never does.
            Assert.Equal([false, true, false], icons.Select(i => i.Get<LevelIconScript>()!.currentMark!.IsEnabled));
            Assert.Equal([0, 1, 2], icons.Select(i => i.Get<LevelIconScript>()!.index));
            Assert.Equal(["1", "2"], icons.Skip(1).Select(i => i.Get<LevelIconScript>()!.number!.Text));
            // The record at position 0 is no playable level: its icon is there but out of sight.
            Assert.Equal([false, true, true], icons.Select(i => i.IsEnabled));
            Assert.Same(icons[1].Get<UiButton>(), icons[1].Get<LevelIconScript>()!.btn);
        }
    }

    [Fact]
    public void LevelOneIsShownOpenThoughANewGameMarksOnlyPositionZeroOpen()
    {
        // No saved game is given, so this is the state a new player meets: position 0 is open in
        // the records and level 1 has to be let through by the list itself.
        using var run = new GameRun();
        run.Ui.ShowLevelScr();
        var icons = Icons(run.Ui);
        // There is one icon per record, so the count of 26 is the unplayable position 0 and 25
        // levels.
        Assert.Equal(26, icons.Count);
        Assert.Equal([true, true, false], icons.Take(3).Select(i => i.Get<UiButton>()!.Interactable));
        Assert.True(icons[1].Get<UiOutline>()!.Enabled);
    }

    /// <summary>
    /// The wheel must work over the gaps and the margin too, where no entry lies under the pointer,
    /// so the list's whole area has to catch it.
    /// </summary>
    [Theory]
    [InlineData("levels", "over an icon")]
    [InlineData("levels", "between two icons")]
    [InlineData("levels", "in the margin beside the icons")]
    [InlineData("store", "between two entries")]
    [InlineData("store", "in the margin beside the entries")]
    public void TheWheelScrollsAListWhereverThePointerIsOverIt(string screen, string where)
    {
        using var run = new GameRun();
        run.Host.World.ScreenWidth = 540;
        run.Host.World.ScreenHeight = 960;
        UiScrollList list;
        if (screen == "levels")
        {
            run.Ui.ShowLevelScr();
            list = run.Ui.levelScreen.main.Find("Card/List")!.Get<UiScrollList>()!;
        }
        else
        {
            run.Manager.ShowStoreScreen(true);
            list = run.Ui.storeScreen.main.Find("DressPanel/ScrollPanel_Dress")!.Get<UiScrollList>()!;
        }
        run.Host.Step();
        var entries = list.Content!.Object.Transform;
        // Gives a child's place in canvas units, valid only after the step above has laid the list
        // out.
        RectangleF Rect(int child) => entries.GetChild(child).Object.Get<UiRect>()!.Rect;
        // The level list starts from child 1, because the icon at position 0 is hidden.
        var first = Rect(screen == "levels" ? 1 : 0);
        var second = Rect(screen == "levels" ? 2 : 1);
        var point = where switch
        {
            "over an icon" => new Vector2(first.X + first.Width / 2f, first.Y + first.Height / 2f),
            "between two icons" or "between two entries" => new Vector2((first.Right + second.Left) / 2f, first.Y + first.Height / 2f),
            _ => new Vector2(list.Rect.Rect.Left + 4f, first.Y + first.Height / 2f),
        };
        // The point is in canvas units while the pointer takes window pixels, so it has to be
        // converted through the canvas the list belongs to.
        var pixel = list.Object.GetInParents<UiCanvas>()!.CanvasToScreen(point);
        run.Host.PointerMove(pixel.X, pixel.Y);
        run.Host.Step();
        // A negative turn scrolls down, which raises the list's Position.Y above the zero it
        // starts from.
        World.Current.TextInput.Wheel(-1);
        run.Host.Step();
        Assert.True(list.Position.Y > 0f, $"the list did not scroll with the pointer {where} at {point}");
    }

    /// <summary>
    /// Two flags are checked together. MenuShown says that some menu is up, and CoversWindow that
    /// it hides the whole 3D view. The start window and the settings card set only the first, the
    /// level list and the store set both, and the race sets neither.
    /// </summary>
    [Fact]
    public void MenusAreMarkedAndOnlyTheFullScreenOnesHideThe3DView()
    {
        using var run = new GameRun(saved: _ => { });
        run.Host.World.ScreenWidth = 540;
        run.Host.World.ScreenHeight = 960;
        var ui = run.Host.World.System<UiSystem>();
        var seen = new List<(string, bool, bool)>();
        void Look(string screen)
        {
            run.Host.Step();
            seen.Add((screen, ui.MenuShown, ui.CoversWindow));
        }
        Look("start");
        run.Manager.ShowLevelScr();
        Look("levels");
        run.Manager.ShowStartScr();
        run.Manager.ShowStoreScreen(true);
        Look("store");
        // Closes each overlay before the next look, so that its flags don't carry over into the
        // following entry.
        run.Manager.ShowStoreScreen(false);
        run.Manager.ShowSettingScr(true);
        Look("settings");
        run.Manager.ShowSettingScr(false);
        run.Play();
        Look("race");
        Assert.Equal([("start", true, false), ("levels", true, true), ("store", true, true), ("settings", true, false), ("race", false, false)], seen);
    }

    /// <summary>
    /// Skips children that are no longer alive, so icons cleared by a rebuild aren't counted among
    /// the new ones.
    /// </summary>
    private static List<SceneObject> Icons(UiManager ui)
    {
        var parent = ui.levelScreen.levelIconParent!;
        return Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Object).Where(o => o.IsAlive).ToList();
    }

    [Fact]
    public void OpeningSettingsShowsTheSavedSwitchesAndRunsTheirHandlersWithoutSavingWhileClosingSaves()
    {
        using var run = new GameRun(saved: game => (game.sfxSound, game.bgSound, game.vibration) = (false, true, false));
        var ui = run.Ui;
        var audio = AudioManager.Instance;
        Assert.Equal((false, true, false), (audio.IsSfxEnabled, audio.IsMusicEnabled, audio.IsVibrateEnabled));
        // Removes the file the launch left, so that its presence later can only mean a new save.
        File.Delete(run.SavePath);

        // Changes the record behind the audio manager's back. Music is still on there, and only
        // opening the settings can bring the two into line.
        GameManager.MyData.bgSound = false;
        run.Manager.ShowSettingScr(true);
        run.Host.Step();
        Assert.Equal((false, false, false), (ui.settingScreen.sfxSound.IsOn, ui.settingScreen.bgSound.IsOn, ui.settingScreen.vibration.IsOn));
        // The sound toggle changed state, so its handler told the audio manager.
        Assert.False(audio.IsMusicEnabled);
        Assert.False(audio.AudioSource_BG.Enabled);
        Assert.False(File.Exists(run.SavePath));

        // A switch reaches the record and the audio manager at once, but the file has to wait
        // until the card is closed.
        ui.settingScreen.vibration.IsOn = true;
        Assert.True(GameManager.MyData.vibration);
        Assert.True(audio.IsVibrateEnabled);
        Assert.False(File.Exists(run.SavePath));

        run.Manager.ShowSettingScr(false);
        Assert.True(File.Exists(run.SavePath));
        Assert.Equal((false, false, true), (run.ReadSaved().sfxSound, run.ReadSaved().bgSound, run.ReadSaved().vibration));
    }

    [Theory]
    [InlineData("Ada", 9, "Ada", "LEVEL 09")]
    [InlineData(null, 12, null, "LEVEL 12")]
    public void TheSettingsCardNamesThePlayerAndShowsTheLevelOfTheSavedGameAsTheStartWindowDoes(string? saved, int level, string? shown, string levelText)
    {
        // The null case shows the fallback: with no saved name the card uses the first entry of
        // playerNames.
        using var run = new GameRun(saved: game =>
        {
            game.playerName = saved;
            game.currentLevel = level;
            for (var i = 1; i <= level; i++) game.LevelCollection[i].isOpen = true;
        });
        var card = run.Ui.settingScreen;
        run.Manager.ShowSettingScr(true);
        // Past the profile counter's delayed refresh, which once wrote its own "Level 01" here.
        run.Host.Seconds(0.3f);
        Assert.Equal(shown ?? run.Manager.playerNames[0], card.playerName.Text);
        Assert.Equal(levelText, card.level.Text);
        // The last two characters of the expected text, such as 09 from "LEVEL 09", must match the
        // number on the start window.
        Assert.Equal(run.Ui.startScreen.activeLevel.Text, levelText[^2..]);

        run.Manager.ShowSettingScr(false);
        run.Ui.startScreen.nameInput.Text = "Bo";
        // Takes over the name put straight into the field, as no Enter is sent here. The card is
        // then read without a step, so opening it must refresh the name.
        run.Ui.CheckNameInput();
        run.Manager.ShowSettingScr(true);
        Assert.Equal("Bo", card.playerName.Text);
    }

    [Fact]
    public void TheSettingsSwitchesAnswerClicksAndTheirStateSurvivesARestart()
    {
        // Both runs share this folder. The first must be disposed before the second starts, which
        // the separate using blocks see to.
        var folder = Directory.CreateTempSubdirectory("dunerush-settings-").FullName;
        try
        {
            using (var run = new GameRun(folder: folder, saved: _ => { }))
            {
                run.Manager.ShowSettingScr(true);
                run.Host.Step();
                run.Click(run.Ui.settingScreen.sfxSound.Object);
                Assert.False(GameManager.MyData.sfxSound);
                Assert.False(AudioManager.Instance.IsSfxEnabled);
                // Done closes the card, and closing is what saves the switch for the next run.
                run.Click(run.Ui.settingScreen.main.Find("Card/Done")!);
                Assert.False(run.Ui.settingScreen.main.IsEnabled);
            }
            // No saved game is passed this time, so the switch can only come from the file the
            // first run wrote.
            using (var again = new GameRun(folder: folder))
            {
                Assert.False(AudioManager.Instance.IsSfxEnabled);
                again.Manager.ShowSettingScr(true);
                Assert.False(again.Ui.settingScreen.sfxSound.IsOn);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AnEmptyNameFieldKeepsTheNameAndATypedNameBecomesThePlayersName()
    {
        using var run = new GameRun(saved: _ => { });
        var ui = run.Ui;
        var field = ui.startScreen.nameInput;
        run.Click(field.Object);
        // Steps after each Backspace so the field takes it in before its length is read again.
        while (field.Text.Length > 0) { World.Current.TextInput.Backspace(); run.Host.Step(); }
        World.Current.TextInput.Enter();
        run.Host.Step();
        // An empty field is no name: after Enter the old one stays, both in the UI manager and in
        // the list the race uses.
        Assert.Equal("Player", ui.playerName);
        Assert.Equal("Player", run.Manager.playerNames[0]);

        run.Click(field.Object);
        World.Current.TextInput.Type("Zoe");
        World.Current.TextInput.Enter();
        run.Host.Step();
        Assert.Equal("Zoe", ui.playerName);
        Assert.Equal("Zoe", run.Manager.playerNames[0]);
        Assert.Equal("Zoe", field.Text);
    }

}
