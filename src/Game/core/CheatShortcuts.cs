using Dunerush.Platform;

namespace Dunerush.Game;

/// <summary>Developer keys: P passes the race at once, F shows the fail screen. Only in a build started with cheats.</summary>
public class CheatShortcuts : Component
{
    public RoughCopy roughCopy = null!;

    protected override void OnUpdate()
    {
        if (!GameManager.instance.Alive() || !GameManager.instance!.setupLevel.Alive()) return;
        // The tutorial card stays over whatever opens under it, and its race has not begun.
        if (GameManager.instance.tutorial is { Enabled: true }) return;
        if (Keys.WasPressed(Key.P)) roughCopy.PassLevel();
        else if (Keys.WasPressed(Key.F)) roughCopy.FailLevel();
    }
}
