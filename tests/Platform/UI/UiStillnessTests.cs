/*
 * Checks the three signals the UI gives about a frame: whether the widgets cover the window,
 * whether they changed, and whether a menu is shown. Each test builds a small scene, steps the
 * host so the frame is worked out, and reads the signals from the scene's Ui. The change test also
 * follows a version number that must move in step with the changed flag.
 */
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.UI;

/// <summary>What the widget system tells the window about a frame: a menu is up, the widgets cover it, they changed.</summary>
public sealed class UiStillnessTests
{
    private static readonly Texture Solid = new("Solid", 2, 2, Color.White);
    private static readonly Texture SeeThrough = new("See-through", 2, 2, Color.White.WithAlpha(0.5f));

    [Theory]
    [InlineData("a plain colour over the whole canvas", "plain", 1f, 0f, 0f, true)]
    [InlineData("an opaque picture over the whole canvas", "solid", 1f, 0f, 0f, true)]
    [InlineData("a picture with see-through pixels", "see-through", 1f, 0f, 0f, false)]
    [InlineData("a colour that is not quite opaque", "plain", 0.95f, 0f, 0f, false)]
    [InlineData("rounded corners", "plain", 1f, 20f, 0f, false)]
    [InlineData("a strip short of the edge", "plain", 1f, 0f, 4f, false)]
    public void OnlyAnOpaqueSquareWidgetOverTheWholeWindowCoversIt(string what, string picture, float alpha, float corner, float inset, bool covers)
    {
        using var scene = new UiScene();
        var backdrop = scene.Panel("Backdrop");
        // Only one side is inset, so 4 units leave a single uncovered strip, enough to lose the
        // cover.
        backdrop.Get<UiRect>()!.Stretch(inset, 0f, 0f, 0f);
        var image = backdrop.Add<UiImage>();
        image.Color = Color.White.WithAlpha(alpha);
        image.CornerRadius = corner;
        // Any other name gives no texture, which draws the image as its plain colour.
        image.Texture = picture switch { "solid" => Solid, "see-through" => SeeThrough, _ => null };
        scene.Host.Step();
        Assert.True(covers == scene.Ui.CoversWindow, what);

        // The same scene must give up its cover once the backdrop is off, so a result kept from
        // the frame before would fail here.
        backdrop.SetEnabled(false);
        scene.Host.Step();
        Assert.False(scene.Ui.CoversWindow);
    }

    [Fact]
    public void TheWidgetsCountAsChangedOnlyInTheFrameSomethingMovesChangesOrComes()
    {
        using var scene = new UiScene();
        var button = scene.Button("Play", 100, 100, 300, 100);
        var label = UiScene.Node("Label", button.Object);
        label.Add<UiRect>().Stretch();
        var text = label.Add<UiText>();
        text.Text = "PLAY";
        // The first step brings the widgets in, which counts as a change; the second has nothing
        // new and gives the still frame to start from.
        scene.Host.Step();
        scene.Host.Step();
        Assert.False(scene.Ui.WidgetsChanged);
        var version = scene.Ui.WidgetsVersion;

        // Run in order on one scene, each from the state the last one left: the label has to be
        // hidden before showing it can be a change.
        var changes = new (string What, Action Change)[]
        {
            ("moved", () => button.Object.Get<UiRect>()!.Place(UiAnchor.TopLeft, 120, 100, 300, 100)),
            ("new text", () => text.Text = "GO"),
            ("new colour", () => text.Color = Color.Black),
            ("hidden", () => label.SetEnabled(false)),
            ("shown", () => label.SetEnabled(true)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            scene.Host.Step();
            Assert.True(scene.Ui.WidgetsChanged, what);
            // A changed frame adds exactly one to the version, and the still frame after it adds
            // none.
            Assert.Equal(++version, scene.Ui.WidgetsVersion);
            scene.Host.Step();
            Assert.False(scene.Ui.WidgetsChanged, what + ", a frame later");
            Assert.Equal(version, scene.Ui.WidgetsVersion);
        }
    }

    [Fact]
    public void AMenuIsShownWhileItsScreenIsActive()
    {
        using var scene = new UiScene();
        var menu = scene.Panel("Levels");
        menu.Add<UiMenu>();
        scene.Host.Step();
        Assert.True(scene.Ui.MenuShown);
        menu.SetEnabled(false);
        // Read without a step in between, so the answer must follow the enabled state at once.
        Assert.False(scene.Ui.MenuShown);
        // Switched on again first, so that it is the destruction, not the disabling, that hides
        // the menu below.
        menu.SetEnabled(true);
        menu.Destroy();
        scene.Host.Step();
        Assert.False(scene.Ui.MenuShown);
    }
}
