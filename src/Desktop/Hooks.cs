using Dunerush.Platform;

namespace Dunerush.Desktop;

/// <summary>
/// The window loop's three call sites for the parts that other files own (input mapping, the
/// widget drawer, sound output). Those files assign the fields once at start-up; the loop calls
/// whatever is assigned, so the window runs with or without them.
/// </summary>
public static class FrameHooks
{
    /// <summary>Before the frame runs: feed mouse, touch and keys into <see cref="World.Pointer"/>.</summary>
    public static Action<World>? BeforeFrame;

    /// <summary>Inside drawing, after the 3D view: the widgets on top.</summary>
    public static Action<World>? DrawOverlay;

    /// <summary>After the frame: sound output follows the audio sources.</summary>
    public static Action<World>? AfterFrame;

    /// <summary>Once, when the window and its audio device are up; the other parts set themselves up here.</summary>
    public static Action? WindowOpened;

    /// <summary>Once, before the window closes.</summary>
    public static Action? WindowClosing;
}
