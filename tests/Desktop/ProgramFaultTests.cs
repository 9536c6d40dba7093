using Dunerush.Tests.Support;
using System.Collections.Concurrent;
using System.Diagnostics;
using Dunerush.Gameplay;

namespace Dunerush.Tests.Desktop;

/// <summary>
/// The built program itself against what a desktop does to it: refused starts, a second copy on the
/// same folder, quit signals, a picture that cannot be written, and what the console shows.
/// </summary>
[Collection(ChildProcesses.Name)]
public sealed class ProgramFaultTests : IDisposable
{
    private readonly string parent = Directory.CreateTempSubdirectory("dunerush-program-").FullName;
    private string DataDir => Path.Combine(parent, "data");

    public void Dispose()
    {
        foreach (var game in started)
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        try { Directory.Delete(parent, recursive: true); } catch (IOException) { }
    }

    private static string Program => Path.Combine(AppContext.BaseDirectory, "dunerush");

    private readonly List<Process> started = new();

    /// <summary>A running copy of the game whose console lines are collected as they come.</summary>
    private sealed class Running(Process process)
    {
        public readonly Process Process = process;
        public readonly ConcurrentQueue<string> Out = new();
        public readonly ConcurrentQueue<string> Err = new();

        public void WaitForLine(string start, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            while (!Out.Any(l => l.StartsWith(start, StringComparison.Ordinal)))
            {
                if (Process.HasExited) throw new InvalidOperationException($"The game exited ({Process.ExitCode}) before it printed \"{start}\": {string.Join(" | ", Err)}");
                if (clock.Elapsed > limit) throw new TimeoutException($"No \"{start}\" within {limit}.");
                Thread.Sleep(20);
            }
        }

        public int Exit(TimeSpan limit)
        {
            if (!Process.WaitForExit(limit)) throw new TimeoutException($"The game did not exit within {limit}.");
            Process.WaitForExit();
            return Process.ExitCode;
        }
    }

