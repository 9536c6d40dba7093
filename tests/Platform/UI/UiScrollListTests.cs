/*
 * Drives a scroll list through a headless UI scene by dragging, tapping and turning the wheel,
 * then reads back its position, its clip and the clicks that got through. Each test builds its own
 * Store, which lays out ten entries inside the list and one button below it, and steps the host
 * once so rectangles exist before input arrives. Pointer calls on the scene take canvas units with
 * y growing downwards, while the draw list is in window pixels at half that scale. Clicks collects
 * entry ids, with -1 for the button outside the list.
 */
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.UI;

public class UiScrollListTests
{
    /// <summary>A list 1000 units tall at the top of the canvas holding ten 300-unit buttons, 3000 units in all.</summary>
    private sealed class Store : IDisposable
    {
        public readonly UiScene Scene = new();
        public readonly UiScrollList List;
        public readonly UiRect Content;
        public readonly List<int> Clicks = new();
        public readonly UiButton[] Entries;

        public Store()
        {
            var view = Scene.Panel("ScrollPanel");
            view.Get<UiRect>()!.Place(UiAnchor.TopLeft, 0, 0, 1080, 1000);
            view.Add<UiImage>();
            List = view.Add<UiScrollList>();
            Content = UiScene.Node("MainContent", view).Add<UiRect>().Set(UiAnchor.TopLeft, new Vector2(1, 0), Vector2.Zero, Vector2.Zero);
            // The content takes its height from its entries, 10 x 300 = 3000, and the scroll range
            // of 3000 - 1000 = 2000 rests on that.
            Content.Object.Add<UiVerticalLayout>().FitContent = true;
            List.Content = Content;
            Entries = Enumerable.Range(1, 10).Select(id =>
            {
                var entry = Scene.Button($"Entry{id}", 0, 0, 1080, 300, Content.Object, () => Clicks.Add(id));
                return entry;
            }).ToArray();
            // Lies at y 1200 to 1500, clear of the list, so it shows whether hidden entries
            // swallow presses meant for what is under them.
            Scene.Button("Below", 0, 1200, 1080, 300, onClick: () => Clicks.Add(-1));
            Scene.Host.Step();
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void ADragMovesTheContentAndStopsAtEitherEnd()
    {
        using var store = new Store();
        store.Scene.Down(500, 800);
        store.Scene.Move(500, 500);
        Assert.Equal(new Vector2(0, 300), store.List.Position);
        Assert.Equal(-300, store.Content.Rect.Y, 3);
        // Far past the end, so the position has to stop at 2000, where the last entry meets the
        // bottom of the list.
        store.Scene.Move(500, -5000);
        store.Scene.Up(500, -5000);
        Assert.Equal(new Vector2(0, 2000), store.List.Position);

        store.Scene.Down(500, 100);
        store.Scene.Move(500, 9000);
        store.Scene.Up(500, 9000);
        Assert.Equal(Vector2.Zero, store.List.Position);
        // Both drags began and ended with a button press over entries, so an empty list shows that
        // a drag does not click.
        Assert.Empty(store.Clicks);
    }

    [Fact]
    public void ATapOnAnEntryClicksItButADragPastTheThresholdScrollsInstead()
    {
        using var store = new Store();
        // With no scrolling, y 450 falls in the second entry, which spans 300 to 600.
        store.Scene.Click(500, 450);
        Assert.Equal([2], store.Clicks);

        store.Scene.Down(500, 450);
        // 20 units is still a tap in progress; the move to 350 makes it 100, which turns it into a
        // scroll and takes the press from the entry.
        store.Scene.Move(500, 430);
        Assert.True(store.Entries[1].IsPressed);
        store.Scene.Move(500, 350);
        Assert.False(store.Entries[1].IsPressed);
        store.Scene.Up(500, 350);
        Assert.Equal([2], store.Clicks);
        // The scroll counts from the point of the press, 450 - 350, not from where the threshold
        // was passed.
        Assert.Equal(100, store.List.Position.Y, 3);
    }

    [Fact]
    public void EntriesScrolledOutOfTheListAreClippedForDrawingAndPresses()
    {
        using var store = new Store();
        // Entry 6 starts at 1500 in the content, so it now spans 800 to 1100 on the canvas and the
        // list cuts it at 1000.
        store.List.Position = new Vector2(0, 700);
        store.Scene.Host.Step();

        var entry6 = store.Scene.Ui.DrawList.Single(d => d.Widget.Object == store.Entries[5].Object);
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 540, 500), entry6.Clip);
        // The rectangle stays whole, 150 pixels for 300 units; only the clip ends at 500.
        Assert.Equal(new System.Drawing.RectangleF(0, 400, 540, 150), entry6.Rect);

        // Nothing is visible at 1100. At 1300 entry 7 would lie under the pointer but is clipped
        // away, so the button below gets the click.
        store.Scene.Click(500, 1100);
        store.Scene.Click(500, 1300);
        Assert.Equal([-1], store.Clicks);
        store.Scene.Click(500, 950);
        Assert.Equal([-1, 6], store.Clicks);
    }

    [Fact]
    public void TheWheelScrollsTheListUnderThePointerOnly()
    {
        using var store = new Store();
        var p = store.Scene.Pixel(500, 500);
        store.Scene.Host.PointerMove(p.X, p.Y);
        World.Current.TextInput.Wheel(-3);
        store.Scene.Host.Step();
        // Three notches down move 360 units, 120 a notch, so one notch up returns to 240.
        Assert.Equal(360, store.List.Position.Y, 3);
        World.Current.TextInput.Wheel(1);
        store.Scene.Host.Step();
        Assert.Equal(240, store.List.Position.Y, 3);

        // Below the list, where the same wheel turn must leave its position alone.
        p = store.Scene.Pixel(500, 1300);
        store.Scene.Host.PointerMove(p.X, p.Y);
        World.Current.TextInput.Wheel(-3);
        store.Scene.Host.Step();
        Assert.Equal(240, store.List.Position.Y, 3);
    }
}
