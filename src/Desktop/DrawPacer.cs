namespace Dunerush.Desktop;

/// <summary>
/// Which of the window's frames are drawn. The world runs 60 frames a second wherever it is, since
/// several motions are defined per frame; a picture is drawn for each of them in a race and while
/// a menu changes or the pointer moves. A menu that stands still is drawn 30 times a second while
/// the 3D view moves behind it and 10 times once nothing that shows can move, and no picture is
/// ever drawn more often than the display refreshes.
/// </summary>
internal sealed class DrawPacer
{
    public const double FrameRate = 60.0;
    public const double MenuRate = 30.0;
    public const double StillRate = 10.0;

    /// <summary>How long after the last pointer input a menu still counts as being used.</summary>
    public const double QuietSeconds = 0.5;

    // Frames arrive at 60 a second give or take the scheduler; a quarter frame early still counts as due.
    private const double Slack = 0.25 / FrameRate;

    private double lastDrawn = double.NegativeInfinity;
    private double lastInput = double.NegativeInfinity;

    /// <summary>The display's refresh rate in hertz; 0 when the display does not say.</summary>
    public double RefreshRate { get; init; }

    public void PointerUsed(double now) => lastInput = now;

    /// <summary>The pictures a second for this frame's state.</summary>
    public double Rate(double now, bool menu, bool widgetsChanged, bool viewCanMove)
    {
        var rate = FrameRate;
        if (menu && !widgetsChanged && now - lastInput >= QuietSeconds) rate = viewCanMove ? MenuRate : StillRate;
        return RefreshRate > 0 ? Math.Min(rate, RefreshRate) : rate;
    }

    /// <summary>Whether to draw the frame at <paramref name="now"/> seconds; a drawn frame is counted from then on.</summary>
    public bool ShouldDraw(double now, double rate)
    {
        if (now - lastDrawn < 1.0 / rate - Slack) return false;
        lastDrawn = now;
        return true;
    }
}
