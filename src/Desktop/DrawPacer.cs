namespace Dunerush.Desktop;

/// <summary>
/// Which of the window's frames are drawn. The world runs 60 frames a second wherever it is, since
/// several motions are defined per frame; a picture is drawn for each of them in a race and while
/// a menu changes or the pointer moves. A menu that stands still is drawn 30 times a second while
/// the 3D world moves behind it, 15 while only a small 3D view on it moves (the store's preview)
/// and 10 once nothing that shows can move; no picture is ever drawn more often than the display
/// refreshes.
/// </summary>
public sealed class DrawPacer
{
    public const double FrameRate = 60.0;
    public const double MenuRate = 30.0;
    public const double ViewRate = 15.0;
    public const double StillRate = 10.0;

    /// <summary>How long after the last pointer input (or key) a menu still counts as being used.</summary>
    public const double QuietSeconds = 0.5;

    // Frames arrive at 60 a second give or take the scheduler; a quarter frame early still counts as due.
    private const double Slack = 0.25 / FrameRate;

    private double lastDrawn = double.NegativeInfinity;
    private double lastInput = double.NegativeInfinity;

    /// <summary>The display's refresh rate in hertz; 0 when the display does not say.</summary>
    public double RefreshRate { get; init; }

    public void PointerUsed(double now) => lastInput = now;

    /// <summary>The pictures a second for this frame's state.</summary>
    /// <param name="menu">A menu is shown.</param>
    /// <param name="widgetsChanged">The widgets changed since the frame before.</param>
    /// <param name="worldShows">The 3D world shows behind the widgets.</param>
    /// <param name="viewShows">A 3D view widget shows what a camera sees.</param>
    public double Rate(double now, bool menu, bool widgetsChanged, bool worldShows, bool viewShows)
    {
        var rate = FrameRate;
        if (menu && !widgetsChanged && now - lastInput >= QuietSeconds) rate = worldShows ? MenuRate : viewShows ? ViewRate : StillRate;
        return RefreshRate > 0 ? Math.Min(rate, RefreshRate) : rate;
    }

    /// <summary>How long a menu stands untouched and unchanged before it counts as left alone.</summary>
    public const double IdleSeconds = 5.0;

    /// <summary>Pictures a second of a menu left alone: the 3D world or a 3D view moving on it, or nothing that moves.</summary>
    public const double IdleMovingRate = 2.0;
    public const double IdleStillRate = 1.0;

    private double lastChange = double.NegativeInfinity;

    /// <summary>
    /// The rate for a menu nobody has touched and nothing has changed on for <see cref="IdleSeconds"/>:
    /// <paramref name="rate"/> (from <see cref="Rate"/>) lowered to a couple of pictures a second while
    /// something moves on it and to one when nothing does; any other frame keeps <paramref name="rate"/>.
    /// A pointer move or a change is drawn in the frame it happens, as always.
    /// </summary>
    public double LeftAlone(double now, bool menu, bool widgetsChanged, bool moving, double rate)
    {
        if (!menu || widgetsChanged) lastChange = now;
        if (!IsLeftAlone(now)) return rate;
        return Math.Min(rate, moving ? IdleMovingRate : IdleStillRate);
    }

    /// <summary>Whether the menu shown has been left alone (see <see cref="LeftAlone"/>) at <paramref name="now"/>.</summary>
    public bool IsLeftAlone(double now) => now - Math.Max(lastChange, lastInput) >= IdleSeconds;

    private double nextFrame = double.NegativeInfinity;

    /// <summary>
    /// The seconds to wait at <paramref name="now"/>, the end of a frame's work, before the next frame
    /// starts: frames keep to 60 a second, and a wait is never longer than one frame. A frame that ran
    /// late starts the count again rather than hurrying the next ones, and so does a clock that went
    /// back (a wait counted from before the jump would last as long as the jump).
    /// </summary>
    public double WaitBeforeNextFrame(double now)
    {
        const double frame = 1.0 / FrameRate;
        var next = nextFrame + frame;
        if (now - nextFrame > frame || next - now > frame) next = now;
        nextFrame = next;
        return Math.Clamp(next - now, 0.0, frame);
    }

    /// <summary>Whether to draw the frame at <paramref name="now"/> seconds; a drawn frame is counted from then on.</summary>
    public bool ShouldDraw(double now, double rate)
    {
        if (now - lastDrawn < 1.0 / rate - Slack) return false;
        lastDrawn = now;
        return true;
    }
}
