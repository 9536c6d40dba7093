using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Builds every screen of the screen manager on its canvas, the sound rig beside them, and binds
/// the controls to the race manager, the store and the profile, as a designer would wire them.
/// Children draw in order, so the windows come first, then the overlays over them.
/// </summary>
public static class Screens
{
    /// <summary>The controls the unattended player presses.</summary>
    public sealed record Controls(UiButton Play, UiButton Next, UiButton Retry);

    /// <summary>The progress bars' colours, by runner kind: the player, then the two bots.</summary>
    [ProcessWide("The runners' fixed colours: a table, never written.")]
    public static readonly Color[] RunnerColors = [ScreensKit.Sunset, ScreensKit.Lagoon, ScreensKit.Grape];

    public static Controls Build(UiManager ui)
    {
        var root = ui.Transform;
        // The player's language and controls, as the preferences keep them.
        Words.Of(root.Object.World).ApplyDirection();
        global::Dunerush.Gameplay.Controls.Of(root.Object.World).Load();
        ScreensAudio.Build(root);
        ui.common.playerBg = ScreensKit.PanelArt(720f, 120f, 60f, ScreensKit.Sun, Color.FromBytes(255, 170, 40), Color.White, 6f);
        ui.common.botBg = ScreensKit.PanelArt(720f, 120f, 60f, Color.White, ScreensKit.Cream, ScreensKit.CreamDeep, 6f);

        ui.loader.main = ScreensStart.BuildLoader(root);
        var play = ScreensStart.Build(root, ui);
        ScreensLevels.Build(root, ui);
        ScreensRace.BuildGamePlay(root, ui);
        var retry = ScreensRace.BuildResult(root, ui, pass: false);
        var next = ScreensRace.BuildResult(root, ui, pass: true);
        ScreensRace.BuildTutorial(root, ui);
        var pause = ScreensPause.BuildPause(root);
        ScreensSettings.Build(root, ui);
        ScreensStore.Build(root, ui);
        ScreensPause.BuildQuitQuestion(root, pause);
        // Screens the player reads and chooses on (the pause card too: the race under it stands still);
        // the game-play window, the tutorial and the count before going on are the race.
        foreach (var menu in new[] { ui.loader.main, ui.startScreen.main, ui.levelScreen.main, ui.levelFailScreen.main, ui.levelPassScreen.main, ui.settingScreen.main, ui.storeScreen.main, pause.card })
            menu.Add<UiMenu>();
        return new Controls(play, next, retry);
    }

    /// <summary>A window: hidden until the screen manager switches to it.</summary>
    internal static SceneObject Window(Transform root, string name)
    {
        var window = ScreensKit.Group(root, name);
        window.SetEnabled(false);
        return window;
    }
}
