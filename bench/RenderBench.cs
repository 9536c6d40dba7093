/*
 * Measures whole frames drawn in a real window and reports their median. Setup creates the window,
 * has BuildScene fill the world with solids, emitters and widgets, and checks the totals before
 * anything is recorded. Run moves one solid, draws a frame and stores its time; Cleanup turns the
 * stored times into the printed line. When no display is set, the window stays null, and Run and
 * the report in Cleanup are skipped.
 */
using System.Diagnostics;
using System.Numerics;
using Dunerush.Desktop;
using Dunerush.Platform;
using EngineColor = Dunerush.Platform.Color;

namespace Dunerush.Bench;

/// <summary>
/// Whole frames in a real 540 × 960 window: 300 primitives, 20 particle emitters and 40 widgets,
/// updated, drawn and swapped. Needs a display: run it under <c>xvfb-run -a</c>.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    private HeadlessHost host = null!;
    private WindowHost? window;
    /// <summary>
    /// Milliseconds per frame in the order they were run, which Cleanup relies on to drop the
    /// earliest ones.
    /// </summary>
    private readonly List<double> frames = new();
    private Transform mover = null!;

    public string Name => "render: 300 primitives, 20 emitters, 40 widgets";

    public void Setup()
    {
        // Created before the display check because Cleanup disposes it even when the bench is
        // skipped.
        host = new HeadlessHost();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: skipped, no display (run the benchmarks under xvfb-run -a)");
            return;
        }
        // The frame rate limit is off so that the times show the work of a frame and not a wait
        // between frames.
        window = new WindowHost(host.World, Launcher.Parts(mute: true), 540, 960, limitFrameRate: false);
        BuildScene();
        window.Frame(1f / 60f);
        // A changed scene would make the figures incomparable, so a wrong count stops the bench
        // here.
        if (host.World.FindAll<MeshRenderer>().Count != 300 || host.World.FindAll<ParticleEmitter>().Count != 20 || host.World.FindAll<Widget>().Count != 40)
            throw new InvalidOperationException("The benchmark scene does not have 300 renderers, 20 emitters and 40 widgets.");
    }

    private void BuildScene()
    {
        var camera = SceneObject.Create("Camera");
        camera.Transform.Position = new Vector3(0f, 6f, -8f);
        camera.Transform.EulerAngles = new Vector3(20f, 0f, 0f);
        camera.Add<Camera>();

        Mesh[] shapes = [Mesh.Cube, Mesh.Sphere, Mesh.Capsule, Mesh.Cylinder, Mesh.Cone];
        var materials = Enumerable.Range(0, 6).Select(i => new Material("M" + i, new EngineColor(0.3f + 0.1f * i, 0.8f - 0.1f * i, 0.5f))).ToArray();
        var ground = Solid(Mesh.Plane, new Vector3(0, 0, 50), new Vector3(14, 1, 120), new Material("Sand", new EngineColor(0.9f, 0.8f, 0.6f)));
        // 299 solids and the ground above make the 300 renderers that Setup checks for.
        for (var i = 0; i < 299; i++)
        {
            // Seven solids to a row, rows 1.6 apart: i = 10 gives x = 3 - 3 = 0 and, with 10 / 7 =
            // 1 in whole numbers, z = 2 + 1.6 = 3.6.
            var r = Solid(shapes[i % shapes.Length], new Vector3(i % 7 - 3f, 0.5f, 2f + i / 7 * 1.6f), new Vector3(0.7f), materials[i % materials.Length]);
            // Every renderer that changed its colour draws alone, as pushed obstacles do.
            if (i % 25 == 0) r.Material.Color = EngineColor.Red;
            r.CastsShadow = i % 3 == 0;
            // Number 10 is neither recoloured nor a shadow caster, so the solid that Run moves is
            // a plain one.
            if (i == 10) mover = r.Transform;
        }
        _ = ground;

        for (var i = 0; i < 20; i++)
        {
            var obj = SceneObject.Create("Emitter" + i);
            obj.Transform.Position = new Vector3(i % 2 == 0 ? -4f : 4f, 0.3f, 3f + i * 3f);
            var emitter = obj.Add<ParticleEmitter>();
            emitter.Rate = 30f;
            emitter.MinSpeed = 1f;
            emitter.MaxSpeed = 3f;
            emitter.Gravity = 2f;
            emitter.StartColor = new EngineColor(1f, 0.9f, 0.6f);
            emitter.Additive = i % 2 == 0;
        }

        var canvas = SceneObject.Create("Canvas").Add<UiCanvas>();
        var root = canvas.Transform;
        Panel(root, "Top", r => r.Place(UiAnchor.Top, 0f, 80f, 1000f, 120f));
        for (var i = 0; i < 13; i++)
        {
            // Four to a row at x = -375, -125, 125 and 375; the thirteenth, i = 12, starts a
            // fourth row at y = -80 - 3 × 170 = -590.
            var button = Panel(root, "Button" + i, r => r.Place(UiAnchor.Bottom, (i % 4 - 1.5f) * 250f, -80f - i / 4 * 170f, 220f, 140f));
            button.Object.Add<UiButton>();
            Label(button.Transform, "Go " + i);
        }
        // 1 + 13 × 2 widgets so far; thirteen small badges make it 40.
        for (var i = 0; i < 13; i++) Panel(root, "Badge" + i, r => r.Place(UiAnchor.Top, (i - 6f) * 75f, 240f, 60f, 60f));
    }

    private static MeshRenderer Solid(Mesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var obj = SceneObject.Create(mesh.Name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.Add<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// Adds one widget to the total of 40, the image; the rect it sits on and a button added later
    /// do not count.
    /// </summary>
    private static UiImage Panel(Transform parent, string name, Action<UiRect> place)
    {
        var obj = SceneObject.Create(name, parent);
        place(obj.Add<UiRect>());
        var image = obj.Add<UiImage>();
        image.CornerRadius = 20f;
        image.Color = new EngineColor(1f, 1f, 1f, 0.85f);
        return image;
    }

    private static void Label(Transform parent, string text)
    {
        var obj = SceneObject.Create("Text", parent);
        obj.Add<UiRect>().Stretch();
        obj.Add<UiText>().Text = text;
    }

    public void Run()
    {
        if (window is null) return;
        var start = Stopwatch.GetTimestamp();
        // The clock is already running, so moving the solid is part of the measured time.
        mover.Position += new Vector3(0f, 0f, 0.01f);
        window.Frame(1f / 60f);
        frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    public void Cleanup()
    {
        if (window is not null)
        {
            // The first 200 frames are treated as warm-up and left out, so the median needs more
            // than 200 recorded frames. With an even number left, the index picks the upper of the
            // two middle values.
            var sorted = frames.Skip(200).OrderBy(f => f).ToArray();
            var median = sorted[sorted.Length / 2];
            Console.WriteLine($"render: median frame {median:F2} ms ({1000.0 / median:F0} frames per second), {window.DrawCalls} draw calls in the 3D view");
            window.Dispose();
        }
        host.Dispose();
    }
}
