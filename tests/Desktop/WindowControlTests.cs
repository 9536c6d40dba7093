/*
 * Plays the built program from outside: xdotool sends the input, and the results are read from the
 * program's log, its exit code, its screenshot and the X server's framebuffer file. A test calls
 * StartServer first, then Launch, which returns once the first frame is logged and the window has
 * focus. Both store their process in a field, and Dispose ends them. Tests wait on log lines where
 * there is one and sleep a fixed time where there is none.
 */
using System.Diagnostics;
using Dunerush.Desktop;
using Dunerush.Tests.Support;
using Xunit.Abstractions;

namespace Dunerush.Tests.Desktop;

/// <summary>
/// The built program in a real window on a private 1366 × 768 X server, played with real key
/// presses (xdotool) and watched through the server's own framebuffer: the window fits the screen,
/// Escape on the start screen does not quit, and a paused race is a still picture.
/// </summary>
[Collection(ChildProcesses.Name)]
[Trait(Slow.Trait, Slow.Value)]
public sealed class WindowControlTests(ITestOutputHelper output) : IDisposable
{
    private const int ScreenWidth = 1366;
    private const int ScreenHeight = 768;

    private readonly string folder = Directory.CreateTempSubdirectory("dunerush-control-").FullName;
    /// <summary>
    /// Null until StartServer and Launch have run, so Dispose also copes with a test that failed
    /// early.
    /// </summary>
    private Process? server;
    private Process? game;
    private string display = "";

    private string DataDir => Path.Combine(folder, "data");
    private string LogFile => Path.Combine(DataDir, "dunerush.log");
    private static string Program => Path.Combine(AppContext.BaseDirectory, "dunerush");

