using Dunerush.Tests.Support;
using System.Diagnostics;
using System.Numerics;
using Dunerush.Desktop;
using Dunerush.Platform;

namespace Dunerush.Tests.Desktop;

/// <summary>Draws a fixture scene in a real window on a private X server and reads the picture back.</summary>
[Collection(ProcessWide.Name)]
public sealed class RenderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("dunerush-render-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Starts Xvfb on a free display and points this process at it; null when there is no Xvfb.</summary>
    private static Process? StartDisplay()
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb is null) return null;
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        var line = server.StandardOutput.ReadLine();
        if (!int.TryParse(line, out var display)) throw new InvalidOperationException($"Xvfb did not say which display it took: \"{line}\".");
        SetDisplay(":" + display);
        return server;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    // The window library reads the process's own environment, which .NET's copy does not reach.
    private static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display is null) unsetenv("DISPLAY");
        else setenv("DISPLAY", display, 1);
    }

    /// <summary>Runs <paramref name="draw"/> with a display: a private Xvfb, or the one this process has (the tests are skipped without either).</summary>
    private static void OnDisplay(Action draw)
    {
        var oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        using var server = StartDisplay();
        try
        {
            draw();
        }
        finally
        {
            SetDisplay(oldDisplay);
            if (server is not null && !server.HasExited) server.Kill();
        }
    }

    private static MeshRenderer Box(Vector3 position, Color color)
    {
        var obj = SceneObject.Create("Box");
        obj.Transform.Position = position;
        var renderer = obj.Add<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.SharedMaterial = new Material("Box", color);
        return renderer;
    }

    [WindowFact]
    public void ThePictureHasPlusXOnTheRightTheSkyOnTopAndTheFacesTowardsTheCamera()
    {
        OnDisplay(() =>
        {
            using var host = new HeadlessHost(folder);
            var camera = SceneObject.Create("Camera").Add<Camera>();
            camera.SkyTop = new Color(0f, 0f, 1f);
            camera.SkyHorizon = new Color(0.5f, 0.5f, 1f);
            var lighting = SceneLighting.Current;
            // Sunlight straight along +z: faces turned to the camera are lit, the far faces get only the ambient.
            lighting.SunDirection = Vector3.UnitZ;
            lighting.SunColor = new Color(0.8f, 0.8f, 0.8f);
            lighting.Ambient = new Color(0.1f, 0.1f, 0.1f);
            Box(new Vector3(2.5f, 0f, 10f), Color.Red);
            Box(new Vector3(-2.5f, 0f, 10f), Color.Blue);
            Box(new Vector3(0f, 0f, 10f), Color.White);

            var shot = Path.Combine(folder, "fixture.png");
            using (var window = new WindowHost(host.World, Launcher.Parts(mute: true), 540, 960, limitFrameRate: false))
            {
                window.Frame(1f / 60f);
                window.SaveScreenshot(shot);
            }
            var image = PngImage.Read(shot);

            var (centreX, centreY) = (image.Width / 2, image.Height / 2);
            var reds = Columns(image, centreY, p => p.R > 150 && p.G < 60 && p.B < 60);
            var blues = Columns(image, centreY, p => p.B > 150 && p.R < 60 && p.G < 60);
            Assert.NotEmpty(reds);
            Assert.NotEmpty(blues);
            Assert.True(reds.Min() > centreX, "the box at +x shows on the right");
            Assert.True(blues.Max() < centreX, "the box at −x shows on the left");

            var top = image[centreX, 2];
            Assert.True(top.B > 200 && top.R < 60, $"the top of the picture is the sky's top colour, not {top}");

            var face = image[centreX, centreY];
            Assert.True(face.R > 150 && face.G > 150, $"the lit face turned to the camera is drawn, not the dark far face: {face}");
        });
    }

    [WindowFact]
    public void AMeshDrawnWhereOthersLeftTheViewForGoodLooksAsItDoesInAFreshWindow()
    {
        OnDisplay(() =>
        {
            using var host = new HeadlessHost(folder);
            SceneObject.Create("Camera").Add<Camera>();
            // Two meshes with more vertices than the one that comes after them, several copies each.
            var gone = new List<SceneObject>();
            for (var i = 0; i < 3; i++)
            {
                var sphere = Box(new Vector3(-3f + i * 3f, 2f, 12f), Color.Red);
                sphere.Mesh = Mesh.Sphere;
                gone.Add(sphere.Object);
                var capsule = Box(new Vector3(-3f + i * 3f, -2f, 12f), Color.Blue);
                capsule.Mesh = Mesh.Capsule;
                gone.Add(capsule.Object);
            }
            var reused = Path.Combine(folder, "reused.png");
            var fresh = Path.Combine(folder, "fresh.png");
            using (var window = new WindowHost(host.World, Launcher.Parts(mute: true), 270, 480, limitFrameRate: false))
            {
                window.Frame(1f / 60f);
                foreach (var obj in gone) obj.SetEnabled(false);
                // Long enough for the renderer to let go of what it kept for the meshes that left.
                for (var i = 0; i < 610; i++) window.Frame(1f / 60f);
                Cones();
                window.Frame(1f / 60f);
                window.SaveScreenshot(reused);
            }
            foreach (var obj in gone) obj.Destroy();
            host.Step();
            using (var window = new WindowHost(host.World, Launcher.Parts(mute: true), 270, 480, limitFrameRate: false))
            {
                window.Frame(1f / 60f);
                window.SaveScreenshot(fresh);
            }
            var a = PngImage.Read(reused);
            var b = PngImage.Read(fresh);
            Assert.Equal(b.Pixels.Length, a.Pixels.Length);
            var different = 0;
            for (var i = 0; i < a.Pixels.Length; i++)
                if (Math.Abs(a.Pixels[i] - b.Pixels[i]) > 8) different++;
            Assert.True(different == 0, $"{different} colour values differ between the picture after the reuse and a fresh window's");
            Assert.NotEmpty(Columns(a, a.Height / 2, p => p.G > 150 && p.R < 80 && p.B < 80));
        });

        static void Cones()
        {
            for (var i = 0; i < 4; i++)
            {
                var cone = Box(new Vector3(-3f + i * 2f, 0f, 10f), Color.Green);
                cone.Mesh = Mesh.Cone;
                cone.Object.Transform.LocalScale = new Vector3(1.5f);
            }
        }
    }

    [Fact]
    public void AScriptBeyondLatinIsRasterisedTheFirstTimeATextNeedsItAndLatinStays()
    {
        OnDisplay(() =>
        {
            using var host = new HeadlessHost(folder);
            using var window = new WindowHost(host.World, Launcher.Parts(mute: true), 270, 480, limitFrameRate: false);
            using var font = WindowFont.Open(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf"));
            Assert.NotNull(font);
            Assert.True(font.IsLoaded('A') && font.IsLoaded('é'));
            Assert.True(font.Has('Ж') && !font.IsLoaded('Ж'));

            Assert.True(font.Need("Жанна and Ωμέγα"), "the atlas is built again for the Cyrillic and Greek letters");
            Assert.True(font.IsLoaded('Ж') && font.IsLoaded('Ω') && font.IsLoaded('A'));
            Assert.False(font.IsLoaded('س'));
            Assert.False(font.Need("Жанна"), "a block already loaded is not loaded again");
            Assert.False(font.Need("中文"), "what the font does not have asks for nothing");
            Assert.Equal(2, font.Loads);
        });
    }

    private static List<int> Columns(PngImage image, int y, Func<(byte R, byte G, byte B), bool> match)
    {
        var found = new List<int>();
        for (var x = 0; x < image.Width; x++)
            if (match(image[x, y])) found.Add(x);
        return found;
    }
}
