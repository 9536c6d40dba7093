using Dunerush.Platform;

namespace Dunerush.Desktop;

/// <summary>
/// What a window is made of besides its picture of the world: the devices read into the world
/// before each frame, the widgets drawn over the 3D view, and the sound the world's voices make.
/// <see cref="Launcher.Parts"/> puts them together; the window opens and closes them with itself.
/// </summary>
public sealed class WindowParts : IDisposable
{
    private readonly InputMapper input;
    private readonly UiDrawer drawer;
    private readonly AudioOutput? audio;

    /// <param name="audio">Sound output, or null for a window that makes no sound (no audio device is opened).</param>
    internal WindowParts(InputMapper input, UiDrawer drawer, AudioOutput? audio)
    {
        this.input = input;
        this.drawer = drawer;
        this.audio = audio;
    }

    /// <summary>The window's steps before the world's input is latched: the devices.</summary>
    internal IEnumerable<FrameStep> InputSteps(World world) =>
    [
        FrameStep.Host("window input: mouse, touch, keys and gamepads to the pointer, actions and typing", () => input.Feed(world)),
    ];

    /// <summary>Takes the devices' changes from the window's last poll of its events, kept for the next frame.</summary>
    internal void SampleInput() => input.Sample();

    /// <summary>The window's step after the end of the frame: sound output follows the voices.</summary>
    internal IEnumerable<FrameStep> OutputSteps(World world) =>
        audio is null ? [] : [FrameStep.Host("window output: sound follows the audio sources", () => audio.Sync(world))];

    /// <summary>Whether the player pressed a key or a gamepad button in this frame.</summary>
    internal bool KeyPressed => input.KeyPressed;

    /// <summary>Once, when the window is up: fonts and the audio device; the widgets' text field learns what the font can draw.</summary>
    internal void Open(World world)
    {
        drawer.Open(world.Log);
        world.System<UiSystem>().CanDraw ??= drawer.CanDraw;
        world.Muted = audio is null;
        audio?.Open(world.Log);
    }

    /// <summary>Inside drawing, over the 3D view: the widgets, then the focus ring over them.</summary>
    internal void DrawOverlay(World world)
    {
        drawer.Draw(world);
        FocusRingDrawer.Draw(world);
    }

    public void Dispose()
    {
        input.Dispose();
        audio?.Dispose();
        drawer.Dispose();
    }
}
