/*
 * Drives the UI through a scene fixture with simulated presses and checks which widget takes each
 * one, what gets drawn, and what game code sees of the pointer. Button callbacks append to a list
 * or bump a counter, so the assertions compare the clicks and their order. Some tests use the
 * scene's Down, Up and Click helpers; the same-frame test queues raw pointer events on the host
 * and calls Step itself, because there the frame in which a click lands is what matters. Drawing
 * is checked through the draw list, whose last entry is the topmost.
 */
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.UI;

public class UiPointerTests
{
    [Fact]
    public void APressOnAButtonUnderAnOverlayGoesToTheOverlay()
    {
        using var scene = new UiScene();
        var clicks = new List<string>();
        scene.Button("Play", 340, 860, 400, 200, onClick: () => clicks.Add("play"));
        var overlay = scene.Panel("Overlay");
        overlay.Add<UiImage>().Color = Color.Black.WithAlpha(0.5f);
        scene.Button("Ok", 440, 1500, 200, 100, overlay, () => clicks.Add("ok"));

        // The point lies inside Play (x 340 to 740, y 860 to 1060) and outside Ok, so only the
        // overlay's image can keep Play from being clicked.
        scene.Click(540, 960);
        Assert.Empty(clicks);
        // Ok is a child of the overlay and draws after it, so the overlay's own image is the
        // second entry from the end.
        Assert.Same(overlay, scene.Ui.DrawList[^2].Widget.Object);

        scene.Click(540, 1550);
        Assert.Equal(["ok"], clicks);

        // Disabling the overlay object must also take it out of hit testing: the same point that
        // gave nothing before now reaches Play.
        overlay.SetEnabled(false);
        scene.Click(540, 960);
        Assert.Equal(["ok", "play"], clicks);
    }

    [Fact]
    public void OverWidgetIsSetOnTheFrameAWidgetTakesThePressAndTheGameStillSeesThePointer()
    {
        using var scene = new UiScene();
        scene.Button("Play", 0, 0, 200, 200);
        var seen = new List<(bool pressed, bool over)>();
        // The watcher sits on a plain scene object outside the UI, standing in for game code that
        // reads the pointer. It adds one entry per update, so the four entries expected below also
        // fix one frame for each Down or Up.
        SceneObject.Create("Swipe").Add<PointerWatcher>().Seen = seen;

        scene.Down(100, 100);
        scene.Up(100, 100);
        scene.Down(800, 1500);
        scene.Up(800, 1500);

        // The press at (100, 100) is on the button and gives over = true; the one at (800, 1500)
        // hits nothing. PressedThisFrame is true for both, so game code has to check OverWidget
        // itself to ignore presses meant for the UI.
        Assert.Equal([(true, true), (false, false), (true, false), (false, false)], seen);
    }

    private sealed class PointerWatcher : Component
    {
        /// <summary>
        /// Has to be assigned before the first frame runs, since OnUpdate adds to it without a null
        /// check.
        /// </summary>
        public List<(bool, bool)> Seen = null!;
        protected internal override void OnUpdate() => Seen.Add((World.Current.Pointer.PressedThisFrame, World.Current.Pointer.OverWidget));
    }

    [Fact]
    public void APressAndReleaseInOneFrameIsOneClickAndASecondClickInThatFrameWaitsForTheNext()
    {
        using var scene = new UiScene();
        var clicks = new List<(string button, long frame)>();
        // Storing the frame count at the moment of the callback lets the test tell two clicks in
        // one frame from two in successive frames.
        scene.Button("Play", 0, 0, 400, 200, onClick: () => clicks.Add(("play", scene.World.FrameCount)));
        scene.Button("Store", 600, 0, 400, 200, onClick: () => clicks.Add(("store", scene.World.FrameCount)));
        // The host takes pointer events in pixels while buttons are placed in layout units, so
        // points are converted once here.
        var play = scene.Pixel(200, 100);
        var store = scene.Pixel(800, 100);

        // A tap: down and up between two frames, the release a little off the press.
        scene.Host.PointerDown(play.X, play.Y);
        scene.Host.PointerUp(play.X + 3, play.Y + 2);
        scene.Host.Step();
        Assert.Equal([("play", scene.World.FrameCount)], clicks);
        Assert.False(scene.World.Pointer.Down);

        // Two taps between two frames: each is a click, the second a frame later, where it went down.
        clicks.Clear();
        scene.Host.PointerDown(play.X, play.Y);
        scene.Host.PointerUp(play.X, play.Y);
        scene.Host.PointerDown(store.X, store.Y);
        scene.Host.PointerUp(store.X, store.Y);
        scene.Host.Step();
        // Read between the two steps, so it is the number of the frame that handled the first tap;
        // the second tap must carry the next number.
        var first = scene.World.FrameCount;
        scene.Host.Step();
        Assert.Equal([("play", first), ("store", first + 1)], clicks);

        // A press whose release slides off the button in the same frame is no click.
        clicks.Clear();
        scene.Host.PointerDown(play.X, play.Y);
        scene.Host.PointerUp(store.X, store.Y);
        scene.Host.Step();
        Assert.Empty(clicks);
    }