    public void Dispose()
    {
        // The game goes before the server it is connected to, and the folder last, since both
        // processes write into it.
        if (game is { HasExited: false }) game.Kill();
        game?.Dispose();
        if (server is { HasExited: false }) server.Kill();
        server?.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    /// <summary>A private X server whose screen is also a file; false (with a note) when Xvfb or xdotool is missing.</summary>
    private void StartServer()
    {
        var xvfb = OnPath("Xvfb")!;
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The -fbdir option makes the server keep its screen in a file in this folder, which
        // Screen reads.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-fbdir", folder, "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        server = Process.Start(start)!;
        var line = server.StandardOutput.ReadLine();
        if (!int.TryParse(line, out var number)) throw new InvalidOperationException($"Xvfb did not say which display it took: \"{line}\".");
        display = ":" + number;
    }

    private void Launch(params string[] args)
    {
        var start = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The data directory is added to every launch, so the log and the preferences land where
        // the tests look for them.
        foreach (var a in args.Concat(["--data-dir", DataDir])) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        game = Process.Start(start)!;
        // The output is thrown away but must still be read: once a redirected pipe is full, the
        // game would block on its next write.
        game.OutputDataReceived += (_, e) => { };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.WriteLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        WaitForLog(WindowHost.FirstFrameLine, 30);
        // With --sync the search waits until the window exists. It prints one id per line and the
        // first is used.
        var window = Xdotool("search", "--sync", "--name", "^Dunerush$").Split('\n')[0];
        // Key presses are sent without naming a window, so they reach whichever one has the focus.
        Xdotool("windowfocus", "--sync", window);
    }

    /// <summary>
    /// Returns what xdotool printed, trimmed; its exit code is not looked at, so a failed search
    /// gives an empty text.
    /// </summary>
    private string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var text = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20))) process.Kill();
        return text.Trim();
    }

    private void Key(string key)
    {
        Xdotool("key", key);
        // Leaves the game time for some frames, so that it has handled the key before the next
        // step.
        Thread.Sleep(300);
    }

    private string LogText() => File.Exists(LogFile) ? File.ReadAllText(LogFile) : "";

    /// <summary>
    /// Looks through the whole log for a line that starts with the text, so one written before the
    /// call counts too. If the game has ended, it fails at once with the log and does not use up
    /// the time.
    /// </summary>
    private void WaitForLog(string line, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!LogText().Split('\n').Any(l => l.StartsWith(line, StringComparison.Ordinal)))
        {
            if (game!.HasExited) throw new InvalidOperationException($"The game ended (exit {game.ExitCode}) before it logged \"{line}\".\n{LogText()}");
            if (DateTime.UtcNow > until) throw new TimeoutException($"No \"{line}\" in the log within {seconds} s.\n{LogText()}");
            Thread.Sleep(100);
        }
    }

    // The server's screen as it stands: the pixels of its framebuffer file (an XWD image), header aside.
    private byte[] Screen()
    {
        var bytes = File.ReadAllBytes(Path.Combine(folder, "Xvfb_screen0"));
        // XWD header fields are 32-bit big-endian numbers: the bytes 0, 0, 1, 0 read as 256.
        static int Field(byte[] b, int index) => (b[index * 4] << 24) | (b[index * 4 + 1] << 16) | (b[index * 4 + 2] << 8) | b[index * 4 + 3];
        // The pixels follow the header (field 0 is its size) and the colour table (field 19
        // entries of 12 bytes).
        var start = Field(bytes, 0) + Field(bytes, 19) * 12;
        // Bytes per line times height; at four bytes a pixel, 1366 × 768 gives 5464 × 768 =
        // 4,196,352 bytes.
        return bytes[start..(start + Field(bytes, 12) * Field(bytes, 5))];
    }

    /// <summary>
    /// Counts bytes, not pixels, so one changed pixel can add several.
    /// </summary>
    private static int Differing(byte[] a, byte[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i++) if (a[i] != b[i]) n++;
        return n;
    }

    [WindowFact(OwnDisplay = true, Tools = ["xdotool"])]
    public void OnALaptopScreenTheWindowFitsAndEscapeOnTheStartScreenAsksInsteadOfQuitting()
    {
        StartServer();
        var shot = Path.Combine(folder, "last.png");
        // The frame limit makes the game end by itself and save its last picture, so exit code 0
        // can be checked without a quit key.
        Launch("--frames", "420", "--seed", "3", "--screenshot", shot);
        Thread.Sleep(1000);
        Key("Escape");
        Thread.Sleep(700);
        Assert.False(game!.HasExited, "Escape on the start screen ended the game.");
        // The process might still be closing when it is looked at, so the log is checked for a
        // Quit line as well.
        Assert.DoesNotContain("Quit", LogText().Split('\n'));
        Key("Escape");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "The game did not end after its frames.");
        Assert.Equal(0, game.ExitCode);

        var image = PngImage.Read(shot);
        // The expected size is computed with no saved placement, as on a first launch.
        var (expected, _) = WindowFit.Fit(null, new System.Drawing.Size(ScreenWidth, ScreenHeight), 1f);
        Assert.Equal((expected.Width, expected.Height), (image.Width, image.Height));
        Assert.InRange(image.Height, 600, ScreenHeight * WindowFit.Share);
        // Compared to two decimal places, because whole pixels cannot hit 9:16 exactly.
        Assert.Equal(9f / 16f, image.Width / (float)image.Height, 2);
        // The size and place it was left at are kept for the next launch.
        var kept = Dunerush.Platform.World.Start(new Dunerush.Platform.WorldOptions { DataDirectory = DataDir });
        Assert.Equal(new System.Drawing.Size(image.Width, image.Height), WindowPlacement.Saved(kept.Preferences)!.Value.Bounds.Size);
    }

    [WindowFact(OwnDisplay = true, Tools = ["xdotool"])]
    public void AClickWhosePressAndReleaseComeTogetherStillPressesTheButton()
    {
        StartServer();
        Launch("--size", "388x691", "--seed", "3", "--mute");
        Thread.Sleep(1500);
        // The canvas's points of LEVELS on the start window and BACK on the level list, in the window's pixels.
        var scale = MathF.Min(388f / Dunerush.Platform.UiCanvas.ReferenceWidth, 691f / Dunerush.Platform.UiCanvas.ReferenceHeight);
        var top = (691f - Dunerush.Platform.UiCanvas.ReferenceHeight * scale) / 2f;
        string[] At(float x, float y) => ["mousemove", "--window", Xdotool("search", "--name", "^Dunerush$").Split('\n')[0], ((int)(x * scale)).ToString(), ((int)(top + y * scale)).ToString()];
        int Clicks() => LogText().Split('\n').Count(l => l.EndsWith("Click", StringComparison.Ordinal));

        // Press and release back to back, then xdotool's own click (12 ms apart): both land within one frame.
        Xdotool(At(285f, 1750f));
        Xdotool("mousedown", "1", "mouseup", "1");
        // Waiting for the log line proves that the back-to-back press was noticed before the
        // pointer moves on.
        WaitForLog("Click", 10);
        Xdotool(At(160f, 110f));
        Thread.Sleep(300);
        Xdotool("click", "1");
        Thread.Sleep(700);
        Xdotool(At(285f, 1750f));
        Thread.Sleep(300);
        Xdotool("click", "1");
        Thread.Sleep(1000);
        // Counts log lines, not presses: three presses are sent and two lines ending in Click are
        // expected.
        Assert.Equal(2, Clicks());
    }

    [WindowFact(OwnDisplay = true, Tools = ["xdotool"])]
    public void ARacePausedWithEscapeIsTheSamePictureASecondLater()
    {
        StartServer();
        Launch("--autoplay", "--seed", "3", "--mute");
        WaitForLog("GA Start1", 30);
        // The unattended player swipes the first-play tutorial away after a second.
        Thread.Sleep(3000);
        var running = Screen();
        Thread.Sleep(400);
        // Shows that the framebuffer file does follow the race; without it, a frozen file would
        // pass the pause check.
        Assert.True(Differing(running, Screen()) > 1000, "The race was not moving before the pause.");

        Key("Escape");
        WaitForLog("Paused", 10);
        // Gives the pause window time to finish appearing before the first picture is taken.
        Thread.Sleep(500);
        var paused = Screen();
        Thread.Sleep(1000);
        var later = Screen();
        Assert.True(Differing(paused, later) == 0, $"{Differing(paused, later)} bytes of the screen changed during the pause.");
        // An entirely black screen would also stay the same, so something must be drawn.
        Assert.Contains(paused, b => b != 0);
    }
}
