using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dunerush.Platform;
using Raylib_cs;

namespace Dunerush.Desktop;

/// <summary>
/// Runs a world in a Raylib window at 60 frames per second: input through
/// <see cref="FrameHooks.BeforeFrame"/>, the frame, the 3D view and the widgets drawn on top, then
/// sound through <see cref="FrameHooks.AfterFrame"/>. Closing the window runs the quit step of
/// every behaviour before the program ends.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const string Title = "Dunerush";

    /// <summary>The start of the log line written once the first frame is on screen; start-up time is read from it.</summary>
    public const string FirstFrameLine = "First frame drawn";
    private const float ShakeSeconds = 0.3f;
    private const float ShakeSize = 0.12f;

    private readonly World world;
    private readonly SceneRenderer renderer;
    private readonly Random shakeRandom = new();
    private float shakeLeft;
    private float frameDelta;
    private readonly Action draw;
    private bool drawnOnce;

    public WindowHost(World world, int width, int height, bool limitFrameRate = true)
    {
        this.world = world;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened: is there a display?");
        Raylib.SetWindowMinSize(180, 320);
        if (limitFrameRate) Raylib.SetTargetFPS(60);
        renderer = new SceneRenderer();
        draw = Draw;
        Device.Vibrated += OnVibrated;
        FrameHooks.WindowOpened?.Invoke();
    }

    private void OnVibrated() => shakeLeft = ShakeSeconds;

    /// <summary>
    /// Runs frames until the window closes, <paramref name="frames"/> have run or <paramref name="stop"/>
    /// says so (a quit signal); the last frame is kept on screen for a screenshot.
    /// </summary>
    public void Run(int? frames, Func<bool>? stop = null)
    {
        for (var n = 0; frames is null || n < frames; n++)
        {
            if (Raylib.WindowShouldClose() || stop?.Invoke() == true) break;
            Frame(Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f));
        }
    }

    /// <summary>One frame: input, the world's frame with drawing inside it, then sound.</summary>
    public void Frame(float delta)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        world.ScreenWidth = Raylib.GetScreenWidth();
        world.ScreenHeight = Raylib.GetScreenHeight();
        FrameHooks.BeforeFrame?.Invoke(world);
        frameDelta = delta;
        world.RunFrame(delta == 0f ? 1f / 60f : delta, draw);
        FrameHooks.AfterFrame?.Invoke(world);
    }

    private void Draw()
    {
        Raylib.BeginDrawing();
        DrawPicture(frameDelta);
        Raylib.EndDrawing();
        GpuCache.EndFrame();
        if (!drawnOnce)
        {
            drawnOnce = true;
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Log.Write(string.Create(CultureInfo.InvariantCulture, $"{FirstFrameLine} {sinceStart.TotalSeconds:0.00} s after the process started."));
        }
    }

    private void DrawPicture(float delta)
    {
        renderer.DrawTargets(world);
        var shake = Vector2.Zero;
        if (shakeLeft > 0f)
        {
            var size = ShakeSize * shakeLeft / ShakeSeconds;
            shake = new Vector2((float)shakeRandom.NextDouble() * 2f - 1f, (float)shakeRandom.NextDouble() * 2f - 1f) * size;
            shakeLeft -= delta;
        }
        renderer.DrawMain(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), shake);
        FrameHooks.DrawOverlay?.Invoke(world);
    }

    public int DrawCalls => renderer.DrawCalls;

    /// <summary>Draws the world as it stands once more and writes that picture to a PNG file.</summary>
    public void SaveScreenshot(string path)
    {
        Raylib.BeginDrawing();
        DrawPicture(0f);
        Rlgl.DrawRenderBatchActive();
        // Read before the buffers swap; afterwards the back buffer holds nothing reliable.
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var written = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!written) throw new IOException($"The screenshot could not be written to {full}.");
        Log.Write("Screenshot " + full);
    }

    public void Dispose()
    {
        Device.Vibrated -= OnVibrated;
        FrameHooks.WindowClosing?.Invoke();
        renderer.Dispose();
        GpuCache.Clear();
        Raylib.CloseWindow();
    }
}