    private Running Start(IReadOnlyList<string> args, IDictionary<string, string>? environment = null, string? file = null)
    {
        var info = new ProcessStartInfo(file ?? Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment is not null) foreach (var (key, value) in environment) info.Environment[key] = value;
        var process = new Process { StartInfo = info };
        var running = new Running(process);
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) running.Out.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) running.Err.Enqueue(e.Data); };
        process.Start();
        started.Add(process);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    private (int Code, string[] Out, string[] Err) Run(IReadOnlyList<string> args, IDictionary<string, string>? environment = null)
    {
        var game = Start(args, environment);
        var code = game.Exit(TimeSpan.FromMinutes(2));
        return (code, game.Out.ToArray(), game.Err.ToArray());
    }

    private static void Signal(Process process, string signal)
    {
        using var kill = Process.Start("kill", ["-s", signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    // Whether this process ignores the signal, as its children then do (the SigIgn mask of /proc).
    private static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    public static TheoryData<string, string[], string?, string> Refusals() => new()
    {
        { "a key of the wrong length", ["--headless", "--frames", "5"], "a-key-of-19-letter", "dunerush: Cannot start: the profile key has 18 characters, not 32." },
        { "a key that is not ASCII", ["--headless", "--frames", "5"], "ключ-ключ-ключ-ключ-ключ-ключ-12", "dunerush: Cannot start: the profile key holds a character that is not ASCII." },
        { "--simulate above the most it takes", ["--simulate", "2147483647"], null, "dunerush: --simulate needs a whole number of races per level from 1 to 1000, not \"2147483647\"." },
        { "--screenshot under a file", ["--frames", "5", "--screenshot", "{parent}/a-file/shot.png"], null, "dunerush: --screenshot cannot write {parent}/a-file/shot.png: {parent}/a-file is a file, not a folder." },
        { "--screenshot into a folder no one may write", ["--frames", "5", "--screenshot", "/proc/dunerush-shot.png"], null, "dunerush: --screenshot cannot write /proc/dunerush-shot.png: " },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedStartSaysWhyInOneLineExitsWithTwoAndChangesNothing(string what, string[] args, string? key, string line)
    {
        File.WriteAllText(Path.Combine(parent, "a-file"), "");
        var environment = key is null ? null : new Dictionary<string, string> { [ProfileKey.EnvironmentVariable] = key };
        var (code, stdout, stderr) = Run([.. args.Select(a => a.Replace("{parent}", parent)), "--data-dir", DataDir], environment);

        Assert.True(code == 2, $"{what}: exit {code}\n{string.Join('\n', stderr)}");
        Assert.StartsWith(line.Replace("{parent}", parent), stderr[0]);
        Assert.Empty(stdout);
        // Only a bad command line adds the usage; nothing adds a stack trace, and the key never shows.
        if (!what.StartsWith("--simulate", StringComparison.Ordinal)) Assert.Single(stderr);
        Assert.DoesNotContain(stderr, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        if (key is not null) Assert.DoesNotContain(stderr, l => l.Contains(key));
        Assert.False(Directory.Exists(DataDir), "the refused start made the data folder");
    }

    [Fact]
    public void ASecondCopyOnTheSameFolderSaysWhoHoldsItAndLeavesEverythingAsItIs()
    {
        var first = Start(["--headless", "--data-dir", DataDir]);
        first.WaitForLine("Data folder: ", TimeSpan.FromMinutes(1));
        // Past start-up, which saves a new game at once; then the first copy sits on the start screen.
        WaitForFile(Path.Combine(DataDir, SavedGameFile.FileName));
        Thread.Sleep(500);
        var before = Snapshot();

        var (code, stdout, stderr) = Run(["--headless", "--frames", "5", "--data-dir", DataDir]);

        Assert.Equal(3, code);
        Assert.Empty(stdout);
        Assert.Equal([$"Dunerush is already running with this data folder (pid {first.Process.Id})."], stderr);
        Assert.Equal(before, Snapshot());
        Signal(first.Process, "TERM");
        Assert.Equal(0, first.Exit(TimeSpan.FromMinutes(1)));

        // A copy that was killed leaves its lock file but no lock: the next start goes ahead.
        var killed = Start(["--headless", "--data-dir", DataDir]);
        killed.WaitForLine("Data folder: ", TimeSpan.FromMinutes(1));
        killed.Process.Kill();
        killed.Exit(TimeSpan.FromMinutes(1));
        Assert.Equal(0, Run(["--headless", "--frames", "5", "--data-dir", DataDir]).Code);
    }

    private static void WaitForFile(string path)
    {
        var clock = Stopwatch.StartNew();
        while (!File.Exists(path))
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException($"{path} did not appear.");
            Thread.Sleep(20);
        }
    }

    private Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(DataDir).ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void AQuitSignalRunsTheSaveAtQuit(string signal)
    {
        var game = Start(["--headless", "--autoplay", "--seed", "3", "--data-dir", DataDir]);
        game.WaitForLine("Data folder: ", TimeSpan.FromMinutes(1));
        var saved = Path.Combine(DataDir, SavedGameFile.FileName);
        // The first race under way; then the save at quit is the only thing that can bring the file back.
        WaitForFile(Path.Combine(DataDir, "events.jsonl"));
        File.Delete(saved);

        // A shell starts background jobs with Ctrl+C ignored, and the game, like any program, leaves
        // an ignored SIGINT ignored; started so (a suite run in the background), this row can only
        // show the quit that SIGTERM brings.
        if (signal == "INT" && IgnoredHere(2)) signal = "TERM";
        Signal(game.Process, signal);

        Assert.Equal(0, game.Exit(TimeSpan.FromMinutes(1)));
        Assert.True(File.Exists(saved), $"SIG{signal} skipped the save at quit");
        Assert.Empty(game.Err);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsoleShowsWhereTheDataLivesAndTheWholeLogOnlyWhenVerbose(bool verbose)
    {
        string[] args = ["--headless", "--autoplay", "--seed", "3", "--frames", "600", "--data-dir", DataDir];
        var (code, stdout, stderr) = Run(verbose ? [.. args, "--verbose"] : args);

        Assert.Equal(0, code);
        Assert.Empty(stderr);
        var log = File.ReadAllLines(Path.Combine(DataDir, "dunerush.log"));
        Assert.Contains("GA Start1", log);
        if (verbose) Assert.Equal(log, stdout);
        else Assert.Equal([$"Data folder: {DataDir}"], stdout);
    }

    [WindowFact]
    public void AScreenshotThatFailsAtExitIsOneLineAfterTheSaveAtQuit()
    {
        // A display of its own, so the game's exit code is its own (xvfb-run reports its own clean-up too).
        var xvfb = OnPath("Xvfb");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Process? server = null;
        if (xvfb is not null)
        {
            var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            server = Process.Start(start)!;
            started.Add(server);
            display = ":" + server.StandardOutput.ReadLine();
        }
        var shots = Path.Combine(parent, "shots");
        Directory.CreateDirectory(shots);
        var game = Start(["--frames", "240", "--mute", "--screenshot", Path.Combine(shots, "last.png"), "--data-dir", DataDir],
            new Dictionary<string, string> { ["DISPLAY"] = display! });
        game.WaitForLine("Data folder: ", TimeSpan.FromMinutes(1));
        var saved = Path.Combine(DataDir, SavedGameFile.FileName);
        WaitForFile(saved);
        File.Delete(saved);
        // The picture's folder turns into a file while the game runs.
        Directory.Delete(shots);
        File.WriteAllText(shots, "in the way");

        var code = game.Exit(TimeSpan.FromMinutes(2));
        server?.Kill();

        Assert.True(code == 1, $"exit {code}: {string.Join('\n', game.Err)}");
        Assert.Single(game.Err, l => l.StartsWith("The screenshot was not written: ", StringComparison.Ordinal));
        Assert.True(File.Exists(saved), "the save at quit did not run before the screenshot");
    }
}
