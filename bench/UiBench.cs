/*
 * Times the widget system by stepping a headless host over one fixed screen, with no window
 * involved. Setup builds the screen through the Image and Text helpers, checks its widget count,
 * presses the pointer and then calls Run repeatedly for 1.5 seconds. Run therefore needs the host
 * and the bar in place before Setup ends. Each Run changes the bar's value and steps one frame.
 */
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>
/// A frame of the widget system alone: a phone screen of 40 widgets (panels, buttons with labels,
/// a scroll list of entries, bars), laid out twice, routed and listed for drawing, with the pointer held down.
/// </summary>
public sealed class UiBench : IBenchmark
{
    private HeadlessHost host = null!;
    private UiSlider bar = null!;

    public string Name => "ui: 40 widgets laid out and listed for drawing";

    public void Setup()
    {
        host = new HeadlessHost();
        var canvas = SceneObject.Create("Canvas").Add<UiCanvas>();
        var root = canvas.Transform;
        Image(root, "Back", r => r.Stretch());
        for (var i = 0; i < 3; i++)
        {
            var button = Image(root, $"Button{i}", r => r.Place(UiAnchor.Bottom, (i - 1f) * 300f, -80f, 240f, 140f));
            button.Object.Add<UiButton>();
            Text(button.Transform, "Text", $"Go {i}");
        }
        var view = Image(root, "ScrollPanel", r => r.Place(UiAnchor.Top, 0f, 200f, 1000f, 1200f));
        var list = view.Object.Add<UiScrollList>();
        var content = SceneObject.Create("MainContent", view.Transform).Add<UiRect>().Set(UiAnchor.TopLeft, new Vector2(1f, 0f), Vector2.Zero, Vector2.Zero);
        var layout = content.Object.Add<UiVerticalLayout>();
        layout.FitContent = true;
        // Ten entries 220 high with nine gaps of 20 come to 2380, well over the panel's 1200, so
        // the list has more than it can show.
        layout.Spacing = 20f;
        list.Content = content;
        for (var i = 0; i < 10; i++)
        {
            var entry = Image(content.Transform, $"Entry{i}", r => r.Size = new Vector2(1000f, 220f));
            entry.Object.Add<UiButton>();
            Text(entry.Transform, "Text_Usable", "Item in Use");
            Image(entry.Transform, "Image_Border", r => r.Stretch(-6f, -6f, -6f, -6f)).Object.Add<UiOutline>();
        }
        var track = Image(root, "Bar", r => r.Place(UiAnchor.Top, 0f, 60f, 900f, 40f));
        bar = track.Object.Add<UiSlider>();
        bar.Fill = Image(track.Transform, "Fill", r => r.Stretch()).Rect;
        // Counts images and texts: 1 back, 3 × 2 for the buttons, 1 panel, 10 × 3 for the entries
        // and 2 for the bar make 40.
        var texts = host.World.FindAll<Widget>().Count;
        if (texts != 40) throw new InvalidOperationException($"The screen has {texts} widgets, not 40.");
        // Pressed once and not released by this bench, so the measured frames run with the pointer
        // down.
        host.PointerDown(270f, 500f);
        host.Step();
        // The harness's short warm-up ends before the JIT has optimised these paths; a game runs for minutes.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) Run();
    }

    private static UiImage Image(Transform parent, string name, Action<UiRect> place)
    {
        var obj = SceneObject.Create(name, parent);
        place(obj.Add<UiRect>());
        var image = obj.Add<UiImage>();
        image.CornerRadius = 24f;
        return image;
    }

    private static void Text(Transform parent, string name, string text)
    {
        var obj = SceneObject.Create(name, parent);
        obj.Add<UiRect>().Stretch();
        obj.Add<UiText>().Text = text;
    }

    public void Run()
    {
        // A new value each frame gives the fill something to change; the remainder wraps it, so
        // 0.995 goes to about 0.005.
        bar.Value = (bar.Value + 0.01f) % 1f;
        host.Step();
    }

    public void Cleanup() => host.Dispose();
}
