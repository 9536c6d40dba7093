/*
 * Walks the game's screens in one long test, where each step starts from the state the one before
 * left: coins, open screen, chosen dress. The nested Tour turns widgets into pointer presses and
 * advances the window by hand, so nothing moves between its calls. Checks read the screens and the
 * profile directly in memory, and the pictures are examined together at the end. A display must
 * exist before the window is made, which EnsureDisplay sees to.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Dunerush.Desktop;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;
using Xunit.Abstractions;

namespace Dunerush.Tests.Desktop;

/// <summary>
/// The real game in a real window under Xvfb, clicked through as a player would: start, the store
/// (short of coins, coin-plus, buy, a dance), close, settings, levels, Play, the tutorial swipe, the
/// race with a praise, the pass and the fail windows. Each screen is written as a PNG into a folder
/// of this run's own under "dunerush-screens" in the temporary folder, kept for a look, and must not be blank. The window runs in this process, driven frame by
/// frame, with presses fed to the world's pointer between frames, so no script option is needed.
/// </summary>
[Collection(ProcessWide.Name)]
[Trait(Slow.Trait, Slow.Value)]
public sealed class WindowTourTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The time and process id keep runs apart, so the final check finds only this run's pictures.
    /// Dispose leaves this folder in place.
    /// </summary>
    private readonly string shotFolder = Path.Combine(Path.GetTempPath(), "dunerush-screens", $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}");

    private readonly string dataDir = Directory.CreateTempSubdirectory("dunerush-tour-").FullName;
    /// <summary>
    /// Stays null when a display was already there, so Dispose never stops a server this test did
    /// not start.
    /// </summary>
    private Process? xvfb;

    /// <summary>
    /// On Unix, .NET's Environment.SetEnvironmentVariable changes only the runtime's own copy,
    /// which native code calling getenv does not see. This call changes the C library's
    /// environment.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    public void Dispose()
    {
        if (xvfb is { HasExited: false }) { xvfb.Kill(); xvfb.WaitForExit(5000); }
        xvfb?.Dispose();
        // A folder that cannot be removed is left behind rather than failing the test.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void APlayerClicksFromTheStartThroughTheStoreAndSettingsToARaceAndEveryScreenIsDrawn()
    {
        EnsureDisplay();
        Directory.CreateDirectory(shotFolder);

        // The fresh data folder gives a new player, whom the later steps rely on: too few coins
        // for the dress, and a tutorial still to come. The screen size matches the window's below.
        var world = World.Start(DunerushGame.Options(new WorldOptions { Seed = 5, DataDirectory = dataDir, ScreenWidth = 540, ScreenHeight = 960, Muted = true }));
        try
        {
            // Declared inside the try, so the window is disposed before the finally block shuts
            // down the world it draws.
            using var window = new WindowHost(world, Launcher.Parts(mute: true), 540, 960, limitFrameRate: false);
            var tour = new Tour(world, window, shotFolder);
            DunerushGame.Start(world);
            tour.Frames(30);
            var ui = UiManager.instance!;
            var manager = GameManager.instance!;
            Assert.True(ui.startScreen.main.IsEnabled);
            tour.Shot("01-start");

            tour.Click(ui.startScreen.main.Find("Store")!);
            var store = ui.storeScreen.main.Get<StoreScreen>()!;
            Assert.True(ui.storeScreen.main.IsEnabled);
            tour.Frames(20);
            tour.Shot("02-store");

            var dresses = store.DressPanel.Find("ScrollPanel_Dress/MainContent")!.Transform;
            // Child 1 is the second dress, matching DressPrices[1] below, while the profile stores
            // it as DressID 2.
            tour.Click(dresses.GetChild(1).Object);
            Assert.True(store.Button_BuyItem.IsEnabled);
            tour.Click(store.Button_BuyItem);
            Assert.True(store.NotEnoughCoinPopup.IsEnabled);
            tour.Shot("03-store-not-enough");
            tour.Click(store.NotEnoughCoinPopup.Find("Card/OK")!);
            Assert.False(store.NotEnoughCoinPopup.IsEnabled);

            // Taken after the refused purchase, so the two sums below count only the 1000 coins
            // added and the price paid.
            var before = UserProfile.CoinBalance;
            tour.Click(ui.storeScreen.main.Find("CoinPlus")!);
            Assert.Equal(before + 1000, UserProfile.CoinBalance);
            tour.Click(store.Button_BuyItem);
            Assert.Equal(before + 1000 - ScreensStore.DressPrices[1], UserProfile.CoinBalance);
            Assert.Equal(2, UserProfile.Instance.DressID);
            tour.Frames(10);
            tour.Shot("04-store-bought");

            tour.Click(store.Button_AnimationTab.Object);
            var dances = store.AnimationPanel.Find("ScrollPanel_Animation/MainContent")!.Transform;
            tour.Click(dances.GetChild(2).Object);
            tour.Frames(40);
            tour.Shot("05-store-dance");
            tour.Click(store.Button_CharacterTab.Object);
            tour.Click(store.CharacterPanel.Find("ScrollPanel_Character/MainContent")!.Transform.GetChild(1).Object);
            tour.Frames(10);
            tour.Shot("06-store-characters");
            tour.Click(store.Button_PowerTab.Object);
            tour.Shot("06-store-powers");

            tour.Click(ui.storeScreen.main.Find("Close")!);
            Assert.False(ui.storeScreen.main.IsEnabled);
            Assert.True(ui.startScreen.main.IsEnabled);

            tour.Click(ui.startScreen.main.Find("Settings")!);
            Assert.True(ui.settingScreen.main.IsEnabled);
            tour.Shot("07-settings");
            tour.Click(ui.settingScreen.main.Find("Card/Done")!);
            Assert.False(ui.settingScreen.main.IsEnabled);

            tour.Click(ui.startScreen.main.Find("Levels")!);
            Assert.True(ui.levelScreen.main.IsEnabled);
            tour.Frames(5);
            tour.Shot("08-levels");
            tour.Click(ui.levelScreen.main.Find("Back")!);
            Assert.True(ui.startScreen.main.IsEnabled);

            tour.Click(ui.startScreen.main.Find("Play")!);
            Assert.True(ui.gamePlayScreen.main.IsEnabled);
            Assert.True(ui.tutorialScreen.main.IsEnabled);
            tour.Frames(30);
            tour.Shot("09-tutorial");
            // A level drag of 150 pixels to the right, which is what dismisses the tutorial.
            tour.Swipe(new Vector2(270f, 600f), new Vector2(420f, 600f));
            Assert.False(ui.tutorialScreen.main.IsEnabled);
            tour.Frames(150);
            // Praise, pass and fail are called on the manager directly, so the tour does not
            // depend on how the race happens to go.
            manager.ShowAppreciation();
            tour.Frames(20);
            tour.Shot("10-race-praise");

            manager.OnLevelPass(manager.player!.Name);
            tour.Frames(60);
            Assert.True(ui.levelPassScreen.main.IsEnabled);
            tour.Shot("11-level-passed");

            // Next leads into another race, and 120 frames give it two seconds of game time before
            // it is failed.
            tour.Click(ui.levelPassScreen.main.Find("Next")!);
            tour.Frames(120);
            manager.OnLevelFail("bot");
            tour.Frames(60);
            Assert.True(ui.levelFailScreen.main.IsEnabled);
            tour.Shot("12-level-failed");

            foreach (var shot in Directory.GetFiles(shotFolder, "*.png").Order())
            {
                output.WriteLine(shot);
                Assert.True(Colours(PngImage.Read(shot)) > 50, $"{shot} is nearly one colour");
            }
            world.Quit();
        }
        finally
        {
            world.Shutdown();
        }
    }

    /// <summary>
    /// Counts distinct colours on every fourth pixel of every fourth row, a sixteenth of the
    /// picture: 135 x 240 = 32,400 samples for 540x960. That is enough to tell a drawn screen from
    /// a blank one.
    /// </summary>
    private static int Colours(PngImage image)
    {
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < image.Height; y += 4)
            for (var x = 0; x < image.Width; x += 4)
                colours.Add(image[x, y]);
        return colours.Count;
    }

    // A display of our own when there is none: Xvfb on a free number, made known to the native side too.
    private void EnsureDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var server = WindowFactAttribute.OnPath("Xvfb")!;
        // Takes the first number from 150 to 249 with neither a lock file nor a socket; First
        // throws if all are taken.
        var number = Enumerable.Range(150, 100).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
        var start = new ProcessStartInfo(server) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { $":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        xvfb = Process.Start(start)!;
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // The socket's appearance shows that the server has come up. Opening the window sooner
        // could fail, so this polls every 50 ms and gives up after 15 seconds or as soon as Xvfb
        // exits.
        while (!File.Exists($"/tmp/.X11-unix/X{number}"))
        {
            if (xvfb.HasExited || DateTime.UtcNow > deadline) throw new InvalidOperationException($"Xvfb :{number} did not start.");
            Thread.Sleep(50);
        }
        Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
        SetNativeEnvironment("DISPLAY", $":{number}", 1);
    }

    /// <summary>Frames and presses in the window, with pictures written as it goes.</summary>
    private sealed class Tour(World world, WindowHost window, string folder)
    {
        public void Frames(int count)
        {
            // The step is fixed, so 30 frames are half a second of game time however long they
            // take to run.
            for (var i = 0; i < count; i++) window.Frame(1f / 60f);
        }

        /// <summary>Presses and releases on the middle of a widget, as laid out in the last frame.</summary>
        public void Click(SceneObject widget)
        {
            Assert.True(widget.IsEnabledInTree, $"{widget.Name} is not shown");
            // Worked out once, so the release lands where the press did even if the widget moves
            // in between. The frame between them lets the game see the pointer down, and the three
            // after let the click take effect before the caller checks.
            var p = PixelOf(widget);
            world.Pointer.Press(p);
            Frames(1);
            world.Pointer.Release(p);
            Frames(3);
        }

        public void Swipe(Vector2 from, Vector2 to)
        {
            world.Pointer.Press(from);
            Frames(1);
            // The move gets a frame of its own, so the game sees the pointer travel while held,
            // not just a press and a release in different places.
            world.Pointer.Move(to);
            Frames(1);
            world.Pointer.Release(to);
            Frames(2);
        }

        public void Shot(string name) => window.SaveScreenshot(Path.Combine(folder, name + ".png"));

        private Vector2 PixelOf(SceneObject widget)
        {
            // The widget needs a UiRect and a UiCanvas above it. The middle is found in canvas
            // units and then converted, because the pointer takes screen pixels.
            var rect = widget.Get<UiRect>()!.Rect;
            var canvas = widget.GetInParents<UiCanvas>()!;
            return canvas.CanvasToScreen(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
        }
    }
}
