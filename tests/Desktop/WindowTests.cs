using System.Diagnostics;
using System.Reflection;
using Dunerush.Desktop;
using Dunerush.Tests.Support;
using Xunit.Abstractions;

namespace Dunerush.Tests.Desktop;

/// <summary>Runs the built program itself: headless, refused, and in a real window under Xvfb.</summary>
[Collection(ChildProcesses.Name)]
[Trait(Slow.Trait, Slow.Value)]
public sealed class WindowTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("dunerush-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    private static string Program => Path.Combine(AppContext.BaseDirectory, "dunerush");

    private static (int Code, string Out, string Err) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within 3 minutes.");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    [Fact]
    public void AHeadlessRunGoesThroughItsFramesWithoutADisplayAndExitsCleanly()
    {
        var (code, _, err) = Run(Program, "--headless", "--frames", "90", "--seed", "3", "--data-dir", dataDir);
        Assert.True(code == 0, err);
        Assert.True(File.Exists(Path.Combine(dataDir, "dunerush.log")));
    }

    [Fact]
    public void TheVersionIsTheOneTheBuildWasMadeAs()
    {
        var (code, stdout, err) = Run(Program, "--version");
        Assert.True(code == 0, err);
        // The tests are built from the same Directory.Build.props as the game.
        var built = typeof(WindowTests).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];
        Assert.Matches(@"^\d+\.\d+\.\d+", built);
        // A build not made for release says which it is, so it is never taken for the release.
        var configuration = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration;
        Assert.Equal(configuration == "Release" ? "Dunerush " + built : $"Dunerush {built} ({configuration} build)", stdout.Trim());
    }

    [Fact]
    public void ABadOptionPrintsTheReasonAndTheUsageAndFails()
    {
        var (code, _, err) = Run(Program, "--frames", "many");
        Assert.NotEqual(0, code);
        Assert.Contains("--frames needs a whole number", err);
        Assert.Contains("Usage: dunerush", err);
        Assert.Contains("--screenshot FILE", err);
    }

    [WindowFact(Maker = "xvfb-run")]
    public void TheWindowLibraryAndTheSoundSystemWriteIntoTheLogNotOntoTheConsole()
    {
        // Sound on, so the sound system looks for a device (and, on a machine without one, complains).
        var (code, stdout, err) = Run(OnPath("xvfb-run")!, "-a", "-s", "-screen 0 1280x1024x24", Program, "--frames", "30", "--data-dir", dataDir);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{err}");
        var console = (stdout + err).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The game's own lines only: where the data lives, and the one line about sound when there is no device.
        Assert.All(console, line => Assert.True(line.StartsWith("Data folder: ", StringComparison.Ordinal) || line == "No audio device: the game runs silent.", line));
        var log = File.ReadAllText(Path.Combine(dataDir, "dunerush.log"));
        Assert.Contains("raylib INFO: Initializing raylib", log);
        Assert.Contains("raylib INFO:     > Version:", log);
    }

    [WindowFact(Maker = "xvfb-run")]
    public void TheWindowRunsItsFramesAndWritesAPictureThatIsNotOneColour()
    {
        var xvfb = OnPath("xvfb-run");
        var shot = Path.Combine(dataDir, "shots", "last.png");
        string[] args = ["--frames", "120", "--screenshot", shot, "--data-dir", dataDir, "--seed", "7", "--verbose"];
        var (code, stdout, err) = xvfb is not null
            ? Run(xvfb, ["-a", "-s", "-screen 0 1280x1024x24", Program, .. args])
            : Run(Program, args);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{err}");
        // Start-up time is read from outside off this line (echoed with --verbose), so it comes once, when the first frame is up.
        Assert.Single(stdout.Split('\n'), line => line.StartsWith(Dunerush.Desktop.WindowHost.FirstFrameLine + " ", StringComparison.Ordinal));
        // The window's own steps sit where its frame list puts them: devices before input is latched,
        // drawing after everything has moved, sound after the end of the frame.
        var steps = new[] { "1. window input: mouse", ". input: the pointer", ". window draw", ". end of frame", ". window output: sound" }
            .Select(step => stdout.IndexOf(step, StringComparison.Ordinal)).ToArray();
        Assert.True(steps.All(at => at >= 0) && steps.Zip(steps.Skip(1)).All(pair => pair.First < pair.Second), stdout);

        var image = PngImage.Read(shot);
        // A 1024-pixel-high screen holds no 960-pixel window with room to spare: it is fitted.
        var (fitted, _) = Dunerush.Desktop.WindowFit.Fit(null, new System.Drawing.Size(1280, 1024), 1f);
        Assert.Equal((518, 921), (fitted.Width, fitted.Height));
        Assert.Equal((fitted.Width, fitted.Height), (image.Width, image.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < image.Height; y += 4)
            for (var x = 0; x < image.Width; x += 4)
                colours.Add(image[x, y]);
        Assert.True(colours.Count > 50, $"only {colours.Count} colours in the picture");
    }
}

/// <summary>The native libraries' own messages go into the log, never straight onto the console.</summary>
public sealed class NativeLogTests
{
    [Theory]
    [InlineData("cannot find card '%s'", "0", "cannot find card '0'")]
    [InlineData("Evaluate error: %s", "No such file or directory", "Evaluate error: No such file or directory")]
    [InlineData("error evaluating strings", "unused", "error evaluating strings")]
    [InlineData("function %s returned error: %s", "a", "function %s returned error: %s")]
    [InlineData("at %p", "x", "at %p")]
    [InlineData("ends in %", "x", "ends in %")]
    public void AnAlsaLineTakesItsOneStringArgumentAndKeepsAnyOtherFormatAsItIs(string format, string argument, string expected)
    {
        var text = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(argument);
        try
        {
            Assert.Equal(expected, Dunerush.Desktop.NativeLog.FillOne(format, text));
        }
        finally
        {
            System.Runtime.InteropServices.Marshal.FreeCoTaskMem(text);
        }
    }

    [Theory]
    [InlineData("%d cards", -2, "-2 cards")]
    [InlineData("%i cards", 3, "3 cards")]
    public void AnAlsaLineTakesItsOneNumber(string format, int argument, string expected) =>
        Assert.Equal(expected, Dunerush.Desktop.NativeLog.FillOne(format, argument));
}
