/*
 * Prepares a data folder with special, locked, damaged or foreign files, starts the game or only
 * its services on it, and checks what is read, moved aside, logged and written. Each test has its
 * own folder below a temporary parent, and Dispose removes both. World.Services is usable only
 * after a GameRun or TempDataDirectory.WorldOn has set up a world on that folder.
 * Log.CaptureThread collects the lines that the assertions count. Disk faults are played by two
 * hooks, Storage.BeforeReplace and the log's Diagnostics.FreeSpace.
 */
using System.Diagnostics;
using System.Text;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Reliability;

using Game = Dunerush.Gameplay.Game;

/// <summary>
/// Faults a desktop machine really has, met at start-up and during play: files that are not files,
/// files another program holds, damage over damage, long play, odd folder names, other programs'
/// files in the folder, and who may read what. Each case starts the real game headless on the folder.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class StoredFileFaultTests : IDisposable
{
    /// <summary>
    /// The data folder is only a path at first; its parent is what exists. Tests that need files in
    /// it create it themselves, and the one on folder modes relies on the game creating it.
    /// </summary>
    private readonly string folder = Path.Combine(Directory.CreateTempSubdirectory("dunerush-faults-").FullName, "data");
    private string Parent => Path.GetDirectoryName(folder)!;

    /// <summary>
    /// xUnit makes a new instance for each case, so this runs after each one. The recursive delete
    /// removes symbolic links without following them, so /dev/zero is not touched.
    /// </summary>
    public void Dispose()
    {
        Directory.Delete(Parent, recursive: true);
    }

    /// <summary>
    /// The keys double as case names and must match those of playerFiles, which is looked up with
    /// the same strings.
    /// </summary>
    private static readonly Dictionary<string, string> names = new()
    {
        ["saved game"] = SavedGameFile.FileName,
        ["profile"] = UserProfile.userDataXMLName,
        ["preferences"] = PreferenceStore.FileName,
    };

    /// <summary>
    /// Three files by three kinds make nine cases. Other systems get none, as the cases rest on
    /// /dev/zero, mkfifo and the stat command's -c option.
    /// </summary>
    public static TheoryData<string, string> SpecialFiles()
    {
        var cases = new TheoryData<string, string>();
        if (!OperatingSystem.IsLinux()) return cases;
        foreach (var file in names.Keys)
            foreach (var kind in new[] { "a link to /dev/zero", "a FIFO", "a link to a FIFO" })
                cases.Add(file, kind);
        return cases;
    }

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void AFileThatIsNotARegularFileIsSetAsideUnreadAndTheGameStartsAndSaves(string file, string kind)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, names[file]);
        switch (kind)
        {
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a FIFO": MakeFifo(path); break;
            default:
                // The FIFO sits outside the data folder, so the game meets only the link to it.
                MakeFifo(Path.Combine(Parent, "fifo"));
                File.CreateSymbolicLink(path, Path.Combine(Parent, "fifo"));
                break;
        }
        using var log = Log.CaptureThread();
        var allocated = 0L;
        // A read that follows the file's own length into /dev/zero, or opens a FIFO, never comes back.
        FuzzRun.Guarded(() =>
        {
            // The counter covers the calling thread alone, so both readings are taken inside the
            // guarded action, on the thread that runs the game.
            var before = GC.GetAllocatedBytesForCurrentThread();
            using var run = new GameRun(folder: folder);
            // A changed value gives the preferences something to write, so that in their case too
            // a regular file can take the place of the special one.
            World.Services.Preferences.SetInt("Probe", 1);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }, TimeSpan.FromSeconds(30));

        // 256L << 20 is 268,435,456 bytes. /dev/zero has no end, so a read that keeps collecting
        // bytes would pass this bound.
        Assert.InRange(allocated, 0, 256L << 20);
        Assert.Single(log.All, l => l.Contains(path) && l.Contains("(it is not a regular file)") && l.Contains($"moved it to {path}.corrupt"));
        // The special file itself is what moved: its target is untouched, and a real file took its place.
        Assert.Equal(kind == "a FIFO" ? "fifo" : "symbolic link", KindOf(path + ".corrupt"));
        Assert.Equal("regular file", KindOf(path));
    }

    // The player's runner well ahead, so the race ends in a few seconds with a pass and its prize.
    private static void Win(GameRun run)
    {
        run.Play();
        // A first play waits in the tutorial for one swipe; any other race just changes lane.
        run.Host.Swipe(new System.Numerics.Vector2(270f, 480f), new System.Numerics.Vector2(470f, 480f));
        // Runner 0 is the player's, at three times the speed of the other two.
        float[] speeds = [9f, 3f, 3f];
        for (var i = 0; i < 3; i++) run.Runner(i).force.Z = speeds[i];
        run.RunToResult();
    }

    /// <summary>
    /// stat without -L describes the path itself, so a link is reported as a link whatever it
    /// points to.
    /// </summary>
    private static string KindOf(string path)
    {
        using var stat = Process.Start(new ProcessStartInfo("stat", ["-c", "%F", path]) { RedirectStandardOutput = true })!;
        var kind = stat.StandardOutput.ReadToEnd().Trim();
        stat.WaitForExit();
        return kind;
    }

    /// <summary>
    /// The exit code is checked so that a failed set-up is reported here and not as a fault of the
    /// game.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    public static TheoryData<string> Files() => new(names.Keys);

    /// <summary>What a returning player has: level 25, 5,000 coins, a setting.</summary>
    private static readonly Dictionary<string, Func<byte[]>> playerFiles = new()
    {
        ["saved game"] = () =>
        {
            var game = SavedGameFile.Blank(26);
            game.currentLevel = 25;
            game.isFirstOpen = false;
            return SavedGameFile.Write(game);
        },
        ["profile"] = () => Encoding.ASCII.GetBytes(DataEncryptor.Encrypt(Resources.LoadText(UserProfile.DefaultResource).Replace("<CoinValue value=\"100\" />", "<CoinValue value=\"5000\" />"))),
        ["preferences"] = () => Encoding.UTF8.GetBytes("{\"ints\": {\"TotalCoins\": 5000, \"Power_1_Unlocked\": 1}, \"floats\": {}, \"texts\": {\"PlayerName\": \"Sandy\"}}"),
    };

    /// <summary>
    /// The file is opened with FileShare.None around a whole run, which makes other opens fail. On
    /// Unix .NET does this with an advisory lock that its own file opens respect. A file that
    /// cannot be read now must not be taken for a damaged one: it is neither replaced nor moved,
    /// and it gives a single log line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void AFileAnotherProgramHoldsIsLeftAsItIsThroughAWholeRunAndLoadsAtTheNextStart(string file)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, names[file]);
        var bytes = playerFiles[file]();
        File.WriteAllBytes(path, bytes);
        using var log = Log.CaptureThread();
        // A backup tool's lock: the system refuses our read while it lasts.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            using var run = new GameRun(folder: folder);
            // Between them the win, the coins and the setting change the saved game, the profile
            // and the preferences, so whichever file is held, the game has a reason to write it.
            Win(run);
            UserProfile.AddCoins(10);
            World.Services.Preferences.SetInt("TotalCoins", 7);
            run.Host.Quit();
        }

        Assert.Single(log.All, l => l.Contains(path) && l.Contains("cannot be read now ("));
        // Read only after the lock's block has ended, since this read would be refused as well.
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFileSystemEntries(folder, "*.corrupt*"));

        // Once the lock is gone the next start has the player's progress.
        using var again = new GameRun(folder: folder);
        // The expected values are the ones playerFiles wrote, not those of the run just played:
        // 5,000 coins without the 10 added, for example.
        switch (file)
        {
            case "saved game": Assert.Equal(25, GameManager.MyData.currentLevel); break;
            case "profile": Assert.Equal(5000, UserProfile.CoinBalance); break;
            default: Assert.Equal("Sandy", World.Services.Preferences.GetText("PlayerName")); break;
        }
    }

    [Fact]
    public void EveryDamagedCopyIsKeptUnderANewNameAndTheFirstAndTheNewestFourStay()
    {
        using var world = TempDataDirectory.WorldOn(folder);
        var path = SavedGameFile.PathFor(World.Services.Storage.Directory);
        Directory.CreateDirectory(folder);
        using (Log.CaptureThread())
        {
            for (var n = 0; n < 8; n++)
            {
                File.WriteAllText(path, $"damaged copy {n}");
                // A failed load moves the file away, so each round writes a new one to the same
                // path.
                Assert.False(SavedGameFile.TryLoad(out _));
                // Checked during the loop because copy 1 is gone by the end, when newer ones have
                // pushed it out.
                if (n == 1)
                {
                    // The second never replaces the first, which may hold the real progress.
                    Assert.Equal("damaged copy 0", File.ReadAllText(path + ".corrupt"));
                    Assert.Equal("damaged copy 1", File.ReadAllText(path + ".corrupt.1"));
                }
            }
        }
        // The first copy set aside may be the player's real progress, before a run of bad starts: it stays.
        var kept = Directory.GetFiles(folder, "Dunerush.gd.corrupt*").Select(Path.GetFileName).Order(StringComparer.Ordinal);
        // The first copy has no number and copy n gets the suffix n; numbers are not used again
        // after a removal. With five copies kept the range starts at 8 - 4 = 4, so .corrupt and
        // .corrupt.4 to .corrupt.7 remain and 1 to 3 are gone.
        Assert.Equal(["Dunerush.gd.corrupt", .. Enumerable.Range(8 - (Storage.KeptAsideCopies - 1), Storage.KeptAsideCopies - 1).Select(n => $"Dunerush.gd.corrupt.{n}")], kept);
        Assert.Equal("damaged copy 0", File.ReadAllText(path + ".corrupt"));
        Assert.Equal("damaged copy 7", File.ReadAllText(path + ".corrupt.7"));
    }

    [Fact]
    public void ASavedGameWithBytesAfterItsEndLoadsWithOneLineAndIsLeftAsItIs()
    {
        using var world = TempDataDirectory.WorldOn(folder);
        Directory.CreateDirectory(folder);
        var path = SavedGameFile.PathFor(World.Services.Storage.Directory);
        var game = SavedGameFile.NewGame(26);
        game.currentLevel = 25;
        // Seven zero bytes after a complete saved game, the count that the log line must give.
        byte[] padded = [.. SavedGameFile.Write(game), 0, 0, 0, 0, 0, 0, 0];
        File.WriteAllBytes(path, padded);
        using var log = Log.CaptureThread();

        Assert.True(SavedGameFile.TryLoad(out var loaded));

        Assert.Equal(25, loaded!.currentLevel);
        // The whole log is compared, so an extra line, such as one about moving the file aside,
        // fails the test too.
        Assert.Equal([World.Services.Storage.Directory, $"Saved game {path} has 7 bytes after the end of its data; they are ignored."], log.All);
        Assert.Equal(padded, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("plain words", "plain words")]
    [InlineData("two\nlines", "two\\nlines")]
    [InlineData("a\r\nforged line: GA Pass1", "a\\r\\nforged line: GA Pass1")]
    [InlineData("tab\tand \u001b[31mcolour", "tab\\tand \\u001B[31mcolour")]
    [InlineData("a back\\slash stays", "a back\\slash stays")]
    public void LogLinesCarryControlCharactersEscaped(string text, string written) => Assert.Equal(written, Log.Escaped(text));

    [Fact]
    public void AFolderNameWithANewlineCannotForgeALogLine()
    {
        // Unix allows a newline in a folder name. Written raw, this path would put "GA Pass1" on a
        // line of its own, looking like an entry of the game's.
        var odd = Path.Combine(Parent, "saves\nGA Pass1");
        Directory.CreateDirectory(odd);
        // Closed again at once, so the start-up lines are in the file and it is released before it
        // is read.
        using (new GameRun(folder: odd, logFile: "dunerush.log")) { }
        var lines = File.ReadAllLines(Path.Combine(odd, "dunerush.log"));
        Assert.Contains(Path.Combine(Parent, "saves\\nGA Pass1"), lines);
        Assert.DoesNotContain("GA Pass1", lines);
    }

    [Fact]
    public void StartUpRemovesOnlyTheGamesOwnLeftoverTemporaryFiles()
    {
        Directory.CreateDirectory(folder);
        // The names that may be removed have the form dot, one of the game's three file names,
        // dot, eight lowercase hex digits, ".tmp".
        string[] ours = [".Dunerush.gd.0a1b2c3d.tmp", ".UserData.xml.deadbeef.tmp", ".preferences.json.00000000.tmp"];
        // Each of these breaks one part of that form: another file's name, capital hex digits,
        // seven digits instead of eight, a trailing tilde, and again a name that is not the
        // game's.
        string[] theirs = [".notes.txt.0a1b2c3d.tmp", ".Dunerush.gd.0A1B2C3D.tmp", ".Dunerush.gd.0a1b2c3.tmp", ".UserData.xml.deadbeef.tmp~", ".x.deadbeef.tmp"];
        foreach (var name in ours.Concat(theirs)) File.WriteAllText(Path.Combine(folder, name), name);

        using (new GameRun(folder: folder)) { }

        // The pattern takes only names that start with a dot, which leaves out the files the run
        // itself saves. Both sides are sorted because the system lists files in no fixed order.
        Assert.Equal(theirs.Order(StringComparer.Ordinal), Directory.GetFiles(folder, ".*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ANewDataFolderIsTheOwnersOnlyAndSoIsEveryFileInIt()
    {
        // .NET supports Unix file modes on Unix systems only and throws on Windows.
        if (OperatingSystem.IsWindows()) return;
        using (var run = new GameRun(folder: folder, logFile: "dunerush.log"))
        {
            // The setting, the race and the log line give the run several kinds of file to create
            // before the modes are checked.
            run.Host.World.Preferences.SetInt("Probe", 1);
            run.Play();
            run.Host.World.Log.Write("a line");
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        var files = Directory.GetFiles(folder);
        Assert.Contains(Path.Combine(folder, "events.jsonl"), files);
        // The path is part of each compared pair, so a failure names the file with the wrong mode.
        foreach (var f in files) Assert.Equal((f, UnixFileMode.UserRead | UnixFileMode.UserWrite), (f, File.GetUnixFileMode(f)));
    }

    [Fact]
    public void AnOldLogOthersCouldReadIsNarrowedAndAFolderThatWasThereKeepsItsModes()
    {
        if (OperatingSystem.IsWindows()) return;
        // Mode 755 in octal. The log below starts as 644 and must end as 600, while the folder
        // keeps 755 because the game did not create it.
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, open);
        var logPath = Path.Combine(folder, "dunerush.log");
        File.WriteAllText(logPath, "an old line\n");
        File.SetUnixFileMode(logPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var fileLog = new Log();
        fileLog.OpenFile(logPath);
        fileLog.Write("a line");
        fileLog.CloseFile();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(logPath));
        Assert.Equal(open, File.GetUnixFileMode(folder));
    }

    [Fact]
    public void TheLogAndTheEventsFileRotateKeepingOneOlderFileEach()
    {
        Directory.CreateDirectory(folder);
        var logPath = Path.Combine(folder, "dunerush.log");
        var fileLog = new Log();
        fileLog.OpenFile(logPath);
        // With its line break each line takes 100 bytes where that break is one byte, 400,000 in
        // all. Only two files are kept and no line may be missing, so exactly one turn must
        // happen. That holds for a Log.MaxFileBytes from about 200,000 to just under 400,000; if
        // that limit changes, the count of lines must change with it.
        var line = new string('x', 99);
        try
        {
            for (var i = 0; i < 4000; i++) fileLog.Write(line);
        }
        finally
        {
            fileLog.CloseFile();
        }
        using var run = new GameRun(folder: folder);
        var events = Path.Combine(folder, "events.jsonl");
        for (var i = 0; i < 3000; i++) run.Host.World.Analytics.Design("Level", i);

        foreach (var path in new[] { logPath, events })
        {
            // At least one byte shows that writing went on in a new file after the turn.
            Assert.InRange(new FileInfo(path).Length, 1, Log.MaxFileBytes);
            Assert.InRange(new FileInfo(path + ".1").Length, Log.MaxFileBytes * 3 / 4, Log.MaxFileBytes);
            Assert.False(File.Exists(path + ".2"));
        }
        // Nothing is lost at a turn: the older file and the current one hold every line between them.
        Assert.Equal(4000, File.ReadAllLines(logPath + ".1").Length + File.ReadAllLines(logPath).Length);
        // The two files are joined before the last two lines are taken, so the check holds even if
        // the turn fell between events 2998 and 2999.
        var lastEvents = File.ReadLines(events + ".1").Concat(File.ReadLines(events)).TakeLast(2).ToArray();
        Assert.Contains("\"value\":2998", lastEvents[0]);
        Assert.Contains("\"value\":2999", lastEvents[1]);
    }

    [Fact]
    public void OnADiskShortOfSpaceTheLogAndTheEventsStopAndTheRaceIsSaved()
    {
        Directory.CreateDirectory(folder);
        var logPath = Path.Combine(folder, "dunerush.log");
        using var log = Log.CaptureThread();
        int level, coins;
        // 64 << 10 reports 65,536 free bytes, under the 256 KiB (262,144) at which diagnostics
        // stop. The started callback puts the figure in place before any racing is done.
        using (var run = new GameRun(folder: folder, saved: g => g.currentLevel = 3, logFile: "dunerush.log", started: w => w.Log.Diagnostics.FreeSpace = _ => 64 << 10))
        {
            Win(run);
            // Read while the run's world is still there, to be compared with the files after it
            // has closed.
            level = GameManager.MyData.currentLevel;
            coins = UserProfile.CoinBalance;
            run.Host.Quit();
        }
        // The log and the events file both stop, yet the shortage is reported only once.
        Assert.Single(log.All, l => l.StartsWith("The disk is short of space (less than 256 KiB is free, writing "));
        Assert.False(File.Exists(Path.Combine(folder, "events.jsonl")));
        // The log file may already have been opened when the shortage is noticed, so an empty one
        // is accepted.
        Assert.True(!File.Exists(logPath) || new FileInfo(logPath).Length == 0);
        using var world = TempDataDirectory.WorldOn(folder);
        Assert.True(SavedGameFile.TryLoad(out var saved));
        Assert.Equal(level, saved!.currentLevel);
        Assert.Contains($"<CoinValue value=\"{coins}\" />", DataEncryptor.Decrypt(File.ReadAllText(Path.Combine(folder, UserProfile.userDataXMLName))));
    }

    [Fact]
    public void ASaveThatFindsTheDiskFullTakesTheRoomOfTheDiagnosticsFirstAndIsWritten()
    {
        Directory.CreateDirectory(folder);
        var logPath = Path.Combine(folder, "dunerush.log");
        var events = Path.Combine(folder, "events.jsonl");
        // The older log and events files are the room that a save can win back.
        File.WriteAllText(logPath + ".1", "last month's log\n");
        File.WriteAllText(events + ".1", "last month's events\n");
        using var log = Log.CaptureThread();
        using var run = new GameRun(folder: folder);
        World.Services.Log.OpenFile(logPath);
        try
        {
            World.Services.Analytics.Design("Level", 1);
            // The disk stays full until something gives way.
            World.Services.Storage.BeforeReplace = _ =>
            {
                // 28 is the Linux error number for a full disk, passed as the exception's HResult.
                // The error lasts until the older events file is gone, so the save can succeed
                // only if that file is deleted and the write goes through afterwards.
                if (File.Exists(events + ".1")) throw new IOException("No space left on device", 28);
            };
            GameManager.MyData.currentLevel = 9;
            Assert.True(SavedGameFile.Save(GameManager.MyData));
            // The disk now has room again. The event and the log line that follow must still be
            // left out, because diagnostics stay stopped once a save has needed their space.
            World.CurrentOrNull?.Storage.BeforeReplace = null;
            World.Services.Analytics.Design("Level", 2);
            World.Services.Log.Write("after the stop");
        }
        finally
        {
            // Repeated here because a failed assertion above would skip the first reset and leave
            // the hook in place while the run closes.
            World.CurrentOrNull?.Storage.BeforeReplace = null;
            World.Services.Log.CloseFile();
        }
        Assert.Equal(9, run.ReadSaved().currentLevel);
        Assert.False(File.Exists(events + ".1") || File.Exists(logPath + ".1"));
        Assert.True(World.Services.Log.Diagnostics.Stopped);
        Assert.Single(log.All, l => l.StartsWith("The disk is short of space (No space left on device, writing "));
        // The first attempt failed, but the save as a whole did not, so no failure may be
        // reported.
        Assert.DoesNotContain(log.All, l => l.StartsWith("Could not save "));
        Assert.DoesNotContain("after the stop", File.ReadAllLines(logPath));
        Assert.DoesNotContain("\"value\":2", File.ReadAllText(events));
    }

    /// <summary>
    /// Acts as a console whose terminal has gone away. Write(string) is covered without an
    /// override, since TextWriter passes it on character by character to Write(char).
    /// </summary>
    private sealed class ClosedTerminal : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => throw new IOException("Input/output error");
        public override void WriteLine(string? value) => throw new IOException("Input/output error");
    }

    [Fact]
    public void AClosedTerminalNeverStopsASaveOrItsLines()
    {
        Directory.CreateDirectory(folder);
        using var world = TempDataDirectory.WorldOn(folder);
        var path = Path.Combine(folder, "save.bin");
        var (standard, error) = (Console.Out, Console.Error);
        Console.SetOut(new ClosedTerminal());
        Console.SetError(new ClosedTerminal());
        // Without this the log would not use the broken writers and the test would prove nothing.
        World.Services.Log.ToConsole = true;
        using var log = Log.CaptureThread();
        try
        {
            // The first write fails through the hook and has to log that while the console throws
            // as well. The second, with the hook removed, must succeed.
            World.Services.Storage.BeforeReplace = _ => throw new IOException("disk unplugged");
            Assert.False(World.Services.Storage.TryWriteAtomic(path, [1]));
            World.CurrentOrNull?.Storage.BeforeReplace = null;
            Assert.True(World.Services.Storage.TryWriteAtomic(path, [2]));
        }
        finally
        {
            World.CurrentOrNull?.Storage.BeforeReplace = null;
            World.Services.Log.ToConsole = false;
            // The console writers belong to the whole process, so they are put back even after a
            // failure, or later tests would write to the broken ones.
            Console.SetOut(standard);
            Console.SetError(error);
        }
        Assert.Equal([2], File.ReadAllBytes(path));
        // The captured lines are all there although the console refused them.
        Assert.Equal(2, log.All.Count);
    }
}