    [Theory]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 1)]
    public void AClickNeedsAnInteractableButtonAndAReleaseOverIt(bool interactable, bool releaseOver, int expected)
    {
        using var scene = new UiScene();
        var clicks = 0;
        var button = scene.Button("Play", 0, 0, 200, 200, onClick: () => clicks++);
        // Set before the press, because the press itself must already leave a non-interactable
        // button unpressed.
        button.Interactable = interactable;

        scene.Down(100, 100);
        Assert.Equal(interactable, button.IsPressed);
        // The button spans x 0 to 200, so a release at 150 is still over it and one at 500 is off
        // it.
        scene.Up(releaseOver ? 150 : 500, 100);

        Assert.Equal(expected, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void AHeldButtonIsTintedAndADisabledOneSwallowsPressesMeantForWhatIsBeneath()
    {
        using var scene = new UiScene();
        var below = 0;
        scene.Button("Below", 0, 0, 400, 400, onClick: () => below++);
        // Top is created later and covers the upper left quarter of Below, so (100, 100) is over
        // both and (300, 300) over Below alone.
        var top = scene.Button("Top", 0, 0, 200, 200);
        var image = top.Object.Get<UiImage>()!;
        image.Color = new Color(1f, 0.5f, 0f);

        scene.Down(100, 100);
        // Holding multiplies the colour by 0.78: 1 becomes 0.78, 0.5 becomes 0.39 and 0 stays 0.
        // The tint shows only in the draw list; the image's own Color is unchanged.
        Assert.Equal(new Color(0.78f, 0.39f, 0f), Tinted(scene, image));
        scene.Up(100, 100);
        Assert.Equal(image.Color, Tinted(scene, image));

        top.Interactable = false;
        scene.Click(100, 100);
        Assert.Equal(0, below);
        Assert.Equal(0.5f, Tinted(scene, image).A, 4);

        scene.Click(300, 300);
        Assert.Equal(1, below);
    }

    /// <summary>
    /// Single throws if the image is missing from the draw list or is in it twice, so this also
    /// checks that it was drawn exactly once.
    /// </summary>
    private static Color Tinted(UiScene scene, UiImage image) => scene.Ui.DrawList.Single(d => d.Widget == image).Color;

    [Fact]
    public void ALabelOnAButtonLetsThePressThroughToTheButton()
    {
        using var scene = new UiScene();
        var clicks = 0;
        var button = scene.Button("Play", 0, 0, 400, 200, onClick: () => clicks++);
        var label = UiScene.Node("Text", button.Object);
        // The label is stretched over the button, so the click point is over the text too and the
        // text must not take the press.
        label.Add<UiRect>().Stretch();
        label.Add<UiText>().Text = "Play";

        scene.Click(200, 100);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void WidgetsDrawInTreeOrderSkippingInactiveObjectsAndDisabledWidgets()
    {
        using var scene = new UiScene();
        var back = scene.Panel("Back");
        back.Add<UiImage>();
        var hidden = scene.Panel("Hidden");
        hidden.Add<UiImage>();
        // This child is not disabled itself; it must vanish only because its parent is.
        UiScene.Node("Child", hidden).Add<UiText>();
        hidden.SetEnabled(false);
        var off = scene.Panel("Off");
        // Here the object stays active and just the widget is off, the other way for something to
        // drop out of the list.
        off.Add<UiImage>().Enabled = false;
        var front = scene.Panel("Front");
        front.Add<UiImage>();
        UiScene.Node("Label", front).Add<UiText>();

        scene.Host.Step();

        Assert.Equal(["Back", "Front", "Label"], scene.Ui.DrawList.Select(d => d.Widget.Object.Name));
    }

    [Fact]
    public void ALaterCanvasByOrderDrawsAndTakesPressesOnTop()
    {
        using var scene = new UiScene();
        var hits = new List<string>();
        var top = SceneObject.Create("Top").Add<UiCanvas>();
        top.Order = 5;
        scene.Button("OnTop", 0, 0, 200, 200, top.Object, () => hits.Add("top"));
        scene.Button("Under", 0, 0, 200, 200, onClick: () => hits.Add("under"));

        scene.Click(100, 100);
        // Changing Order between two clicks must move the canvas below the scene's own one by the
        // next click, although no object was created or reparented.
        top.Order = -1;
        scene.Click(100, 100);

        Assert.Equal(["top", "under"], hits);
    }
}
