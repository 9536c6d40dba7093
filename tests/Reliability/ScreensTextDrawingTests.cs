/*
 * Checks which squares DrawableText.Of puts in for characters a font lacks, using a made-up set of
 * loaded glyphs, and then looks at a real window's pixels. The window test first plays headless on
 * a temporary folder, which stores the name and gives the pixel rectangles of the field and the
 * die button. It then starts the built program on the same folder and scans its screenshot between
 * those rectangles. Both runs must use the same window size, or the rectangles would not fit the
 * picture.
 */
using System.Diagnostics;
using System.Numerics;
using Dunerush.Desktop;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Desktop;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Reliability;

using Game = Dunerush.Gameplay.Game;

/// <summary>
/// Names with characters the window's font was not loaded with, and names too wide for their row:
/// what the drawer puts in their place, and a real window that draws one inside its field.
/// </summary>
[Collection(ChildProcesses.Name)]
public sealed class ScreensTextDrawingTests
{
    // A font with only Latin-1, Latin Extended-A and the square.
    private static bool Loaded(int codepoint) => codepoint is >= 32 and < 0x180 || codepoint == DrawableText.MissingGlyph;

    private const string Box = "\u25A1";

    /// <summary>
    /// Replacement goes by whole character, not by code point. A loaded q under two marks that are
    /// not loaded becomes one square, and four regional indicators become two, one for each flag.
    /// The tab lies below 32, so Loaded refuses it and it draws as a square as well.
    /// </summary>
    [Theory]
    [InlineData("Zoë Łukasz", "Zoë Łukasz")]
    [InlineData("Zoe\u0308", "Zo" + Box)]
    [InlineData("Ann\U0001F44D\U0001F3FD", "Ann" + Box)]
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467!", Box + "!")]
    [InlineData("\U0001F1EB\U0001F1F7\U0001F1E9\U0001F1EA", Box + Box)]
    [InlineData("אנה x 5", Box + Box + Box + " x 5")]
    [InlineData("q\u0301\u0302", Box)]
    [InlineData("a\tb", "a" + Box + "b")]
    public void EachCharacterTheFontLacksDrawsAsOneSquare(string text, string drawn)
    {
        Assert.Equal(drawn, DrawableText.Of(text, Loaded, DrawableText.MissingGlyph));
    }

    /// <summary>
    /// Kept out of the cases above because attribute strings are stored as UTF-8, which has no form
    /// for an unpaired surrogate.
    /// </summary>
    [Fact]
    public void AnUnpairedHalfDrawsAsASquareToo()
    {
        Assert.Equal("a" + Box + "b", DrawableText.Of("a\uD83Db", Loaded, DrawableText.MissingGlyph));
    }

    [WindowFact(Maker = "xvfb-run")]
    public void TheWidestNameStaysInsideItsFieldInARealWindow()
    {
        // Null when the tool is not on the PATH; the program is then started directly on whatever
        // display there is.
        var xvfb = OnPath("xvfb-run");
        // Ten of the widest letter and two characters the font lacks.
        var name = new string('W', 10) + "\U0001F44Dא";
        var folder = Directory.CreateTempSubdirectory("dunerush-drawn-").FullName;
        try
        {
            RectangleF field, die;
            using (var run = new GameRun(saved: g => g.playerName = name, folder: folder))
            {
                // Must match the --size argument below, since the rectangles measured here are
                // laid over the screenshot.
                run.Host.World.ScreenWidth = 540;
                run.Host.World.ScreenHeight = 960;
                run.Host.Step();
                Assert.Equal(name, run.Ui.startScreen.nameInput.Text);
                field = Pixels(run.Ui.startScreen.nameInput.Object);
                die = Pixels(run.Ui.startScreen.main.Find("NameCard/RandomName")!);
                // The saved game has to be on disk before the second process opens the folder.
                run.Host.Quit();
            }
            var shot = Path.Combine(folder, "shot.png");
            string[] args = ["--frames", "60", "--size", "540x960", "--mute", "--screenshot", shot, "--data-dir", folder, "--seed", "7"];
            // With -a xvfb-run picks a free display number, so runs side by side do not collide,
            // and its screen is larger than the 540 by 960 window.
            var (code, err) = xvfb is not null ? Run(xvfb, ["-a", "-s", "-screen 0 1280x1024x24", Program, .. args]) : Run(Program, args);
            Assert.True(code == 0, $"exit {code}\n{err}");

            // Between the field's border and the die button lies only the card: no ink of the name.
            var image = PngImage.Read(shot);
            // The scan stays 4 pixels inside the field's top and bottom and 2 pixels clear of each
            // side, so the border and the button's edge are not counted.
            var inked = 0;
            for (var y = (int)field.Top + 4; y < (int)field.Bottom - 4; y++)
                for (var x = (int)MathF.Ceiling(field.Right) + 2; x < (int)die.Left - 2; x++)
                {
                    var (r, g, b) = image[x, y];
                    // Three channels of 90 sum to 270 and count as ink; three of 100 reach 300 and
                    // do not.
                    if (r + g + b < 300) inked++;
                }
            Assert.True(inked == 0, $"{inked} dark pixels between the name field ({field}) and the die ({die})");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private readonly record struct RectangleF(float Left, float Top, float Right, float Bottom);

    private static RectangleF Pixels(SceneObject widget)
    {
        var rect = widget.Get<UiRect>()!.Rect;
        var canvas = widget.GetInParents<UiCanvas>()!;
        var topLeft = canvas.CanvasToScreen(new Vector2(rect.Left, rect.Top));
        var bottomRight = canvas.CanvasToScreen(new Vector2(rect.Right, rect.Bottom));
        return new RectangleF(topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y);
    }

    private static string Program => Path.Combine(AppContext.BaseDirectory, "dunerush");

    /// <summary>
    /// The first match in PATH order wins. An unset PATH is read as empty instead of throwing.
    /// </summary>
    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Both pipes are read while the child runs, since a child that fills an unread pipe would
    /// block and never exit. On a timeout the whole tree is killed, because the program may be a
    /// child of xvfb-run. The Err part of the result holds standard output followed by standard
    /// error.
    /// </summary>
    private static (int Code, string Err) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within 2 minutes.");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
