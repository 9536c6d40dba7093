using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Dunerush.Gameplay;
using Dunerush.Tests.Support;
using Xunit.Abstractions;

namespace Dunerush.Tests.Desktop;

/// <summary>
/// Replays between the window and the headless host, each launch a process of the built program: a
/// race played in a window under Xvfb, on the clock's uneven frame times, replays headless to the
/// same end line, and a headless recording replays in a window to its line. The window races in
/// real time, so its two launches run side by side and each is ended (as a player's quit would be,
/// by SIGTERM) as soon as its race has printed its line.
/// </summary>
[Trait(Slow.Trait, Slow.Value)]
public sealed class WindowReplayTests(ITestOutputHelper output) : IDisposable
{
    // The levels near the end of the ladder have the shortest races.
    private const int Level = 25;

    private readonly string parent = Directory.CreateTempSubdirectory("dunerush-window-replay-").FullName;
    private Process? xvfb;

    public void Dispose()
    {
        if (xvfb is { HasExited: false }) { xvfb.Kill(); xvfb.WaitForExit(5000); }
        xvfb?.Dispose();
        try { Directory.Delete(parent, recursive: true); } catch (IOException) { }
    }

    private static string Program => Path.Combine(AppContext.BaseDirectory, "dunerush");

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private const int SigTerm = 15;

    [WindowFact]
    public void ARaceRecordedInTheWindowReplaysHeadlessAndAHeadlessOneReplaysInTheWindowToTheSameEndLines()
    {
        var display = StartDisplay();

        var headlessTape = Path.Combine(parent, "headless.replay");
        var headless = Launch(null, "--headless", "--autoplay", "--seed", "11", "--size", "270x480", "--record", headlessTape, "--data-dir", FolderOnLevel("headless"));
        var headlessLine = headless.Finish(untilEndLine: false);

        var windowTape = Path.Combine(parent, "window.replay");
        var windowRace = Launch(display, "--autoplay", "--mute", "--seed", "12", "--size", "270x480", "--record", windowTape, "--data-dir", FolderOnLevel("window"));
        var windowReplay = Launch(display, "--replay", headlessTape, "--mute", "--data-dir", FolderOnLevel("watcher"));
        var windowLine = windowRace.Finish(untilEndLine: true);
        Assert.Equal(headlessLine, windowReplay.Finish(untilEndLine: true));

        // The window's race ran on the frame times its clock gave, not on one fixed step.
        var frames = ReplayFile.Read(File.ReadAllBytes(windowTape)).Frames;
        Assert.True(frames.Select(f => f.Delta).Distinct().Count() > 1, "every frame of the window's race took the same time");
        Assert.Equal(Level, ReplayFile.Read(File.ReadAllBytes(windowTape)).Level);

        var replayed = Launch(null, "--headless", "--replay", windowTape, "--data-dir", FolderOnLevel("reader"));
        Assert.Equal(windowLine, replayed.Finish(untilEndLine: false));
    }

    // A returning player's folder, the tutorial behind them, on the level to race.
    private string FolderOnLevel(string name)
    {
        var folder = Directory.CreateDirectory(Path.Combine(parent, name)).FullName;
        var game = SavedGameFile.Blank(26);
        game.isFirstOpen = false;
        game.currentLevel = Level;
        for (var l = 1; l <= Level; l++) game.LevelCollection[l].isOpen = true;
        File.WriteAllBytes(SavedGameFile.PathFor(folder), SavedGameFile.Write(game));
        return folder;
    }

    private Run Launch(string? display, params string[] args)
    {
        var info = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display is not null) info.Environment["DISPLAY"] = display;
        return new Run(Process.Start(info)!, string.Join(' ', args), output);
    }

    /// <summary>One launch of the program, its console read as it comes.</summary>
    private sealed class Run
    {
        private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);
        private readonly Process process;
        private readonly string what;
        private readonly ITestOutputHelper output;
        private readonly BlockingCollection<string> endLines = new();
        private readonly ConcurrentQueue<string> errors = new();

        public Run(Process process, string what, ITestOutputHelper output)
        {
            this.process = process;
            this.what = what;
            this.output = output;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) endLines.CompleteAdding();
                else if (e.Data.StartsWith("race ", StringComparison.Ordinal)) endLines.Add(e.Data);
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) errors.Enqueue(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>
        /// The race's end line, once the program has exited cleanly: on its own, or (a window, which
        /// plays on after the race) asked to quit by SIGTERM as soon as the line is out.
        /// </summary>
        public string Finish(bool untilEndLine)
        {
            using (process)
            {
                var started = Stopwatch.StartNew();
                var got = endLines.TryTake(out var line, Limit);
                if (untilEndLine && got) Assert.Equal(0, SendSignal(process.Id, SigTerm));
                var left = Limit - started.Elapsed;
                if (!process.WaitForExit(left > TimeSpan.FromSeconds(30) ? left : TimeSpan.FromSeconds(30)))
                {
                    process.Kill(entireProcessTree: true);
                    throw new TimeoutException($"dunerush {what} did not exit within {Limit.TotalMinutes} minutes.");
                }
                process.WaitForExit();
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"dunerush {what}: {started.Elapsed.TotalSeconds:0.0} s, {line}"));
                var err = string.Join('\n', errors);
                Assert.True(process.ExitCode == 0, $"dunerush {what}: exit {process.ExitCode}\n{err}");
                Assert.True(line is not null, $"dunerush {what} printed no end line\n{err}");
                Assert.Matches($"^race level={Level} winner=.+ frames=[1-9][0-9]* hash=[0-9a-f]{{16}}$", line);
                // One race, one line: a window quit right after it started no second race.
                Assert.False(endLines.TryTake(out var another), $"a second end line: {another}");
                return line;
            }
        }
    }

    // Xvfb picks a free display itself and says which, so windows of other tests never share it.
    private string StartDisplay()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing) return existing;
        var server = WindowFactAttribute.OnPath("Xvfb")!;
        var start = new ProcessStartInfo(server) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        xvfb = Process.Start(start)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var number = xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(15)) || number.Result is not { Length: > 0 } n)
            throw new InvalidOperationException("Xvfb did not start.");
        return ":" + n.Trim();
    }
}
