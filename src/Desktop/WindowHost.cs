using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dunerush.Platform;
using Raylib_cs;
using Point = System.Drawing.Point;
using Rectangle = System.Drawing.Rectangle;
using Size = System.Drawing.Size;

namespace Dunerush.Desktop;

/// <summary>
/// Runs a world in a Raylib window at 60 frames per second (drawing fewer of them on a menu that
/// stands still, see <see cref="DrawPacer"/>). The window builds the world's frame list with its
/// parts' steps in it: the devices read before input is latched, the 3D view and the widgets drawn
/// after everything has moved, sound after the end of the frame. Closing the window runs the quit
/// step of every behaviour before the program ends.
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
    private readonly WindowParts parts;
    private readonly bool remember;
    private Rectangle windowed;
    private bool drawnOnce;
    // The window paces itself rather than through the library's frame limit, so frames that are
    // not drawn keep the 60 a second too.
    private readonly bool paced;
    private readonly DrawPacer pacer;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private Vector2 lastPointer;

    /// <summary>A window of exactly this size, placed where the system puts it, remembering nothing (benchmarks, tests).</summary>
    public WindowHost(World world, WindowParts parts, int width, int height, bool limitFrameRate = true)
        : this(world, parts, new Size(width, height), fit: false, remember: false, limitFrameRate) { }

    /// <summary>
    /// The player's window: <paramref name="asked"/> (null for none) fitted to the monitor, or the
    /// placement the player left it at when that still fits and no size was asked for; with
    /// <paramref name="remember"/> the placement is kept in the preferences when the window closes.
    /// </summary>
    public WindowHost(World world, WindowParts parts, Size? asked, bool remember, bool limitFrameRate = true)
        : this(world, parts, asked, fit: true, remember, limitFrameRate) { }

    private WindowHost(World world, WindowParts parts, Size? asked, bool fit, bool remember, bool limitFrameRate)
    {
        this.world = world;
        this.parts = parts;
        this.remember = remember;
        NativeLog.RouteTo(world.Log);
        // The window's opening lines (the display, the GL driver and version) go into the log; then only warnings.
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        // Hidden until it has its size and place, so it never shows at the wrong size first.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        var first = asked ?? new Size(WindowFit.DefaultWidth, WindowFit.DefaultHeight);
        Raylib.InitWindow(first.Width, first.Height, Title);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened: is there a display?");
        WindowIcon.Apply(world.Log);
        // Escape is the game's own key (back, pause), never the library's way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowFit.Smallest.Width, WindowFit.Smallest.Height);
        var fullscreen = fit && Place(world, asked);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Taken before going fullscreen: it is the window the player comes back to.
        windowed = new Rectangle(ToPoint(Raylib.GetWindowPosition()), new Size(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        if (fullscreen) Raylib.ToggleBorderlessWindowed();
        paced = limitFrameRate;
        pacer = new DrawPacer { RefreshRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()) };
        renderer = new SceneRenderer();
        world.UseFrame(FrameList.Standard(world, parts.InputSteps(world), [FrameStep.Host("window draw: the 3D view, then the widgets", Draw)], parts.OutputSteps(world)));
        world.Device.Vibrated += OnVibrated;
        parts.Open(world);
    }

    // A player who asked for less motion feels no shake.
    private void OnVibrated() => shakeLeft = Gameplay.Motion.IsReducedIn(world) ? 0f : ShakeSeconds;

    // Sizes and places the hidden window; true when the player left it fullscreen.
    private static bool Place(World world, Size? asked)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var area = MonitorArea(monitor);
        if (asked is null && WindowPlacement.Saved(world.Preferences) is { } saved)
        {
            if (WindowFit.StillFits(saved.Bounds, Monitors()))
            {
                Raylib.SetWindowSize(saved.Bounds.Width, saved.Bounds.Height);
                Raylib.SetWindowPosition(saved.Bounds.X, saved.Bounds.Y);
                return saved.Fullscreen;
            }
            world.Log.Write(WindowFit.NoLongerFits(saved.Bounds));
        }
        if (area.Width <= 0 || area.Height <= 0) return false;
        var (size, note) = WindowFit.Fit(asked, area.Size, Raylib.GetWindowScaleDPI().X);
        if (note is not null) world.Log.Write(note);
        Raylib.SetWindowSize(size.Width, size.Height);
        Raylib.SetWindowPosition(area.X + (area.Width - size.Width) / 2, area.Y + (area.Height - size.Height) / 2);
        return asked is null && WindowPlacement.Saved(world.Preferences) is { Fullscreen: true };
    }

    private static Rectangle MonitorArea(int monitor) =>
        new(ToPoint(Raylib.GetMonitorPosition(monitor)), new Size(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)));

    private static IEnumerable<Rectangle> Monitors()
    {
        for (var m = 0; m < Raylib.GetMonitorCount(); m++) yield return MonitorArea(m);
    }

    private static Point ToPoint(Vector2 v) => new((int)v.X, (int)v.Y);

    /// <summary>Runs frames until the window closes or <paramref name="frames"/> have run; the last frame is kept on screen for a screenshot.</summary>
    /// <summary>
    /// Runs frames until the window closes, <paramref name="frames"/> have run or <paramref name="stop"/>
    /// says so (a quit signal); the last frame is kept on screen for a screenshot.
    /// </summary>
    public void Run(int? frames, Func<bool>? stop = null)
    {
        var last = clock.Elapsed.TotalSeconds;
        for (var n = 0; frames is null || n < frames; n++)
        {
            if (Raylib.WindowShouldClose() || world.QuitRequested || stop?.Invoke() == true) break;
            var now = clock.Elapsed.TotalSeconds;
            Frame((float)Math.Clamp(now - last, 0.0, 0.1));
            last = now;
        }
    }

    /// <summary>One frame of the world's frame list, which reads the devices, draws and sounds.</summary>
    public void Frame(float delta)
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowMinimized())
            windowed = new Rectangle(ToPoint(Raylib.GetWindowPosition()), new Size(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        world.ScreenWidth = Raylib.GetScreenWidth();
        world.ScreenHeight = Raylib.GetScreenHeight();
        frameDelta = delta;
        world.RunFrame(delta == 0f ? 1f / 60f : delta);
        if (paced) WaitForNextFrame();
    }

    private void WaitForNextFrame()
    {
        var now = clock.Elapsed.TotalSeconds;
        var until = now + pacer.WaitBeforeNextFrame(now);
        // The wait is cut into short slices with a poll of the window's events after each, so a
        // press and release that come a few milliseconds apart reach the game as both.
        parts.SampleInput();
        while (until > now)
        {
            if (Wait(Math.Min(until - now, pacer.IsLeftAlone(now) ? IdleSlice : PollSlice))) return;
            Raylib.PollInputEvents();
            parts.SampleInput();
            now = clock.Elapsed.TotalSeconds;
        }
    }

    // The whole milliseconds are waited on the quit signal, so the first signal ends the wait (true);
    // the library's own wait, exact to the microsecond, takes the rest. It spins through the end of
    // each wait, so a menu left alone leaves the rest out: it costs nothing while it waits.
    private bool Wait(double seconds)
    {
        var coarse = Math.Floor(seconds * 1000.0);
        if (coarse > 0 && QuitSignals.Wait(TimeSpan.FromMilliseconds(coarse))) return true;
        var rest = seconds - coarse / 1000.0;
        if (rest > 0 && !pacer.IsLeftAlone(clock.Elapsed.TotalSeconds)) Raylib.WaitTime(rest);
        return false;
    }

    // Two milliseconds: quicker than any finger, and a handful of cheap polls a frame. A menu left
    // alone polls less often: the first touch only has to wake it.
    private const double PollSlice = 0.002, IdleSlice = 0.02;

    private bool ShouldDraw()
    {
        if (!paced || world.FindSystem<UiSystem>() is not { } ui) return true;
        var now = clock.Elapsed.TotalSeconds;
        var pointer = world.Pointer;
        if (pointer.Down || pointer.ReleasedThisFrame || pointer.Position != lastPointer || parts.KeyPressed) pacer.PointerUsed(now);
        lastPointer = pointer.Position;
        var rate = pacer.Rate(now, ui.MenuShown, ui.WidgetsChanged, worldShows: !ui.CoversWindow, viewShows: ui.ShowsView3D);
        rate = pacer.LeftAlone(now, ui.MenuShown, ui.WidgetsChanged, moving: !ui.CoversWindow || ui.ShowsView3D, rate);
        return pacer.ShouldDraw(now, rate);
    }

    private void Draw()
    {
        if (!ShouldDraw())
        {
            // Drawing would have fetched the window's events; a frame left undrawn fetches them itself.
            Raylib.PollInputEvents();
            return;
        }
        PicturesDrawn++;
        Raylib.BeginDrawing();
        DrawPicture(frameDelta);
        Raylib.EndDrawing();
        GpuCache.EndFrame();
        if (!drawnOnce)
        {
            drawnOnce = true;
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            world.Log.Write(string.Create(CultureInfo.InvariantCulture, $"{FirstFrameLine} {sinceStart.TotalSeconds:0.00} s after the process started."));
        }
    }

    private void DrawPicture(float delta)
    {
        renderer.DrawTargets(world);
        var shake = Vector2.Zero;
        // A shake belongs to game time: a paused race holds still.
        if (shakeLeft > 0f && world.TimeScale > 0f)
        {
            var size = ShakeSize * shakeLeft / ShakeSeconds;
            shake = new Vector2((float)shakeRandom.NextDouble() * 2f - 1f, (float)shakeRandom.NextDouble() * 2f - 1f) * size;
            shakeLeft -= delta;
        }
        // Under a screen that covers the whole window the 3D view would be drawn for nothing.
        if (world.FindSystem<UiSystem>() is { CoversWindow: true }) Raylib.ClearBackground(Raylib_cs.Color.Black);
        else renderer.DrawMain(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), shake);
        parts.DrawOverlay(world);
    }

    public int DrawCalls => renderer.DrawCalls;

    /// <summary>Pictures drawn so far; fewer than frames run where a menu stands still.</summary>
    public long PicturesDrawn { get; private set; }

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
        world.Log.Write("Screenshot " + full);
    }

    public void Dispose()
    {
        world.Device.Vibrated -= OnVibrated;
        if (remember) new WindowPlacement(windowed, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)).Save(world.Preferences);
        parts.Dispose();
        // A world that outlives its window runs on as a headless one would.
        world.UseFrame(FrameList.Standard(world));
        renderer.Dispose();
        GpuCache.Clear();
        Raylib.CloseWindow();
    }
}
