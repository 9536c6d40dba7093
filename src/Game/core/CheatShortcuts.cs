using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Developer keys: P passes the race, F fails it. Only in a build started with cheats, and only
/// while a race runs on the game-play window: not before Play, not during the tutorial or a pause,
/// not once the result is in.
/// </summary>
public class CheatShortcuts : Component
{
    public RoughCopy roughCopy = null!;

    protected override void OnUpdate()
    {
        var pass = Object.World.Keys.WasPressed(Key.P);
        var fail = Object.World.Keys.WasPressed(Key.F);
        if (!(pass || fail) || !IsRaceRunning()) return;
        if (pass) roughCopy.PassLevel();
        else roughCopy.FailLevel();
    }

    private static bool IsRaceRunning()
    {
        var manager = GameManager.instance;
        var ui = UiManager.instance;
        return manager.Alive() && ui.Alive() && manager!.setupLevel.Alive()
            && manager.isGameLoaded && manager.World.TimeScale > 0f
            && manager.tutorial is not { Enabled: true }
            && ui!.gamePlayScreen.main.IsEnabledInTree;
    }
}
