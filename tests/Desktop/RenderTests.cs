/*
 * Opens real windows on a virtual X display, draws small scenes or a whole race, saves each
 * picture as a PNG and checks its pixels. OnDisplay wraps each test body: it starts the display,
 * runs the body and puts DISPLAY back afterwards. Inside it a host is made before any scene
 * object, then a WindowHost on its world; Frame draws and SaveScreenshot writes the file that
 * PngImage reads. DISPLAY belongs to the whole process, so the class sits in the ProcessWide
 * collection. Box builds the scene pieces, while Columns, Same and Differing turn pictures into
 * facts to assert; the font test uses the window but checks no picture.
 */
using System.Diagnostics;
using System.Numerics;
using Dunerush.Desktop;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Desktop;

/// <summary>Draws a fixture scene in a real window on a private X server and reads the picture back.</summary>
[Collection(ProcessWide.Name)]
[Trait(Slow.Trait, Slow.Value)]
public sealed class RenderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own folder for
    /// screenshots and host data.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("dunerush-render-").FullName;

    public void Dispose()
    {
        // Only an IOException is swallowed, so a file still in use does not turn a passed test
        // into a failure.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Starts Xvfb on a free display and points this process at it; null when there is no Xvfb.</summary>
    private static Process? StartDisplay()
    {
        // Takes the first PATH entry that holds an Xvfb file; with none, the result is null and
        // the caller keeps the display it already has.
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb is null) return null;
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        // With -displayfd 1 the server picks a free display number itself and writes it to its
        // standard output, so parallel servers do not fight over a fixed number.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        // Blocks until the server has written its number, which also means it is ready for
        // clients. If the server exits first, the line is null and the parse below throws.
        var line = server.StandardOutput.ReadLine();
        if (!int.TryParse(line, out var display)) throw new InvalidOperationException($"Xvfb did not say which display it took: \"{line}\".");
        // A printed 7 becomes ":7", the form X clients expect for a local display.
        SetDisplay(":" + display);
        return server;
    }

    /// <summary>
    /// A non-zero overwrite replaces a value that is already set; with zero the old display would
    /// stay.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    // The window library reads the process's own environment, which .NET's copy does not reach.
    private static void SetDisplay(string? display)
    {
        // Both copies of the environment are kept in step: this one is what .NET code and child
        // processes see, the libc call below is what native code sees. Null removes the variable
        // from both.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display is null) unsetenv("DISPLAY");
        else setenv("DISPLAY", display, 1);
    }

    /// <summary>Runs <paramref name="draw"/> with a display: a private Xvfb, or the one this process has (the tests are skipped without either).</summary>
    private static void OnDisplay(Action draw)
    {
        // Read before StartDisplay, which overwrites DISPLAY with the private server's number.
        var oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        // Disposing a Process only releases its handle and leaves the program running, hence the
        // Kill in the finally block.
        using var server = StartDisplay();
        try
        {
            draw();
        }
        finally
        {
            // Restored even when an assertion in the body throws, so a later test does not inherit
            // the name of a dead display.
            SetDisplay(oldDisplay);
            if (server is not null && !server.HasExited) server.Kill();
        }
    }

    /// <summary>
    /// Each call makes its own Material, so one box's colour cannot affect another's. The renderer
    /// is returned so that callers can swap the mesh or reach the object behind it.
    /// </summary>
    private static MeshRenderer Box(Vector3 position, Color color)
    {
        var obj = SceneObject.Create("Box");
        obj.Transform.Position = position;
        var renderer = obj.Add<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.SharedMaterial = new Material("Box", color);
        return renderer;
    }

    /// <summary>
    /// Guards the handedness and face culling of the renderer: a mirrored picture would swap red
    /// and blue, an upside-down one would put the horizon on top, and wrong culling would show the
    /// unlit far faces.
    /// </summary>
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
            // As plain fractions of 255, the ambient alone gives a white face about 26 and the sun
            // adds about 204, so the threshold of 150 further down separates lit from unlit.
            lighting.SunColor = new Color(0.8f, 0.8f, 0.8f);
            lighting.Ambient = new Color(0.1f, 0.1f, 0.1f);
            // Red and blue mark the two sides; the white box in the middle supplies the face whose
            // brightness is checked.
            Box(new Vector3(2.5f, 0f, 10f), Color.Red);
            Box(new Vector3(-2.5f, 0f, 10f), Color.Blue);
            Box(new Vector3(0f, 0f, 10f), Color.White);

            var shot = Path.Combine(folder, "fixture.png");
            // The window is closed before the picture is examined. The frame limit is off, so
            // frames do not wait for real time.
            using (var window = new WindowHost(host.World, Launcher.Parts(mute: true), 540, 960, limitFrameRate: false))
            {
                window.Frame(1f / 60f);
                window.SaveScreenshot(shot);
            }
            var image = PngImage.Read(shot);

            var (centreX, centreY) = (image.Width / 2, image.Height / 2);
            // The other two channels must be low as well, which keeps the white box and the sky
            // out of both lists.
            var reds = Columns(image, centreY, p => p.R > 150 && p.G < 60 && p.B < 60);
            var blues = Columns(image, centreY, p => p.B > 150 && p.R < 60 && p.G < 60);
            // Min and Max throw on an empty list, so a missing box is reported here first.
            Assert.NotEmpty(reds);
            Assert.NotEmpty(blues);
            // The leftmost red column must already be past the centre, so the entire box lies on
            // the right and not just part of it.
            Assert.True(reds.Min() > centreX, "the box at +x shows on the right");
            Assert.True(blues.Max() < centreX, "the box at −x shows on the left");

            // Row 0 is the top of the picture. Both sky colours have full blue, so red tells them
            // apart: 0 at the top against 0.5, about 128, at the horizon.
            var top = image[centreX, 2];
            Assert.True(top.B > 200 && top.R < 60, $"the top of the picture is the sky's top colour, not {top}");

            var face = image[centreX, centreY];
            Assert.True(face.R > 150 && face.G > 150, $"the lit face turned to the camera is drawn, not the dark far face: {face}");
        });
    }

    /// <summary>
    /// Checks that storage the renderer frees and hands to another mesh carries nothing over: the
    /// same cones are drawn once after such a reuse and once in a new window, and the pictures are
    /// compared.
    /// </summary>
    [WindowFact]
    public void AMeshDrawnWhereOthersLeftTheViewForGoodLooksAsItDoesInAFreshWindow()
    {
        OnDisplay(() =>
        {
            using var host = new HeadlessHost(folder);
            SceneObject.Create("Camera").Add<Camera>();
            // Two meshes with more vertices than the one that comes after them, several copies each.
            var gone = new List<SceneObject>();
            // Gives x = -3, 0 and 3, with the spheres in a row at y 2 and the capsules at y -2.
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
                // The spheres and capsules must be drawn once, otherwise the renderer would hold
                // nothing for them to let go of.
                window.Frame(1f / 60f);
                foreach (var obj in gone) obj.SetEnabled(false);
                // Long enough for the renderer to let go of what it kept for the meshes that left.
                for (var i = 0; i < 610; i++) window.Frame(1f / 60f);
                // The cones are created only after the wait, so their mesh is first met when the
                // earlier ones have been released.
                Cones();
                window.Frame(1f / 60f);
                window.SaveScreenshot(reused);
            }
            // Until now the objects were only disabled. They are destroyed and the world is
            // stepped once before the second window opens, leaving the cones as the scene to draw.
            foreach (var obj in gone) obj.Destroy();
            host.Step();
            using (var window = new WindowHost(host.World, Launcher.Parts(mute: true), 270, 480, limitFrameRate: false))
            {
                window.Frame(1f / 60f);
                window.SaveScreenshot(fresh);
            }
            var a = PngImage.Read(reused);
            var b = PngImage.Read(fresh);
            // The loop below indexes both arrays by the length of the first, so the sizes must
            // agree.
            Assert.Equal(b.Pixels.Length, a.Pixels.Length);
            var different = 0;
            // Compares single colour values, not whole pixels; a gap of 8 is still accepted and 9
            // counts as different.
            for (var i = 0; i < a.Pixels.Length; i++)
                if (Math.Abs(a.Pixels[i] - b.Pixels[i]) > 8) different++;
            Assert.True(different == 0, $"{different} colour values differ between the picture after the reuse and a fresh window's");
            // Two equally empty pictures would also match, so green cones must be seen on the
            // middle row.
            Assert.NotEmpty(Columns(a, a.Height / 2, p => p.G > 150 && p.R < 80 && p.B < 80));
        });

        static void Cones()
        {
            // Puts the cones at x = -3, -1, 1 and 3.
            for (var i = 0; i < 4; i++)
            {
                var cone = Box(new Vector3(-3f + i * 2f, 0f, 10f), Color.Green);
                cone.Mesh = Mesh.Cone;
                cone.Object.Transform.LocalScale = new Vector3(1.5f);
            }
        }
    }

    /// <summary>
    /// Covers both ways a mesh can be drawn, merged and instanced, and samples single points on
    /// either side of the wall's edge.
    /// </summary>
    [WindowFact]
    public void ARendererThatShowsThroughIsDrawnFlatOnlyWhereSomethingHidesIt()
    {
        OnDisplay(() =>
        {
            using var host = new HeadlessHost(folder);
            var camera = SceneObject.Create("Camera").Add<Camera>();
            // A green wall over the left half of the view, nearer than everything else.
            var wall = Box(new Vector3(-3f, 0f, 8f), Color.Green);
            // Centred on x = -3 and 6 wide, the wall spans x from -6 to 0, so its right edge falls
            // on the middle of the view.
            wall.Transform.LocalScale = new Vector3(6f, 10f, 0.5f);
            // Two red boxes half behind the wall's edge, one small enough to be merged on the CPU and
            // one drawn instanced, and a red box wholly behind the wall that does not show through.
            var yellow = new Color(1f, 1f, 0f);
            var merged = Box(new Vector3(0f, 1.5f, 12f), Color.Red);
            var instanced = Box(new Vector3(0f, -1.5f, 12f), Color.Red);
            instanced.Mesh = ManyVertices();
            // Makes sure the two boxes really fall on either side of the 600-vertex limit;
            // otherwise both would take the same path and one would go untested.
            Assert.True(instanced.Mesh.Vertices.Length > 600 && merged.Mesh!.Vertices.Length <= 600);
            foreach (var box in new[] { merged, instanced })
            {
                // Two wide around x = 0, each box reaches from -1 to 1: the left half is behind
                // the wall and the right half is in the open.
                box.Transform.LocalScale = new Vector3(2f, 1.2f, 1f);
                box.ShowThrough = yellow;
            }
            Box(new Vector3(-2.5f, 0f, 12f), Color.Red);

            var shot = Path.Combine(folder, "through.png");
            using (var window = new WindowHost(host.World, Launcher.Parts(mute: true), 540, 960, limitFrameRate: false))
            {
                window.Frame(1f / 60f);
                window.SaveScreenshot(shot);
            }
            var image = PngImage.Read(shot);
            (byte R, byte G, byte B) At(Vector3 world)
            {
                // The viewport position is a fraction of the picture measured from the top left,
                // so 0.5 of a width of 540 is column 270. The point must lie inside the view, or
                // the index falls outside the image.
                var view = camera.WorldToViewport(world);
                return image[(int)(view.X * image.Width), (int)(view.Y * image.Height)];
            }

            foreach (var y in new[] { 1.5f, -1.5f })
            {
                // The boxes are one deep around z = 12, so z 11.5 is their near face; x -0.5 lies
                // behind the wall and 0.5 beside it.
                var hidden = At(new Vector3(-0.5f, y, 11.5f));
                var seen = At(new Vector3(0.5f, y, 11.5f));
                Assert.True(hidden is { R: > 200, G: > 200, B: < 80 }, $"the box at y {y} shows flat yellow through the wall, not {hidden}");
                Assert.True(seen is { R: > 100, G: < 80, B: < 80 }, $"the box at y {y} is drawn as itself where nothing hides it, not {seen}");
            }
            var behind = At(new Vector3(-2.5f, 0f, 11.5f));
            Assert.True(behind is { G: > 100, R: < 80 }, $"a box without a show-through colour stays hidden by the wall, not {behind}");
            // A point on the wall's own near face, above the boxes, which shows that the yellow
            // does not spread over the wall.
            var wallOnly = At(new Vector3(-1.5f, 3f, 7.75f));
            Assert.True(wallOnly is { G: > 100, R: < 80 }, $"the wall away from the boxes is only the wall, not {wallOnly}");
        });

        // A cube's faces 30 times over: too many vertices to be merged on the CPU.
        static Mesh ManyVertices()
        {
            var cube = Mesh.Cube;
            const int copies = 30;
            // Copy k's vertices start at k * n, so its indices are shifted by that much; were n
            // 24, index 5 of copy 2 would become 53. The copies coincide, so the mesh still looks
            // like one cube.
            var n = cube.Vertices.Length;
            return new Mesh("Many cubes",
                [.. Enumerable.Repeat(cube.Vertices, copies).SelectMany(v => v)],
                [.. Enumerable.Range(0, copies).SelectMany(k => cube.Indices.Select(i => i + k * n))],
                [.. Enumerable.Repeat(cube.Normals, copies).SelectMany(v => v)],
                [.. Enumerable.Repeat(cube.Uvs, copies).SelectMany(v => v)]);
        }
    }

    // Each vehicle the track sends, and the start arrow, stood between the race camera and the
    // player's runner in a 388 × 691 window: every pixel of the runner still shows.
    [WindowFact]
    public void NoVehicleNorTheStartArrowBetweenTheCameraAndThePlayersRunnerHidesAnyOfIt()
    {
        OnDisplay(() =>
        {
            using var run = new GameRun(seed: 4, saved: game => game.currentLevel = 3);
            // The world's screen is given the window's own size before the window opens.
            run.Host.World.ScreenWidth = 388;
            run.Host.World.ScreenHeight = 691;
            using var window = new WindowHost(run.Host.World, Launcher.Parts(mute: true), 388, 691, limitFrameRate: false);
            run.Play();
            window.Frame(1f / 60f);
            // Everything holds still, so the pictures differ only by what the test shows and hides.
            run.Manager.isGameLoaded = false;
            run.Host.World.TimeScale = 0f;
            // The other two runners are taken out so that only the first one is measured.
            run.Rig.players[1].SetEnabled(false);
            run.Rig.players[2].SetEnabled(false);
            var runner = run.Rig.players[0];
            // Its tag and round shadow change pixels beside its body: only the body and its ring count here.
            run.Host.World.FindAll<RunnerMarks>().Single().Object.SetEnabled(false);
            foreach (var r in runner.GetAllInChildren<MeshRenderer>()) r.CastsShadow = false;
            var feet = runner.Transform.Position - new Vector3(0f, RunnerTemplate.FootDepth, 0f);
            var eye = run.Rig.mainCam.Transform.Position;

            var shot = Path.Combine(folder, "between.png");
            // Shows the obstacle for one frame and hides it again, so each picture holds at most
            // one. The file is overwritten every time, which is why the picture is read before
            // returning.
            PngImage Picture(bool runnerShown, SceneObject? between)
            {
                runner.SetEnabled(runnerShown);
                between?.SetEnabled(true);
                window.Frame(1f / 60f);
                window.SaveScreenshot(shot);
                between?.SetEnabled(false);
                return PngImage.Read(shot);
            }
            var arrow = run.Rig.arrow;
            arrow.SetEnabled(false);
            // The runner's pixels are those that change when it is removed. The arrow is disabled
            // beforehand so that it covers none of them.
            var outline = Differing(Picture(true, null), Picture(false, null));
            Assert.True(outline.Count > 2000, $"the runner covers only {outline.Count} pixels");

            var between = new List<(string what, SceneObject obj)>();
            foreach (var template in TrackTemplates.Group(ObjectType.vehicle).obstacles)
            {
                // Just behind the runner in its lane, where a vehicle that got past it drives on.
                var vehicle = template.Instantiate(feet - new Vector3(0f, 0f, 1.3f), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f));
                // Kinematic bodies are not pushed by gravity or contacts, so each vehicle stays
                // where it was placed.
                foreach (var body in vehicle.GetAllInChildren<PhysicsBody>()) body.IsKinematic = true;
                between.Add((vehicle.Name, vehicle));
            }
            // The arrow on the line from the camera to the runner's middle (its holder keeps to the runner).
            arrow.Find("Arrow")!.Transform.Position = Vector3.Lerp(feet + new Vector3(0f, 1f, 0f), eye, 0.3f);
            between.Add(("the start arrow", arrow));
            foreach (var (_, obj) in between) obj.SetEnabled(false);

            var empty = Picture(false, null);
            foreach (var (what, obj) in between)
            {
                var world = Picture(false, obj);
                var both = Picture(true, obj);
                // A pixel is hidden when, with the obstacle present, adding the runner changes
                // nothing there.
                var hidden = outline.Count(p => Same(world[p.X, p.Y], both[p.X, p.Y]));
                // A pixel is occluded when the obstacle alone changes the empty scene there.
                // Without this count, an obstacle that missed the runner would pass unnoticed.
                var occluded = outline.Count(p => !Same(world[p.X, p.Y], empty[p.X, p.Y]));
                Assert.True(occluded > 100, $"{what} stands in front of only {occluded} of the runner's pixels; the test would show nothing");
                Assert.True(hidden == 0, $"{what} hides {hidden} of the runner's {outline.Count} pixels ({occluded} behind it)");
            }
        });
    }

    /// <summary>
    /// Allows 6 levels of difference per channel. The bytes widen to int before subtracting, so 3 -
    /// 5 gives -2 and does not wrap around.
    /// </summary>
    private static bool Same((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6;

    /// <summary>
    /// Walks the first picture's width and height, so both must be of the same size.
    /// </summary>
    private static HashSet<(int X, int Y)> Differing(PngImage a, PngImage b)
    {
        var found = new HashSet<(int, int)>();
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
                if (!Same(a[x, y], b[x, y])) found.Add((x, y));
        return found;
    }

    [WindowFact]
    public void AScriptBeyondLatinIsRasterisedTheFirstTimeATextNeedsItAndLatinStays()
    {
        OnDisplay(() =>
        {
            using var host = new HeadlessHost(folder);
            // The window opens before the font, whose atlas needs its graphics context; using
            // declarations are disposed in reverse, so the font also goes first.
            using var window = new WindowHost(host.World, Launcher.Parts(mute: true), 270, 480, limitFrameRate: false);
            using var font = WindowFont.Open(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf"));
            Assert.NotNull(font);
            Assert.True(font.IsLoaded('A') && font.IsLoaded('é'));
            // Has asks whether the font file holds the letter, IsLoaded whether it is in the atlas
            // now.
            Assert.True(font.Has('Ж') && !font.IsLoaded('Ж'));

            Assert.True(font.Need("Жанна and Ωμέγα"), "the atlas is built again for the Cyrillic and Greek letters");
            Assert.True(font.IsLoaded('Ж') && font.IsLoaded('Ω') && font.IsLoaded('A'));
            // Only the blocks the text needed were added, so Arabic is still left out.
            Assert.False(font.IsLoaded('س'));
            Assert.False(font.Need("Жанна"), "a block already loaded is not loaded again");
            Assert.False(font.Need("中文"), "what the font does not have asks for nothing");
            // One load on opening and one for Cyrillic and Greek together; the calls that returned
            // false added none.
            Assert.Equal(2, font.Loads);
        });
    }

    /// <summary>
    /// Columns come back in ascending order, and the list is empty when nothing on the row matches.
    /// </summary>
    private static List<int> Columns(PngImage image, int y, Func<(byte R, byte G, byte B), bool> match)
    {
        var found = new List<int>();
        for (var x = 0; x < image.Width; x++)
            if (match(image[x, y])) found.Add(x);
        return found;
    }
}
