/*
 * Checks where rectangles end up on a canvas of 1080 by 1920 units, and how that canvas is fitted
 * into a window. Tests place widgets by anchor or hand them to a vertical or grid layout, then run
 * Ui.Refresh or a whole host step, because a rectangle is only worked out then. Expected
 * rectangles are in canvas units with y growing downwards, already including the parent's
 * position, scale and rise.
 */
using System.Drawing;
using System.Numerics;
using Dunerush.Platform;
using static Dunerush.Tests.Platform.UI.UiScene;

namespace Dunerush.Tests.Platform.UI;

public class UiLayoutTests
{
    /// <summary>
    /// An offset moves the widget from its anchored place: at the bottom, 1920 - 150 - 100 gives y
    /// 1670, and at the top right, 1080 - 100 - 20 gives x 960. Stretch takes margins in the order
    /// left, top, right, bottom, so the width is 1080 - 10 - 30 = 1040.
    /// </summary>
    public static TheoryData<string, RectangleF> Placements => new()
    {
        { "top-left 40,40 200x100", R(40, 40, 200, 100) },
        { "centre 0,0 400x200", R(340, 860, 400, 200) },
        { "bottom 0,-100 600x150", R(240, 1670, 600, 150) },
        { "top-right -20,30 100x100", R(960, 30, 100, 100) },
        { "stretch 10,20,30,40", R(10, 20, 1040, 1860) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void RectanglesAreLaidOutFromAnchorsAndOffsetsOnTheCanvas(string placement, RectangleF expected)
    {
        using var scene = new UiScene();
        var rect = scene.Panel("Widget").Get<UiRect>()!;
        // The row's name picks the call. A new row needs an arm of its own, or it falls to the
        // last one and is stretched.
        _ = placement switch
        {
            "top-left 40,40 200x100" => rect.Place(UiAnchor.TopLeft, 40, 40, 200, 100),
            "centre 0,0 400x200" => rect.Place(UiAnchor.Centre, 0, 0, 400, 200),
            "bottom 0,-100 600x150" => rect.Place(UiAnchor.Bottom, 0, -100, 600, 150),
            "top-right -20,30 100x100" => rect.Place(UiAnchor.TopRight, -20, 30, 100, 100),
            _ => rect.Stretch(10, 20, 30, 40),
        };
        scene.Ui.Refresh();
        Assert.Equal(expected, rect.Rect);
    }

    [Fact]
    public void ChildrenAreLaidOutInTheirParentsRectangle()
    {
        using var scene = new UiScene();
        var panel = scene.Panel("Panel");
        panel.Get<UiRect>()!.Place(UiAnchor.TopLeft, 100, 200, 400, 300);
        var child = UiScene.Node("Child", panel).Add<UiRect>().Stretch(10, 10, 10, 10);
        var corner = UiScene.Node("Corner", panel).Add<UiRect>().Place(UiAnchor.BottomRight, 0, 0, 50, 50);
        scene.Ui.Refresh();
        Assert.Equal(R(110, 210, 380, 280), child.Rect);
        // The corner's far edges meet the panel's: 100 + 400 - 50 and 200 + 300 - 50 are both 450.
        Assert.Equal(R(450, 450, 50, 50), corner.Rect);
    }

    /// <summary>
    /// The smaller of width / 1080 and height / 1920 is the scale, and the space left over is split
    /// evenly. A window of 1000 by 960 gets 0.5, so the canvas is 540 pixels wide and starts at
    /// (1000 - 540) / 2 = 230.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1000, 960, 0.5f, 230f, 0f)]
    [InlineData(540, 1200, 0.5f, 0f, 120f)]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    public void TheCanvasFitsTheWindowWholeAndCentred(int width, int height, float scale, float originX, float originY)
    {
        using var scene = new UiScene(width, height);
        Assert.Equal(scale, scene.Canvas.PixelScale, 4);
        Assert.Equal(new Vector2(originX, originY), scene.Canvas.PixelOrigin);
        Assert.Equal(new Vector2(540, 960), scene.Canvas.ScreenToCanvas(new Vector2(originX + 270 * scale * 2, originY + 480 * scale * 2)));
    }

    [Fact]
    public void PressesInALetterboxedWindowAreMappedOntoTheCanvas()
    {
        using var scene = new UiScene(1000, 960);
        var clicks = 0;
        scene.Button("Corner", 0, 0, 100, 100, onClick: () => clicks++);
        // These are window pixels, given to the host directly because the scene's own helpers
        // convert from canvas units. Pixel 20 lies in the empty band left of 230; without the
        // origin taken off it would count as canvas x 40 and hit the button.
        scene.Host.PointerDown(20, 20);
        scene.Host.PointerUp(20, 20);
        scene.Host.Step();
        Assert.Equal(0, clicks);
        // Pixel (240, 10) is canvas point (20, 20). Press and release within one frame still make
        // a click.
        scene.Host.PointerDown(240, 10);
        scene.Host.PointerUp(240, 10);
        scene.Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AVerticalLayoutStacksActiveChildrenAndFitsItsHeight()
    {
        using var scene = new UiScene();
        var list = scene.Panel("List");
        list.Get<UiRect>()!.Set(UiAnchor.TopLeft, new Vector2(1, 0), new Vector2(0, 100), new Vector2(0, 100));
        var layout = list.Add<UiVerticalLayout>();
        layout.Padding = new UiPadding(20);
        layout.Spacing = 10;
        layout.FitContent = true;
        var rows = Enumerable.Range(0, 3).Select(i => UiScene.Node($"Row{i}", list).Add<UiRect>().Place(UiAnchor.Centre, 0, 0, 300, 100 + i * 50)).ToArray();
        var hidden = UiScene.Node("Hidden", list).Add<UiRect>().Place(UiAnchor.Centre, 0, 0, 300, 999);
        // An inactive child takes up neither its 999 units nor a gap.
        hidden.Object.SetEnabled(false);

        scene.Host.Step();

        // Rows keep their own heights but take the list's width less the padding, 1080 - 40. Each
        // starts 10 below the one before: 120 + 100 + 10 = 230.
        Assert.Equal(R(20, 120, 1040, 100), rows[0].Rect);
        Assert.Equal(R(20, 230, 1040, 150), rows[1].Rect);
        Assert.Equal(R(20, 390, 1040, 200), rows[2].Rect);
        Assert.Equal(R(0, 100, 1080, 20 + 100 + 10 + 150 + 10 + 200 + 20), list.Get<UiRect>()!.Rect);
    }

    /// <summary>
    /// With 0 columns, as many cells as fit make a row: three need 3 * 300 + 2 * 30 = 960 of the
    /// 1080, and a fourth would not fit. Centring halves the remaining 120 into an indent of 60.
    /// </summary>
    [Theory]
    [InlineData(0, false, 3, 0f)]
    [InlineData(0, true, 3, 60f)]
    [InlineData(2, false, 2, 0f)]
    public void AGridLayoutFillsRowsLeftToRight(int columns, bool centre, int perRow, float indent)
    {
        using var scene = new UiScene();
        var grid = scene.Panel("Grid");
        var layout = grid.Add<UiGridLayout>();
        layout.CellSize = new Vector2(300, 200);
        layout.Spacing = new Vector2(30, 40);
        layout.Columns = columns;
        layout.CentreColumns = centre;
        var cells = Enumerable.Range(0, 5).Select(i => UiScene.Node($"Cell{i}", grid).Add<UiRect>()).ToArray();

        scene.Host.Step();

        Assert.Equal(R(indent, 0, 300, 200), cells[0].Rect);
        Assert.Equal(R(indent + 330, 0, 300, 200), cells[1].Rect);
        Assert.Equal(R(indent + 330 * (perRow - 1), 0, 300, 200), cells[perRow - 1].Rect);
        Assert.Equal(R(indent, 240, 300, 200), cells[perRow].Rect);
    }

    [Fact]
    public void TransformScaleAndRiseAnimateAWidgetAboutItsPivot()
    {
        using var scene = new UiScene();
        var praise = scene.Panel("Praise");
        var rect = praise.Get<UiRect>()!.Place(UiAnchor.Centre, 0, 0, 400, 100);
        var label = UiScene.Node("Label", praise).Add<UiRect>().Stretch();
        var text = label.Object.Add<UiText>();
        praise.Transform.LocalScale = new Vector3(2, 2, 1);
        praise.Transform.LocalPosition = new Vector3(0, 50, 0);

        scene.Host.Step();

        // Doubling about the centre (540, 960) gives 800 by 200 from (140, 860). The rise of 50
        // then lifts it to 810, as a transform's y points up, and is not itself doubled.
        Assert.Equal(R(140, 810, 800, 200), rect.Rect);
        Assert.Equal(rect.Rect, label.Rect);
        var item = Assert.Single(scene.Ui.DrawList);
        Assert.Same(text, item.Widget);
        Assert.Equal(0.5f * 2f, item.PixelScale, 4);
    }

    [Fact]
    public void ALayoutScaledToNothingForAFrameComesBackWhole()
    {
        using var scene = new UiScene();
        var list = scene.Panel("Popup");
        var layout = list.Add<UiVerticalLayout>();
        layout.FitContent = true;
        var row = UiScene.Node("Row", list).Add<UiRect>().Place(UiAnchor.Centre, 0, 0, 300, 100);
        // At scale zero the row covers no area on the canvas. The height of 100 must survive that
        // frame, so it cannot be read back from the scaled rectangle.
        list.Transform.LocalScale = Vector3.Zero;
        scene.Host.Step();
        list.Transform.LocalScale = Vector3.One;
        scene.Host.Step();
        Assert.Equal(R(0, 0, 1080, 100), row.Rect);
    }
}
