using System.Drawing;
using System.Globalization;

namespace Dunerush.Desktop;

/// <summary>
/// The window's first size on a given monitor. The game is a portrait 9:16 picture: by default the
/// largest such window within 90% of the monitor's area, never more than 540 × 960 at 100% scale
/// (more on a high-DPI monitor, by its content scale). A size asked for on the command line is
/// kept when the monitor holds it, and otherwise shrunk the same way, keeping its shape.
/// </summary>
public static class WindowFit
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The share of the monitor a window may take, leaving room for panels and the title bar.</summary>
    public const float Share = 0.9f;

    /// <summary>The smallest window: below this nothing on the screens can be read.</summary>
    public static readonly Size Smallest = new(180, 320);

    /// <summary>The size to open at, and a line for the log when an asked-for size had to shrink.</summary>
    public static (Size Size, string? Note) Fit(Size? asked, Size monitor, float contentScale)
    {
        var scale = contentScale is > 0f and < 16f ? contentScale : 1f;
        var room = new SizeF(monitor.Width * Share, monitor.Height * Share);
        if (asked is not { } wanted)
            return (Within(new SizeF(DefaultWidth * scale, DefaultHeight * scale), room), null);
        if (wanted.Width <= monitor.Width && wanted.Height <= monitor.Height) return (wanted, null);
        var fitted = Within(wanted, room);
        return (fitted, string.Create(CultureInfo.InvariantCulture,
            $"Window size {wanted.Width}x{wanted.Height} is larger than the screen ({monitor.Width}x{monitor.Height}): using {fitted.Width}x{fitted.Height}."));
    }

    // The largest size of the same shape no larger than the size itself and within the room.
    private static Size Within(SizeF size, SizeF room)
    {
        var k = MathF.Min(1f, MathF.Min(room.Width / size.Width, room.Height / size.Height));
        return new Size(Math.Max(Smallest.Width, (int)MathF.Floor(size.Width * k)), Math.Max(Smallest.Height, (int)MathF.Floor(size.Height * k)));
    }

    /// <summary>
    /// Whether a window placed at <paramref name="window"/> lies wholly on one of the monitors and is
    /// not too small. Reckoned in 64 bits: a saved size near the top of the range must not wrap round
    /// into a window that seems to fit.
    /// </summary>
    public static bool StillFits(Rectangle window, IEnumerable<Rectangle> monitors) =>
        window.Width >= Smallest.Width && window.Height >= Smallest.Height && monitors.Any(m => Holds(m, window));

    private static bool Holds(Rectangle monitor, Rectangle window) =>
        window.X >= (long)monitor.X && window.Y >= (long)monitor.Y
        && (long)window.X + window.Width <= (long)monitor.X + monitor.Width
        && (long)window.Y + window.Height <= (long)monitor.Y + monitor.Height;

    /// <summary>The log line for a saved placement that no longer fits, which gives way to the fitted window.</summary>
    public static string NoLongerFits(Rectangle window) => string.Create(CultureInfo.InvariantCulture,
        $"The window's saved place ({window.Width}x{window.Height} at {window.X},{window.Y}) does not lie whole on a screen: using the fitted window.");
}
