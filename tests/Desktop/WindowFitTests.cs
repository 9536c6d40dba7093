/*
 * Checks the window's first size and its remembered placement through the return values of
 * WindowFit and WindowPlacement, without opening a window. The size and placement cases are pure
 * calls with one table row per case. The last test goes through the shared World.Services instead,
 * so it points storage at a temporary folder before touching the preferences.
 */
using System.Drawing;
using Dunerush.Desktop;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Desktop;

/// <summary>The window's first size on a monitor, and the placement the player left it at.</summary>
public sealed class WindowFitTests
{
    // Asked size (0 for none), monitor, content scale, and the size the window opens at.
    [Theory]
    [InlineData(0, 0, 1366, 768, 1f, 388, 691)]
    [InlineData(0, 0, 1280, 1024, 1f, 518, 921)]
    [InlineData(0, 0, 1920, 1080, 1f, 540, 960)]
    [InlineData(0, 0, 1920, 1200, 1f, 540, 960)]
    [InlineData(0, 0, 2560, 1440, 1f, 540, 960)]
    [InlineData(0, 0, 3840, 2160, 2f, 1080, 1920)]
    [InlineData(0, 0, 2560, 1600, 1.5f, 810, 1440)]
    [InlineData(0, 0, 2560, 1440, 1.5f, 729, 1296)]
    [InlineData(0, 0, 1024, 600, 1f, 303, 540)]
    [InlineData(0, 0, 1366, 768, 0f, 388, 691)]
    [InlineData(720, 1280, 1920, 1440, 1f, 720, 1280)]
    [InlineData(1366, 768, 1366, 768, 1f, 1366, 768)]
    [InlineData(1080, 1920, 1280, 1024, 1f, 518, 921)]
    [InlineData(540, 960, 1366, 768, 1f, 388, 691)]
    [InlineData(2000, 500, 1366, 768, 1f, 1229, 320)]
    [InlineData(300, 2000, 1366, 768, 1f, 180, 691)]
    public void TheWindowFitsTheMonitor(int askedW, int askedH, int monitorW, int monitorH, float scale, int w, int h)
    {
        // A zero width stands for no request, which Fit takes as null.
        Size? asked = askedW == 0 ? null : new Size(askedW, askedH);
        var (size, note) = WindowFit.Fit(asked, new Size(monitorW, monitorH), scale);
        Assert.Equal(new Size(w, h), size);
        // A note is due only when a size was asked for and one side exceeds the monitor. Asking
        // 540x960 on 1366x768 gives one, since 960 > 768. The automatic 388x691 there gives none,
        // nor does asking for exactly 1366x768.
        var shrunk = asked is { } a && (a.Width > monitorW || a.Height > monitorH);
        Assert.Equal(shrunk, note is not null);
        if (shrunk) Assert.Equal($"Window size {askedW}x{askedH} is larger than the screen ({monitorW}x{monitorH}): using {w}x{h}.", note);
    }

    [Theory]
    [InlineData(100, 50, 540, 960, true)]
    [InlineData(0, 0, 1920, 1080, true)]
    [InlineData(1500, 100, 540, 960, false)]
    [InlineData(-20, 100, 540, 960, false)]
    [InlineData(2000, 50, 540, 960, true)]
    [InlineData(2000, 100, 540, 960, false)]
    [InlineData(1800, 100, 540, 960, false)]
    [InlineData(100, 100, 100, 200, false)]
    // Sizes and places near the top of the range, which wrapped round in 32 bits and seemed to fit.
    [InlineData(100, 100, int.MaxValue, int.MaxValue, false)]
    [InlineData(2147483000, 100, 1000, 960, false)]
    [InlineData(100, 2147483000, 540, 960, false)]
    [InlineData(int.MinValue, int.MinValue, int.MaxValue, int.MaxValue, false)]
    public void ASavedPlacementIsKeptOnlyWhileItLiesWholeOnAMonitor(int x, int y, int w, int h, bool fits)
    {
        // The monitors sit side by side and meet at x = 1920. A 540-wide window at x = 1500 would
        // end at 2040, across the seam, so it is refused. On the second monitor, 960 high from y =
        // 50 ends at 1010, within 1024, but from y = 100 it ends at 1060.
        Rectangle[] monitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];
        Assert.Equal(fits, WindowFit.StillFits(new Rectangle(x, y, w, h), monitors));
    }

    [Fact]
    public void ThePlacementSurvivesInThePreferencesAndAPartialOneIsNone()
    {
        using var folder = new TempDataDirectory();
        // The directory must be set before Reload, so that the preferences are read from the empty
        // folder and the first Saved finds nothing.
        World.Services.Storage.Directory = folder.Path;
        World.Services.Preferences.Reload();
        Assert.Null(WindowPlacement.Saved(World.Services.Preferences));
        var placement = new WindowPlacement(new Rectangle(40, 30, 388, 691), Fullscreen: true);
        placement.Save(World.Services.Preferences);
        World.Services.Preferences.Reload();
        Assert.Equal(placement, WindowPlacement.Saved(World.Services.Preferences));
        // Only the height goes; the other stored values stay, and Saved must still give null
        // rather than a rectangle with a made-up side.
        World.Services.Preferences.Delete(WindowPlacement.HeightKey);
        Assert.Null(WindowPlacement.Saved(World.Services.Preferences));
    }
}
