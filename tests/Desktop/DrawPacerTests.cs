/*
 * Checks how DrawPacer picks a picture rate, thins frames to it, slows a menu left alone and times
 * the wait between frames. Each test builds its own pacer and passes the time in as plain seconds,
 * so nothing sleeps. The pacer keeps state between calls, such as the last input, so the order of
 * calls within a test is part of what is tested.
 */
using Dunerush.Desktop;

namespace Dunerush.Tests.Desktop;

public sealed class DrawPacerTests
{
    /// <summary>
    /// A refresh of 0 sets no limit, while 50 and 24 cap the 60 and 30 the same scenes would get.
    /// The 0.2 row differs from the 30 row just in how fresh the input is.
    /// </summary>
    [Theory]
    [InlineData("a race", false, false, true, false, 5.0, 0, 60)]
    [InlineData("a menu that changes", true, true, true, false, 5.0, 0, 60)]
    [InlineData("a still menu just after the pointer moved", true, false, true, false, 0.2, 0, 60)]
    [InlineData("a still menu over the moving 3D world", true, false, true, false, 5.0, 0, 30)]
    [InlineData("a still menu covering the world, a 3D view on it", true, false, false, true, 5.0, 0, 15)]
    [InlineData("a still menu where nothing can move", true, false, false, false, 5.0, 0, 10)]
    [InlineData("a race on a 50 Hz display", false, false, true, false, 5.0, 50, 50)]
    [InlineData("a still menu on a 24 Hz display", true, false, true, false, 5.0, 24, 24)]
    public void PicturesASecondFollowWhatCanMoveAndNeverPassTheDisplay(string what, bool menu, bool changed, bool worldShows, bool viewShows, double sinceInput, int refresh, double rate)
    {
        var pacer = new DrawPacer { RefreshRate = refresh };
        // Input is placed before the fixed query time of 100: a sinceInput of 0.2 puts the pointer
        // at 99.8.
        pacer.PointerUsed(100.0 - sinceInput);
        Assert.True(rate == pacer.Rate(100.0, menu, changed, worldShows, viewShows), what);
    }

    [Theory]
    [InlineData(60, 60)]
    [InlineData(30, 30)]
    [InlineData(15, 15)]
    [InlineData(10, 10)]
    public void FramesThatArriveUnevenlyAtSixtyASecondAreDrawnAtTheRate(double rate, int pictures)
    {
        var pacer = new DrawPacer();
        var jitter = new Random(3);
        var drawn = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            // Each frame lands up to 1 ms early or late around its 16.7 ms slot. At a rate of 60,
            // a strict test for a full 1/60 s since the last picture would drop the early ones.
            // The fixed seed repeats the same jitter on each run.
            var now = 10.0 + frame / 60.0 + (jitter.NextDouble() - 0.5) * 0.002;
            if (pacer.ShouldDraw(now, rate)) drawn++;
        }
        Assert.Equal(pictures, drawn);
    }

    [Theory]
    [InlineData("the 3D world moving behind it", true, 30, 2)]
    [InlineData("nothing that moves on it", false, 10, 1)]
    public void AMenuLeftAloneForFiveSecondsDrawsAsSeldomAsWhatMovesOnItAllows(string what, bool moving, double used, double alone)
    {
        var pacer = new DrawPacer();
        pacer.PointerUsed(0.0);
        // The rate in use comes back unchanged until the full five seconds are up: 4.9 is still
        // short, 5.0 counts.
        Assert.True(used == pacer.LeftAlone(4.9, menu: true, widgetsChanged: false, moving, used), what);
        Assert.False(pacer.IsLeftAlone(4.9));
        Assert.True(alone == pacer.LeftAlone(5.0, menu: true, widgetsChanged: false, moving, used), what);
        Assert.True(pacer.IsLeftAlone(5.0));
    }

    [Fact]
    public void InputOrAChangeOnALeftAloneMenuIsDrawnAtOnceAndStartsTheFiveSecondsAgain()
    {
        var pacer = new DrawPacer();
        Assert.Equal(1.0, pacer.LeftAlone(10.0, menu: true, widgetsChanged: false, moving: false, 10.0));

        pacer.PointerUsed(10.0);
        Assert.Equal(60.0, pacer.LeftAlone(10.0, menu: true, widgetsChanged: false, moving: false, 60.0));
        Assert.Equal(10.0, pacer.LeftAlone(14.9, menu: true, widgetsChanged: false, moving: false, 10.0));

        // The change at 16.0 restarts the count just as the pointer did, so 20.9 is 4.9 s in and
        // 21.0 is exactly five.
        Assert.Equal(60.0, pacer.LeftAlone(16.0, menu: true, widgetsChanged: true, moving: false, 60.0));
        Assert.Equal(10.0, pacer.LeftAlone(20.9, menu: true, widgetsChanged: false, moving: false, 10.0));
        Assert.Equal(1.0, pacer.LeftAlone(21.0, menu: true, widgetsChanged: false, moving: false, 10.0));

        // A race is never left alone, and the menu after it counts from the race's end.
        Assert.Equal(60.0, pacer.LeftAlone(30.0, menu: false, widgetsChanged: false, moving: true, 60.0));
        // Four seconds after the race call at 30.0, so the 30 stays instead of falling to 2.
        Assert.Equal(30.0, pacer.LeftAlone(34.0, menu: true, widgetsChanged: false, moving: true, 30.0));
    }

    [Fact]
    public void AFramesWaitIsNeverLongerThanOneFrameWhateverTheClockDoes()
    {
        const double frame = 1.0 / DrawPacer.FrameRate;
        var pacer = new DrawPacer();
        var now = 100.0;
        var waits = new List<double>();
        // Steady frames of 5 ms work; then the clock jumps three hours back, then a frame runs 40 ms late.
        foreach (var step in (double[])[0.005, 0.005, 0.005, -3 * 3600.0, 0.005, 0.005, 0.040, 0.005])
        {
            now += step;
            var wait = pacer.WaitBeforeNextFrame(now);
            waits.Add(wait);
            // Advancing by the wait plays the part of the sleep, so the next step is pure work
            // time.
            now += wait;
        }
        Assert.All(waits, w => Assert.InRange(w, 0.0, frame));
        // Between the jumps the frames keep to 60 a second: each wait fills its frame.
        Assert.Equal(frame - 0.005, waits[1], 9);
        // The second steady frame after the clock went back: 16.7 ms less 5 ms of work leaves
        // about 11.7 ms.
        Assert.Equal(frame - 0.005, waits[5], 9);
    }
}
