/*
 * Plays the menus and the race with input actions alone, as a keyboard or gamepad would. Act
 * queues an action in the world and steps the host, then the tests read the selected control from
 * UiSystem and the current window from run.Ui.oldWindow. Overlays such as the store, the settings
 * and the quit question lie over that window without replacing it, so they are checked by their
 * own enabled state. The last tests look at the settings pictures and at how shades fill windows
 * of unusual shape.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Screens;

/// <summary>The game's screens with keys and gamepads: where the focus starts, Back on each screen, quitting, steering.</summary>
public sealed class ScreenKeysTests
{
    /// <summary>
    /// Steps once after each action, so that a sequence is handled as separate presses, each acting
    /// on the focus the one before it left.
    /// </summary>
    private static void Act(GameRun run, params InputAction[] actions)
    {
        foreach (var action in actions)
        {
            run.Host.World.Actions.Add(action);
            run.Host.Step();
        }
    }

    private static UiSystem Ui(GameRun run) => run.Host.World.System<UiSystem>();

    /// <summary>
    /// Gives "none" when nothing is selected, so a lost focus fails as a plain text mismatch and
    /// not as a null reference.
    /// </summary>
    private static string Focused(GameRun run) => Ui(run).Selected?.Object.Name ?? "none";

    private static SceneObject Screen(GameRun run, string name) => run.Ui.Transform.Object.Find(name)!;

    /// <summary>
    /// The first Down leaves the focus on Play and the second moves it to Levels. RandomName is in
    /// the focus order, yet this path passes it by: Up from Play goes straight to NameInput.
    /// </summary>
    [Fact]
    public void TheStartScreenReadsTopToBottomWithTheFocusOnPlay()
    {
        using var run = new GameRun(saved: _ => { });
        run.Host.Step();
        Assert.Equal(["Settings", "NameInput", "RandomName", "Play", "Levels", "Store"], Ui(run).FocusOrder().Select(c => c.Object.Name));
        Assert.Equal("Play", Focused(run));
        // Down shows the ring; along the bottom row and up; Right from the corner has nowhere to go.
        var path = new List<string>();
        foreach (var way in new[] { InputAction.Down, InputAction.Down, InputAction.Right, InputAction.Up, InputAction.Up, InputAction.Up, InputAction.Right, InputAction.Down, InputAction.Down })
        {
            Act(run, way);
            path.Add(Focused(run));
        }
        Assert.Equal(["Play", "Levels", "Store", "Play", "NameInput", "Settings", "Settings", "NameInput", "Play"], path);
        // The path ended on Play, so this press must start the race and make the game play window
        // current.
        Act(run, InputAction.Press);
        Assert.Same(run.Ui.gamePlayScreen.main, run.Ui.oldWindow);
    }

    // Each screen opened from the start screen, the control the focus starts on, and what Back leaves on top.
    [Theory]
    [InlineData("levels", "LevelIcon", "StartScreen")]
    [InlineData("store", "Button_DRESSES", "StartScreen")]
    [InlineData("settings", "Language", "StartScreen")]
    [InlineData("quit", "Cancel", "StartScreen")]
    public void EachMenuStartsOnItsMainControlAndBackClosesIt(string screen, string focus, string after)
    {
        using var run = new GameRun(saved: g => g.currentLevel = 1);
        run.Host.Step();
        // The quit question has no call here that opens it: it comes from pressing Back on the
        // start screen itself.
        switch (screen)
        {
            case "levels": run.Manager.ShowLevelScr(); break;
            case "store": run.Manager.ShowStoreScreen(true); break;
            case "settings": run.Manager.ShowSettingScr(true); break;
            case "quit": Act(run, InputAction.Back); break;
        }
        run.Host.Step(2);
        // Only the start of the name is compared, and the message lists the whole focus order to
        // show where the focus could have gone.
        Assert.True(Focused(run).StartsWith(focus, StringComparison.Ordinal), $"{Focused(run)} in {string.Join(", ", Ui(run).FocusOrder().Select(c => c.Object.Name))}");
        Act(run, InputAction.Back);
        run.Host.Step();
        Assert.Same(Screen(run, after), run.Ui.oldWindow);
        // Checks all four overlays and not just the one opened, so Back can't pass by swapping one
        // for another.
        foreach (var overlay in new[] { "StoreScreen", "SettingScreen", "QuitQuestion", "LevelScreen" })
            Assert.False(Screen(run, overlay).IsEnabled, overlay);
        Assert.Equal("Play", Focused(run));
        // In the quit case the second Back closes the question, which must count as a no.
        Assert.False(run.Host.World.QuitRequested);
    }

    [Fact]
    public void TheLevelListStartsOnTheLevelToPlayAndTheStoreOnBUYWhenSomethingIsForSale()
    {
        // Positions 0 to 3 are opened along with currentLevel, so level 3 is a level that can be
        // played and the focus has a reason to go past levels 1 and 2.
        using var run = new GameRun(saved: g =>
        {
            g.currentLevel = 3;
            for (var i = 0; i <= 3; i++) g.LevelCollection[i].isOpen = true;
        });
        run.Manager.ShowLevelScr();
        run.Host.Step(2);
        var icon = Ui(run).Selected!.Object.Get<LevelIconScript>()!;
        Assert.Equal(3, icon.index);

        run.Manager.ShowStartScr();
        run.Manager.ShowStoreScreen(true);
        run.Host.Step();
        var store = run.Ui.storeScreen.main.Get<StoreScreen>()!;
        // Dress 5 isn't owned in this run, so choosing it brings up the buy button, and the focus
        // must move there from the tab it started on.
        store.OnDressButtonPressed(5);
        run.Host.Step();
        Assert.True(store.Button_BuyItem.IsEnabled);
        Assert.Equal("Button_BuyItem", Focused(run));
    }

    /// <summary>
    /// The race is left to its own outcome, so the test accepts either result window and asks only
    /// that the focus fits the one shown.
    /// </summary>
    [Fact]
    public void TheResultScreensStartOnNextOrRetryAndBackGoesHome()
    {
        using var run = new GameRun(seed: 4, saved: _ => { });
        run.Play();
        run.RunToResult();
        run.Host.Step();
        Assert.Equal(run.Manager.isGameWon ? "Next" : "Retry", Focused(run));
        Act(run, InputAction.Back);
        // Back loads the scene again, so the start window can be checked only once the new race is
        // ready.
        run.AwaitNewRace();
        Assert.Same(run.Ui.startScreen.main, run.Ui.oldWindow);
    }

    [Fact]
    public void ThePauseCardStartsOnResumeAndItsSettingsOpenOverItAndCloseBackToIt()
    {
        using var run = new GameRun(seed: 4, saved: _ => { });
        run.Play();
        // Lets the race get under way first, so that Back means pause.
        run.Host.Seconds(1f);
        Act(run, InputAction.Back);
        Assert.Equal("Resume", Focused(run));
        Act(run, InputAction.Down, InputAction.Down, InputAction.Down, InputAction.Press);
        Assert.True(run.Ui.settingScreen.main.IsEnabled);
        // One Back closes only the topmost card: the settings go, the pause card stays and the
        // focus returns to its first choice.
        Act(run, InputAction.Back);
        Assert.False(run.Ui.settingScreen.main.IsEnabled);
        Assert.True(Screen(run, "PauseScreen").IsEnabled);
        Assert.Equal("Resume", Focused(run));
    }

    [Fact]
    public void EscapeOnTheStartScreenAsksBeforeQuittingAndQuitEndsTheProgram()
    {
        using var run = new GameRun(saved: _ => { });
        var question = Screen(run, "QuitQuestion");
        Act(run, InputAction.Back);
        Assert.True(question.IsEnabled);
        Assert.Equal(ScreensPause.QuitText, question.Find("Card")!.Find("Title")!.Get<UiText>()!.Text);
        Assert.False(run.Host.World.QuitRequested);
        // A second Back answers the question with no. The program must still be running here,
        // since the rest of the test depends on it.
        Act(run, InputAction.Back);
        Assert.False(question.IsEnabled);

        // Typing a name, Escape leaves the field and asks nothing.
        var field = run.Ui.startScreen.nameInput;
        // The first Up only brings out the ring on Play, and the second moves to the name field.
        Act(run, InputAction.Up, InputAction.Up);
        Assert.Same(field, Ui(run).Selected);
        // Being selected and being typed in are separate states: the field takes text only after
        // Press, and Back ends that before it can mean quit.
        Act(run, InputAction.Press);
        Assert.True(field.IsFocused);
        Act(run, InputAction.Back);
        Assert.False(field.IsFocused);
        Assert.False(question.IsEnabled);

        // Back opens the question with the focus on Cancel, Left moves to the quit button and
        // Press confirms it.
        Act(run, InputAction.Back, InputAction.Left, InputAction.Press);
        Assert.True(run.Host.World.QuitRequested);
    }

    [Theory]
    [InlineData(InputAction.Right, 1, false)]
    [InlineData(InputAction.Left, -1, false)]
    // Lit power buttons and the pause button are no stops for the focus: the arrows still steer.
    [InlineData(InputAction.Right, 1, true)]
    public void InARaceLeftAndRightStepALaneThroughTheSwipePath(InputAction key, int step, bool powersHeld)
    {
        using var run = new GameRun(seed: 4, saved: game =>
        {
            // Level 12 lies past the levels where the powers unlock (3, 6 and 10), so with two of
            // each in hand the three power buttons are lit during the race.
            if (!powersHeld) return;
            game.currentLevel = 12;
            for (var n = 1; n <= 12; n++) game.LevelCollection[n].isOpen = true;
        });
        if (powersHeld)
            for (var k = 1; k <= 3; k++) UserProfile.Instance.SetPowerCount(k, 2);
        run.Play();
        var runner = run.Runner(0);
        var x = runner.Transform.Position.X;
        // Captures the log before the key is pressed, because the swipe line in it is the proof
        // that the key went through the same path as a finger.
        using var log = Log.CaptureThread();
        Act(run, key);
        // Six steps are enough for the lane change to finish. A lane is one unit wide, so Right
        // from x = 0 ends at exactly 1.
        run.Host.Step(6);
        Assert.Equal(x + step, runner.Transform.Position.X);
        Assert.Contains(step > 0 ? "right swipe" : "left swipe", log.Lines);

        // Paused, the keys move nothing.
        Act(run, InputAction.Back, key);
        run.Host.Step(6);
        Assert.Equal(x + step, runner.Transform.Position.X);
    }

    [Fact]
    public void TheSettingsIconsFollowTheirSwitches()
    {
        using var run = new GameRun(saved: _ => { });
        run.Manager.ShowSettingScr(true);
        run.Host.Step();
        var card = run.Ui.settingScreen.main.Find("Card")!;
        // The switches are expected to start on, since the picture seen first is taken as the "on"
        // art. No step is run after a change, so the picture and the disc must follow within the
        // switch's own handler.
        foreach (var (row, toggle) in new[] { ("Sound", run.Ui.settingScreen.bgSound), ("Effects", run.Ui.settingScreen.sfxSound), ("Vibration", run.Ui.settingScreen.vibration) })
        {
            var disc = card.Find(row)!.Find("Line/Icon")!.Get<UiImage>()!;
            var picture = card.Find(row)!.Find("Line/Icon/Picture")!.Get<UiImage>()!;
            var onArt = picture.Texture;
            Assert.True(toggle.IsOn);
            toggle.IsOn = false;
            Assert.NotSame(onArt, picture.Texture);
            Assert.EndsWith(" off", picture.Texture!.Name);
            Assert.Equal(ScreensSettings.OffDisc, disc.Color);
            toggle.IsOn = true;
            Assert.Same(onArt, picture.Texture);
        }
    }

    /// <summary>
    /// One window is wider than it is tall and the other far taller than usual, so a shade sized
    /// for a single shape would leave a strip bare.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(540, 1400)]
    public void ShadesAndBackdropsCoverTheWholeWindowWhateverItsShape(int width, int height)
    {
        using var run = new GameRun(saved: _ => { });
        run.Host.World.ScreenWidth = width;
        run.Host.World.ScreenHeight = height;
        run.Manager.ShowSettingScr(true);
        run.Host.Step();
        var items = Ui(run).DrawList;
        var window = new System.Drawing.RectangleF(0, 0, width, height);
        // The name alone isn't enough, so the parent picks out the settings card's own shade.
        // Single also fails if the shade is missing or drawn twice.
        var shade = items.Single(i => i.Widget.Object.Name == "Shade" && i.Widget.Object.Transform.Parent == run.Ui.settingScreen.main.Transform);
        Assert.Equal(window, shade.Rect);
        var top = items.Single(i => i.Widget.Object.Name == "ScrimTop");
        var bottom = items.Single(i => i.Widget.Object.Name == "ScrimBottom");
        // The scrims must span the full width and touch their own edge of the window. Their height
        // is left open.
        Assert.Equal((0f, (float)width, 0f), (top.Rect.Left, top.Rect.Right, top.Rect.Top));
        Assert.Equal((0f, (float)width, (float)height), (bottom.Rect.Left, bottom.Rect.Right, bottom.Rect.Bottom));
    }
}
