using System.Runtime.CompilerServices;
using Dunerush.Platform;

namespace Dunerush.Desktop;

/// <summary>
/// Wires input mapping, the widget drawer and sound output into the window loop's hooks. It runs
/// by itself when the program loads, so every window gets them whoever builds it.
/// </summary>
public static class DesktopUi
{
    private static readonly InputMapper input = new();
    private static readonly UiDrawer drawer = new();
    private static readonly AudioOutput audio = new();
    private static bool installed;

    /// <summary>Once, before any window opens; with <see cref="LaunchOptions.Mute"/> no audio device is opened at all.</summary>
    [ModuleInitializer]
    public static void Install()
    {
        if (installed) return;
        installed = true;
        FrameHooks.BeforeFrame += input.Feed;
        FrameHooks.BeforeFrame += world =>
        {
            if (world.FindSystem<UiSystem>() is { } ui) ui.CanDraw ??= drawer.CanDraw;
        };
        FrameHooks.DrawOverlay += drawer.Draw;
        FrameHooks.DrawOverlay += FocusRingDrawer.Draw;
        FrameHooks.AfterFrame += audio.Sync;
        FrameHooks.WindowOpened += () =>
        {
            drawer.Open();
            AudioSystem.Muted = LaunchOptions.Mute;
            if (!LaunchOptions.Mute) audio.Open();
        };
        FrameHooks.WindowClosing += () =>
        {
            audio.Dispose();
            drawer.Dispose();
        };
    }
}
