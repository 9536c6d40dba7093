using System.Runtime.CompilerServices;
using Dunerush.Platform;
using Raylib_cs;

namespace Dunerush.Desktop;

/// <summary>Feeds the developer shortcut keys to the game when it was started with --cheats.</summary>
internal static class CheatKeys
{
    [ModuleInitializer]
    internal static void Install() => FrameHooks.BeforeFrame += Feed;

    private static void Feed(World world)
    {
        // A name being typed is not a shortcut.
        if (!LaunchOptions.Cheats || world.FindSystem<UiSystem>()?.Focused is not null) return;
        if (Raylib.IsKeyPressed(KeyboardKey.P)) Keys.Press(Key.P);
        if (Raylib.IsKeyPressed(KeyboardKey.F)) Keys.Press(Key.F);
    }
}
