/*
 * Lays out small canvases with RightToLeft set and checks where rectangles, text alignment, focus
 * order and slider input end up. A mirrored element's left edge is the canvas width minus its old
 * right edge, and the expected numbers are worked out that way. Positions are read only after
 * Ui.Refresh or a host step, which brings the layout up to date with the flag.
 */
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.UI;

/// <summary>A canvas laid out for a right-to-left reader: everything turned about the canvas's middle, except what keeps its direction.</summary>
public sealed class MirroredLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own scene and
    /// RightToLeft never carries over.
    /// </summary>
    private readonly UiScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void ARowTurnsAboutTheMiddleWithItsTextAlignmentsAndItsReadingOrder()
    {
        var row = scene.Panel("Row");
        var first = scene.Button("First", 40f, 100f, 200f, 100f, row);
        var second = scene.Button("Second", 300f, 100f, 200f, 100f, row);
        first.Focusable = second.Focusable = true;
        var label = UiScene.Node("Label", first.Object);
        label.Add<UiRect>().Stretch();
        var text = label.Add<UiText>();
        text.Alignment = UiAlign.Left;
        scene.Ui.Refresh();
        // The unmirrored state is checked first, to show that the later values come from the flag.
        Assert.Equal((40f, UiAlign.Left), (first.Rect.Rect.X, text.DrawnAlignment));
        Assert.Equal(["First", "Second"], scene.Ui.FocusOrder().Select(c => c.Object.Name));

        scene.Ui.RightToLeft = true;
        scene.Ui.Refresh();
        // First spans 40 to 240 and Second 300 to 500, so their old right edges, 240 and 500,
        // become the distances of their left edges from the canvas's right side.
        Assert.Equal(UiCanvas.Area.Width - 240f, first.Rect.Rect.X, 3);
        Assert.Equal(UiCanvas.Area.Width - 500f, second.Rect.Rect.X, 3);
        Assert.Equal(first.Rect.Rect, label.Get<UiRect>()!.Rect);
        Assert.Equal(UiAlign.Right, text.DrawnAlignment);
        // First now stands to the right of Second, so focus still starts where the reader does.
        Assert.Equal(["First", "Second"], scene.Ui.FocusOrder().Select(c => c.Object.Name));
    }

    [Fact]
    public void WhatKeepsItsDirectionMovesWholeAndKeepsItsInsideInOrder()
    {
        var arrows = scene.Panel("Arrows");
        arrows.Get<UiRect>()!.Place(UiAnchor.TopLeft, 100f, 0f, 400f, 100f);
        arrows.Add<UiKeepDirection>();
        var left = scene.Button("Left", 0f, 0f, 100f, 100f, arrows);
        var right = scene.Button("Right", 300f, 0f, 100f, 100f, arrows);
        scene.Ui.RightToLeft = true;
        scene.Ui.Refresh();
        var box = arrows.Get<UiRect>()!.Rect;
        // The panel as a whole is mirrored: its old right edge was 100 + 400 = 500.
        Assert.Equal(UiCanvas.Area.Width - 500f, box.X, 3);
        // Had the inside been turned too, Left would stand at box.X + 300 and Right at box.X.
        Assert.Equal(box.X, left.Rect.Rect.X, 3);
        Assert.Equal(box.X + 300f, right.Rect.Rect.X, 3);
    }

    [Fact]
    public void AMirroredSliderFillsFromTheRightAndFollowsTheDragThatWay()
    {
        var track = scene.Panel("Track");
        track.Get<UiRect>()!.Place(UiAnchor.TopLeft, 0f, 0f, 1000f, 100f);
        track.Add<UiImage>();
        var fill = UiScene.Node("Fill", track).Add<UiRect>().Stretch();
        var slider = track.Add<UiSlider>();
        slider.Fill = fill;
        scene.Ui.RightToLeft = true;
        scene.Host.Step();
        // The track now covers the last 1000 units of the canvas. A press 250 in from its right
        // end is a quarter of the way, hence 0.25 and a fill 250 wide.
        var press = scene.Pixel(UiCanvas.Area.Width - 250f, 50f);
        scene.Host.PointerDown(press.X, press.Y);
        scene.Host.Step();
        scene.Host.PointerUp(press.X, press.Y);
        scene.Host.Step();
        Assert.Equal(0.25f, slider.Value, 2);
        var filled = fill.Rect;
        Assert.Equal(UiCanvas.Area.Width, filled.Right, 1);
        Assert.Equal(250f, filled.Width, 1);
    }

    [Theory]
    [InlineData(false, InputAction.Right, 60f)]
    [InlineData(false, InputAction.Left, 40f)]
    [InlineData(true, InputAction.Left, 60f)]
    [InlineData(true, InputAction.Right, 40f)]
    public void AFocusedSliderThatTakesKeysStepsTowardsTheEndItFillsTo(bool mirrored, InputAction key, float after)
    {
        var track = scene.Panel("Track");
        track.Get<UiRect>()!.Place(UiAnchor.TopLeft, 0f, 0f, 1000f, 100f);
        track.Add<UiImage>();
        var slider = track.Add<UiSlider>();
        (slider.Max, slider.KeyStep, slider.Focusable) = (100f, 10f, true);
        slider.SetWithoutNotify(50f);
        scene.Ui.RightToLeft = mirrored;
        // The first step gives the slider the focus, so that the key in the next step reaches it.
        scene.World.Actions.Add(InputAction.Down);
        scene.Host.Step();
        scene.World.Actions.Add(key);
        scene.Host.Step();
        // One KeyStep of 10 from 50 gives 60 or 40, and mirroring swaps which arrow raises the
        // value.
        Assert.Equal(after, slider.Value);
    }
}
