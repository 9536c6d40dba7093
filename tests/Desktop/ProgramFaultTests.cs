/*
 * Starts the built game as a child process and judges it from outside: exit code, console lines
 * and the files it leaves. Start launches a copy and collects its output, Run also waits for its
 * end, and Running offers the waits in between. Tests that step in while the game runs first wait
 * for a console line or a file, so that they act at a known point. Exit code 2 stands for a
 * refused start, 3 for a data folder that is held or cannot be locked, and 1 for a screenshot that
 * failed at exit.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Dunerush.Gameplay;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Desktop;

/// <summary>
/// The built program itself against what a desktop does to it: refused starts, a second copy on the
/// same folder, quit signals, a picture that cannot be written, and what the console shows.
/// </summary>
[Collection(ChildProcesses.Name)]
[Trait(Slow.Trait, Slow.Value)]
public sealed class ProgramFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder. DataDir inside
    /// it is not made here, because several tests check that a refused start does not create it.
    /// </summary>
    private readonly string parent = Directory.CreateTempSubdirectory("dunerush-program-").FullName;
    private string DataDir => Path.Combine(parent, "data");

    /// <summary>
    /// Processes go before the folder, as a live game could still write into it. The whole tree is
    /// killed because under strace the game is a child of the process started here. A folder that
    /// will not delete with an IOException does not fail the test.
    /// </summary>
    public void Dispose()
    {
        foreach (var game in started)
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        try { Directory.Delete(parent, recursive: true); } catch (IOException) { }
    }

    private static string Program => Path.Combine(AppContext.BaseDirectory, "dunerush");

    /// <summary>
    /// Start adds each process here, and the tests add the display servers they launch, so that
    /// Dispose can end whatever a failed assertion left running.
    /// </summary>
    private readonly List<Process> started = new();

    /// <summary>A running copy of the game whose console lines are collected as they come.</summary>
    private sealed class Running(Process process)
    {
        public readonly Process Process = process;
        /// <summary>
        /// Lines arrive on pool threads while the test thread searches the queue, so the collection
        /// must allow both at once.
        /// </summary>
        public readonly ConcurrentQueue<string> Out = new();
        public readonly ConcurrentQueue<string> Err = new();

        /// <summary>
        /// Searches everything printed so far, so a line that came before the call counts too. A
        /// game that ends early fails at once with its error lines instead of running into the
        /// limit.
        /// </summary>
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
            // The wait with a limit can return before the redirected output has been handed over.
            // This second one, without a limit, also waits for both streams to end; without it the
            // last lines could be missing from Out and Err.
            Process.WaitForExit();
            return Process.ExitCode;
        }
    }

    /// <summary>
    /// The variables given are laid over the inherited environment, so one that must be absent has
    /// to be blanked by the caller. Passing a file runs another program in place of the game, as
    /// the strace test does with the game among its arguments.
    /// </summary>
    private Running Start(IReadOnlyList<string> args, IDictionary<string, string>? environment = null, string? file = null)
    {
        var info = new ProcessStartInfo(file ?? Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment is not null) foreach (var (key, value) in environment) info.Environment[key] = value;
        var process = new Process { StartInfo = info };
        var running = new Running(process);
        // A null Data marks the end of the stream and is not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) running.Out.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) running.Err.Enqueue(e.Data); };
        process.Start();
        // Added only once started, because Dispose asks HasExited, which throws for a process that
        // never ran. Reading the streams likewise needs a started process.
        started.Add(process);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    /// <summary>
    /// Exit has drained both streams by the time the arrays are taken, so they hold the complete
    /// output. The run must end by itself within two minutes, through --frames or a refusal.
    /// </summary>
    private (int Code, string[] Out, string[] Err) Run(IReadOnlyList<string> args, IDictionary<string, string>? environment = null)
    {
        var game = Start(args, environment);
        var code = game.Exit(TimeSpan.FromMinutes(2));
        return (code, game.Out.ToArray(), game.Err.ToArray());
    }

    /// <summary>
    /// Goes through the kill command because Process.Kill sends SIGKILL, which a program cannot
    /// catch and so cannot answer with a save. Success means the signal was sent, not that the
    /// process has ended; callers wait for that themselves.
    /// </summary>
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
        // The mask is hexadecimal with signal n at bit n - 1, so SIGINT, number 2, is tested with
        // 0x2.
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when no folder holds the name; callers then
    /// skip or do without the tool.
    /// </summary>
    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// The text {parent} is filled in by the test, since this static data cannot know the
    /// instance's folder. The first key counts 18 characters, whatever its text says. The second
    /// has exactly 32 (six groups of five, plus two), so it passes the length check and reaches the
    /// ASCII one. 2147483647 still fits an int, so it is the range that refuses it.
    /// </summary>
    public static TheoryData<string, string[], string?, string> Refusals() => new()
    {
        { "a key of the wrong length", ["--headless", "--frames", "5"], "a-key-of-19-letter", "dunerush: Cannot start: the profile key has 18 characters, not 32." },
        { "a key that is not ASCII", ["--headless", "--frames", "5"], "ключ-ключ-ключ-ключ-ключ-ключ-12", "dunerush: Cannot start: the profile key holds a character that is not ASCII." },
        { "--simulate above the most it takes", ["--simulate", "2147483647"], null, "dunerush: --simulate needs a whole number of races per level from 1 to 1000, not \"2147483647\"." },
        { "--screenshot under a file", ["--frames", "5", "--screenshot", "{parent}/a-file/shot.png"], null, "dunerush: --screenshot cannot write {parent}/a-file/shot.png: {parent}/a-file is a file, not a folder." },
        { "--screenshot into a folder no one may write", ["--frames", "5", "--screenshot", "/proc/dunerush-shot.png"], null, "dunerush: --screenshot cannot write /proc/dunerush-shot.png: Could not find file '/proc/dunerush-shot.png'." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedStartSaysWhyInOneLineExitsWithTwoAndChangesNothing(string what, string[] args, string? key, string line)
    {
        // Gives the row that puts its screenshot under a file something to run into; the other
        // rows ignore it.
        File.WriteAllText(Path.Combine(parent, "a-file"), "");
        var environment = key is null ? null : new Dictionary<string, string> { [ProfileKey.EnvironmentVariable] = key };
        var (code, stdout, stderr) = Run([.. args.Select(a => a.Replace("{parent}", parent)), "--data-dir", DataDir], environment);

        Assert.True(code == 2, $"{what}: exit {code}\n{string.Join('\n', stderr)}");
        Assert.StartsWith(line.Replace("{parent}", parent), stderr[0]);
        Assert.Empty(stdout);
        // Only a bad command line adds the usage; nothing adds a stack trace, and the key never shows.
        if (!what.StartsWith("--simulate", StringComparison.Ordinal)) Assert.Single(stderr);
        // Stack trace lines begin with "at " once their indent is trimmed.
        Assert.DoesNotContain(stderr, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        // The reason names the path the player gave, never a hidden file the check made beside it.
        Assert.DoesNotContain(".probe", stderr[0]);
        if (key is not null) Assert.DoesNotContain(stderr, l => l.Contains(key));
        Assert.False(Directory.Exists(DataDir), "the refused start made the data folder");
    }

    [Fact]
    public void ASecondCopyOnTheSameFolderSaysWhoHoldsItAndLeavesEverythingAsItIs()
    {
        // Without --frames this copy keeps running, and so holds the folder until it is signalled.
        var first = Start(["--headless", "--data-dir", DataDir]);
        first.WaitForLine("Data folder: ", TimeSpan.FromMinutes(1));
        // Past start-up, which saves a new game at once; then the first copy sits on the start screen.
        WaitForFile(Path.Combine(DataDir, SavedGameFile.FileName));
        // Lets the remaining start-up writes settle; one landing after the snapshot would look
        // like a change made by the second copy.
        Thread.Sleep(500);
        var before = Snapshot();

        var (code, stdout, stderr) = Run(["--headless", "--frames", "5", "--data-dir", DataDir]);

        Assert.Equal(3, code);
        Assert.Empty(stdout);
        Assert.Equal([$"Dunerush is already running with this data folder (pid {first.Process.Id})."], stderr);
        Assert.Equal(before, Snapshot());
        // The first copy must be gone before the next part, which needs the same folder free.
        Signal(first.Process, "TERM");
        Assert.Equal(0, first.Exit(TimeSpan.FromMinutes(1)));

        // A copy that was killed leaves its lock file but no lock: the next start goes ahead.
        var killed = Start(["--headless", "--data-dir", DataDir]);
        killed.WaitForLine("Data folder: ", TimeSpan.FromMinutes(1));
        killed.Process.Kill();
        // The exit code of a killed process is not checked, but the wait matters: the system drops
        // the lock when the process ends, and the next start depends on that.
        killed.Exit(TimeSpan.FromMinutes(1));
        Assert.Equal(0, Run(["--headless", "--frames", "5", "--data-dir", DataDir]).Code);
    }

    /// <summary>
    /// Waits for the name to exist and says nothing about the contents. It gives up after a minute.
    /// </summary>
    private static void WaitForFile(string path)
    {
        var clock = Stopwatch.StartNew();
        while (!File.Exists(path))
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1)) throw new TimeoutException($"{path} did not appear.");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Maps each file name to its bytes as Base64, so two snapshots compare by content. It looks at
    /// files directly in the data folder, not at subfolders, and throws if the folder does not
    /// exist.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(DataDir).ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void AQuitSignalRunsTheSaveAtQuit(string signal)
    {
        // No --frames here, so the game does not end by itself and an exit must come from the
        // signal.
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
        // A quit by signal is an ordinary end: code 0 and nothing on the error stream.
        Assert.Empty(game.Err);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsoleShowsWhereTheDataLivesAndTheWholeLogOnlyWhenVerbose(bool verbose)
    {
        // The same seed and frame count serve both rows, which differ only in --verbose.
        string[] args = ["--headless", "--autoplay", "--seed", "3", "--frames", "600", "--data-dir", DataDir];
        var (code, stdout, stderr) = Run(verbose ? [.. args, "--verbose"] : args);

        Assert.Equal(0, code);
        Assert.Empty(stderr);
        var log = File.ReadAllLines(Path.Combine(DataDir, "dunerush.log"));
        Assert.Contains("GA Start1", log);
        // Verbose output must match the log line for line, in the same order.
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
            // With -displayfd 1 the server picks a free display number itself and writes it to its
            // standard output.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            server = Process.Start(start)!;
            started.Add(server);
            // ReadLine blocks until the server reports its number, which it does once it takes
            // connections, so the game does not start too early.
            display = ":" + server.StandardOutput.ReadLine();
        }
        var shots = Path.Combine(parent, "shots");
        Directory.CreateDirectory(shots);
        // The 240 frames are the time the test has to delete the save and swap the folder before
        // the game reaches its exit.
        var game = Start(["--frames", "240", "--mute", "--screenshot", Path.Combine(shots, "last.png"), "--data-dir", DataDir],
            new Dictionary<string, string> { ["DISPLAY"] = display! });
        game.WaitForLine("Data folder: ", TimeSpan.FromMinutes(1));
        var saved = Path.Combine(DataDir, SavedGameFile.FileName);
        WaitForFile(saved);
        // With the early save gone, finding the file at the end proves that the save at quit ran.
        File.Delete(saved);
        // The picture's folder turns into a file while the game runs.
        Directory.Delete(shots);
        // A plain file now holds the folder's name, so last.png has nowhere to go. The command
        // line was accepted earlier, while the folder was still there, so the failure comes at
        // exit and not as a refused start.
        File.WriteAllText(shots, "in the way");

        var code = game.Exit(TimeSpan.FromMinutes(2));
        // Stopped before the assertions, so that a failing one does not leave the server to the
        // harder kill in Dispose.
        StopServer(server);

        Assert.True(code == 1, $"exit {code}: {string.Join('\n', game.Err)}");
        Assert.Single(game.Err, l => l.StartsWith("The screenshot was not written: ", StringComparison.Ordinal));
        Assert.True(File.Exists(saved), "the save at quit did not run before the screenshot");
    }

    // ---- a folder the game cannot trust, a window it cannot open ----

    [SkippableFact]
    public void EveryRenameIntoPlaceAndTheMadeDataFolderAreFlushedWithTheirFolder()
    {
        var strace = OnPath("strace");
        // Skipped, not failed, where the system calls cannot be watched.
        Skip.If(strace is null || !OperatingSystem.IsLinux(), "no strace to watch the system calls (apt-get install strace)");
        var trace = Path.Combine(parent, "trace.txt");
        // The data folder is made inside a new folder, and one race is played, kept and recorded.
        var data = Path.Combine(parent, "new", "data");
        // With -f strace follows all threads and, writing to a file through -o, puts the thread's
        // id before each call. Joined and FlushedNext rely on that id. The trace file also keeps
        // strace's lines out of the game's own error output.
        var game = Start(["-f", "--seccomp-bpf", "-qq", "-e", "trace=mkdir,mkdirat,openat,fsync,rename,renameat,renameat2", "-o", trace,
            Program, "--headless", "--autoplay", "--seed", "3", "--record", Path.Combine(parent, "race.replay"), "--data-dir", data], file: strace);
        // strace ends with the exit code of the program it ran, so this checks the game's own.
        Assert.Equal(0, game.Exit(TimeSpan.FromMinutes(3)));

        var lines = Joined(File.ReadAllLines(trace));
        var renamed = new List<string>();
        var unflushed = new List<string>();
        for (var i = 0; i < lines.Length; i++)
        {
            // Matches successful calls only. Group 1 is the thread id, group 2 the new name of a
            // rename and group 3 a folder that was made. The greedy part skips the old name: 12
            // rename("/a/x.tmp", "/a/x") = 0 gives 12 and /a/x.
            var call = System.Text.RegularExpressions.Regex.Match(lines[i], @"^(\d+) +(?:rename(?:at2?)?\(.*""([^""]+)""(?:, \w+)?\)\s+= 0|mkdir(?:at)?\((?:AT_FDCWD, )?""([^""]+)"", \d+\)\s+= 0)$");
            if (!call.Success) continue;
            var made = call.Groups[3].Success;
            var path = made ? call.Groups[3].Value : call.Groups[2].Value;
            // The runtime makes folders of its own elsewhere.
            if (!path.StartsWith(parent + "/", StringComparison.Ordinal)) continue;
            // What is flushed: the folder that holds the new name.
            var folder = Path.GetDirectoryName(path)!;
            // Made folders are checked for the flush too, but stay out of the list of file names
            // compared at the end.
            if (!made) renamed.Add(Path.GetFileName(path));
            if (!FlushedNext(lines, i, call.Groups[1].Value, folder)) unflushed.Add((made ? "made " : "renamed into place ") + path);
        }
        Assert.True(unflushed.Count == 0, string.Join("\n", unflushed));
        // Guards against an empty or unreadable trace, in which no call would match and the check
        // above would pass for nothing.
        Assert.True(renamed.Count > 0, $"no rename in the {lines.Length} lines of the trace: {string.Join(" | ", lines.Take(5))}");
        // Every file the game writes went through a rename here, each one flushed.
        Assert.Equal(new[] { SavedGameFile.FileName, "UserData.xml", "preferences.json", RaceRecorder.LastRaceFileName, GhostFile.NameOf(1), "race.replay" }.Order(StringComparer.Ordinal),
            renamed.Distinct().Order(StringComparer.Ordinal));
    }

    // A call another thread interrupted is written in two parts, "<unfinished ...>" and "<... resumed>": made whole again.
    private static string[] Joined(string[] lines)
    {
        // Keyed by thread id: a thread has one call in progress at a time, so one slot each is
        // enough.
        var pending = new Dictionary<string, string>();
        var whole = new List<string>();
        foreach (var line in lines)
        {
            var space = line.IndexOf(' ');
            if (space < 0) continue;
            var pid = line[..space];
            if (line.EndsWith(" <unfinished ...>", StringComparison.Ordinal))
            {
                pending[pid] = line[..^" <unfinished ...>".Length];
                continue;
            }
            var resumed = System.Text.RegularExpressions.Regex.Match(line, @"^\d+ +<\.\.\. \w+ resumed>(.*)$");
            // The whole call takes the place where it finished, not where it began. For example,
            // "7 fsync(5" and ") = 0" become "7 fsync(5) = 0". A resumed line whose start was not
            // seen is kept as it is.
            if (resumed.Success && pending.Remove(pid, out var start)) whole.Add(start + resumed.Groups[1].Value);
            else whole.Add(line);
        }
        return [.. whole];
    }

    // Whether the process opens the folder and flushes that descriptor before its next rename.
    private static bool FlushedNext(string[] lines, int from, string pid, string folder)
    {
        // Stays null until the folder is opened, so an fsync of something else before that does
        // not count.
        string? descriptor = null;
        for (var j = from + 1; j < lines.Length; j++)
        {
            // The space after the id keeps thread 12 from matching the lines of thread 123.
            if (!lines[j].StartsWith(pid + " ", StringComparison.Ordinal)) continue;
            var call = lines[j][(pid.Length + 1)..].TrimStart();
            // Folders made in a row are flushed after the last of them; a rename waits for nothing.
            if (call.StartsWith("rename", StringComparison.Ordinal)) return false;
            var open = System.Text.RegularExpressions.Regex.Match(call, @"^openat\(AT_FDCWD, ""([^""]+)"", O_RDONLY\|O_CLOEXEC\)\s+= (\d+)$");
            // Opening another folder leaves the descriptor alone; opening the same one again
            // replaces it.
            if (open.Success && open.Groups[1].Value == folder) descriptor = open.Groups[2].Value;
            // If the open returned 41, the call looked for is fsync(41). The closing bracket keeps
            // descriptor 4 from matching it.
            if (descriptor is not null && call.StartsWith($"fsync({descriptor})", StringComparison.Ordinal)) return true;
        }
        // The trace ended without the flush, which counts as not flushed.
        return false;
    }

    /// <summary>
    /// These texts are both the row names and the cases of the switch in the test; "immutable" is
    /// the one that falls to its default.
    /// </summary>
    public static TheoryData<string> ForeignLocks() => new() { "a folder", "a link to a file of the player's", "a second name of a file of the player's", "immutable" };

    [SkippableTheory]
    [MemberData(nameof(ForeignLocks))]
    public void ALockFileTheGameDidNotMakeRefusesTheStartInOneLineAndIsLeftUntouched(string kind)
    {
        if (!OperatingSystem.IsLinux()) throw new SkipException("links, modes and immutable files are tried on Linux");
        Directory.CreateDirectory(DataDir);
        var lockPath = Path.Combine(DataDir, "dunerush.lock");
        var notes = Path.Combine(parent, "notes.txt");
        File.WriteAllText(notes, "the player's own notes\n");
        // The bits spell mode 644. Setting it outright, whatever the umask, lets the test see a
        // change of mode made through either link.
        File.SetUnixFileMode(notes, (UnixFileMode)0b110_100_100);
        switch (kind)
        {
            case "a folder": Directory.CreateDirectory(lockPath); break;
            case "a link to a file of the player's": File.CreateSymbolicLink(lockPath, notes); break;
            // A hard link: the lock's name and notes.txt are then the same file, with no link to
            // notice when opening it.
            case "a second name of a file of the player's": Tool("ln", notes, lockPath); break;
            default:
                File.WriteAllText(lockPath, "1\n");
                // Setting the flag takes rights and a file system that supports it, so failure
                // skips the row instead of failing it.
                Skip.If(Tool("chattr", "+i", lockPath, check: false) != 0, "this file system keeps no immutable flag (chattr +i failed)");
                break;
        }
        try
        {
            var before = Snapshot();
            var (code, stdout, stderr) = Run(["--headless", "--frames", "5", "--data-dir", DataDir]);

            Assert.True(code == 3, $"{kind}: exit {code}: {string.Join('\n', stderr)}");
            Assert.Empty(stdout);
            Assert.Single(stderr);
            Assert.StartsWith($"Dunerush cannot make sure no other copy uses this data folder: its lock file {lockPath} ", stderr[0]);
            Assert.Equal(before, Snapshot());
            // Writing a process id through the link or the second name would have overwritten
            // these notes.
            Assert.Equal("the player's own notes\n", File.ReadAllText(notes));
            Assert.Equal((UnixFileMode)0b110_100_100, File.GetUnixFileMode(notes));
        }
        finally
        {
            // An immutable file cannot be deleted, so the flag has to come off before Dispose
            // clears the folder. The result goes unchecked so that it does not hide a failure of
            // the test itself.
            if (kind == "immutable") Tool("chattr", "-i", lockPath, check: false);
        }
    }

    /// <summary>
    /// Runs a small command with two arguments and returns its exit code. With check left on, a
    /// code other than 0 fails the test; with it off, the caller decides.
    /// </summary>
    private static int Tool(string name, string a, string b, bool check = true)
    {
        using var tool = Process.Start(new ProcessStartInfo(name, [a, b]) { RedirectStandardError = true })!;
        // Read to its end before waiting: a command blocked on a full pipe would never exit.
        tool.StandardError.ReadToEnd();
        tool.WaitForExit();
        if (check) Assert.Equal(0, tool.ExitCode);
        return tool.ExitCode;
    }

    [Fact]
    public void AFolderThatCannotBeMadePlaysWithoutSavingAndSaysSo()
    {
        // A file in the middle of the path makes creating the folder fail even for root, which a
        // folder without write permission would not.
        File.WriteAllText(Path.Combine(parent, "a-file"), "");
        var data = Path.Combine(parent, "a-file", "data");
        var (code, _, stderr) = Run(["--headless", "--autoplay", "--seed", "3", "--frames", "2400", "--data-dir", data]);

        Assert.True(code == 0, string.Join('\n', stderr));
        // Exactly one line may match, though other lines are allowed. The part in brackets, the
        // system's reason, is left open.
        Assert.Single(stderr, l => l.StartsWith($"The data folder {data} cannot be written (", StringComparison.Ordinal) && l.EndsWith("): this run plays without saving.", StringComparison.Ordinal));
        // Playing without saving means no save is tried and reported again later in the run.
        Assert.DoesNotContain(stderr, l => l.StartsWith("Could not save", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each reason is the start of the expected message, so text after it is tolerated.
    /// </summary>
    public static TheoryData<string, string> NoWindows() => new()
    {
        { "no display named", "there is no display to open the window on: neither DISPLAY (X11) nor WAYLAND_DISPLAY (Wayland) is set" },
        { "a display no server answers", "the display :87 cannot be opened" },
        { "OpenGL 2.1 only", "the game needs OpenGL 3.3 or later, which the display's driver does not offer" },
    };

    [SkippableTheory]
    [MemberData(nameof(NoWindows))]
    public void AWindowThatCannotOpenIsOneLineOnTheConsoleAndInTheLogExitTwoAndNothingElseChanged(string what, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display is asked for on Linux");
        // Both are blanked because the child inherits the environment; on a desktop the game would
        // otherwise find the real display and open its window.
        var environment = new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" };
        Process? server = null;
        if (what == "a display no server answers")
        {
            // An X server on display 87 would have its socket here, and the game could then
            // connect.
            Skip.If(File.Exists("/tmp/.X11-unix/X87"), "display :87 is in use here");
            environment["DISPLAY"] = ":87";
        }
        if (what == "OpenGL 2.1 only")
        {
            var xvfb = OnPath("Xvfb");
            Skip.If(xvfb is null, "no Xvfb to make a display (apt-get install xvfb)");
            var start = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            server = Process.Start(start)!;
            started.Add(server);
            environment["DISPLAY"] = ":" + server.StandardOutput.ReadLine();
            // Mesa then offers no context past 2.1, as an old driver would.
            environment["MESA_GL_VERSION_OVERRIDE"] = "2.1";
        }
        try
        {
            RefusedWindow(what, reason, environment);
        }
        finally
        {
            StopServer(server);
        }
    }

    // A display server stopped as a server should be takes its lock and socket with it: one killed
    // outright leaves them, and a window opened on the display number next crashed the test host.
    private static void StopServer(Process? server)
    {
        // Returns for no server as well as for one that has already ended, so callers need not
        // check.
        if (server is not { HasExited: false }) return;
        Signal(server, "TERM");
        // Ten seconds to end by itself, then the hard kill, so that a stuck server cannot hold up
        // the suite.
        if (!server.WaitForExit(10_000)) server.Kill();
    }

    private void RefusedWindow(string what, string reason, Dictionary<string, string> environment)
    {
        // A returning player's folder: its files stay as they are, the log gains the line.
        Assert.Equal(0, Run(["--headless", "--frames", "5", "--data-dir", DataDir]).Code);
        var before = Snapshot();
        // The log is left out of both snapshots, because the refusal adds its line there and the
        // contents must differ.
        before.Remove("dunerush.log");

        var (code, stdout, stderr) = Run(["--frames", "5", "--data-dir", DataDir], environment);
        // A start on a folder that is not there yet makes none.
        var fresh = Path.Combine(parent, "fresh");
        // The same refusal on a missing folder: the code must again be 2, and the folder must
        // still be missing afterwards.
        var (freshCode, _, _) = Run(["--frames", "5", "--data-dir", fresh], environment);

        Assert.True(code == 2, $"{what}: exit {code}: {string.Join('\n', stderr)}");
        Assert.Empty(stdout);
        Assert.Single(stderr);
        Assert.StartsWith("dunerush: The window cannot open: " + reason, stderr[0]);
        // Cuts the last log line to the length of the expected text, so a longer message still
        // matches. A shorter line makes the slice throw, which fails the test as well.
        Assert.Equal("The window cannot open: " + reason, File.ReadLines(Path.Combine(DataDir, "dunerush.log")).Last()[..("The window cannot open: " + reason).Length]);
        var after = Snapshot();
        after.Remove("dunerush.log");
        Assert.Equal(before, after);
        Assert.Equal(2, freshCode);
        Assert.False(Directory.Exists(fresh), "the refused start made the data folder");
    }
}
