/*
 * Drives the game's own save and log paths against folders, file names and disks that refuse
 * writes, then compares what is on disk, what memory holds and what the captured log says. Some
 * tests take write access away in the middle of a run through WriteBlock; others start the game on
 * a folder that Unwritable has spoiled beforehand. The table of targets lets one test body cover
 * four different files. World, GameManager, UserProfile and Console are shared static state, so
 * tests must undo what they change there. The order matters: open the log capture before provoking
 * a failure, and lift the block before the save that should succeed.
 */
using System.Globalization;
using System.Text.Json;
using System.Xml.Linq;
using Dunerush.Desktop;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Reliability;

/// <summary>
/// Saves that cannot be written: nothing is thrown, the old file stays whole, one log line names the
/// file, memory keeps the change, and the next save once the folder is writable again writes it.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class WriteFailureTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: tests create the folder themselves or leave it missing. xUnit
    /// builds a new instance for each test case, so the random part gives each case a path of its
    /// own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dunerush-write-" + Guid.NewGuid().ToString("N")[..12]);

    /// <summary>
    /// Runs after a failed test too, so it can't assume which obstacles are still there, and checks
    /// for a file and for a folder at each path.
    /// </summary>
    public void Dispose()
    {
        // The hook belongs to the world's storage, not to this instance; with no current world
        // there is nothing to reset.
        World.CurrentOrNull?.Storage.BeforeReplace = null;
        if (File.Exists(folder)) File.Delete(folder);
        // The data folder, the place WriteBlock moves it to, and the file Unwritable puts where a
        // parent folder should be.
        foreach (var path in new[] { folder, folder + ".away", folder + ".in-the-way" })
        {
            if (File.Exists(path)) File.Delete(path);
            if (Directory.Exists(path))
            {
                // A folder without write permission won't let its entries be removed, so the
                // owner's rights come back before the recursive delete.
                WriteBlock.SetMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                Directory.Delete(path, recursive: true);
            }
        }
    }

    /// <summary>One file the game writes: how a version reaches it, where memory keeps it, and how to read it back.</summary>
    private sealed record Target(string FileName, Action<int> Save, Func<int>? InMemory, Func<string, int> Read);

    /// <summary>
    /// The lambdas look up the current world when they are called, so one static table serves tests
    /// that each start their own game. Read takes a full path because the old file may have been
    /// moved to another folder. InMemory is null for the events, which have no value to ask back.
    /// "Runner " is seven characters long, so [7..] turns "Runner 12" into "12".
    /// </summary>
    private static readonly Dictionary<string, Target> targets = new()
    {
        ["saved game"] = new(SavedGameFile.FileName,
            v => { GameManager.MyData.playerName = "Runner " + v; GameManager.Save(); },
            () => int.Parse(GameManager.MyData.playerName![7..], CultureInfo.InvariantCulture),
            path => int.Parse(SavedGameFile.Read(File.ReadAllBytes(path)).playerName![7..], CultureInfo.InvariantCulture)),
        ["profile"] = new(UserProfile.userDataXMLName,
            v => UserProfile.Instance.SetPowerCount(1, v),
            () => UserProfile.Instance.GetPowerCount(1),
            path => int.Parse(XDocument.Parse(DataEncryptor.Decrypt(File.ReadAllText(path))).Descendants("Power")
                .First(p => p.Attribute("id")!.Value == "1").Attribute("value")!.Value, CultureInfo.InvariantCulture)),
        ["preferences"] = new(PreferenceStore.FileName,
            v => World.Services.Preferences.SetInt(UserProfile.TotalCoinsKey, v),
            () => World.Services.Preferences.GetInt(UserProfile.TotalCoinsKey),
            path => JsonDocument.Parse(File.ReadAllBytes(path)).RootElement.GetProperty("ints").GetProperty(UserProfile.TotalCoinsKey).GetInt32()),
        ["events"] = new(EventLog.FileName,
            v => World.Services.Analytics.Design("Level", v),
            null,
            path => JsonDocument.Parse(File.ReadLines(path).Last()).RootElement.GetProperty("value").GetInt32()),
    };

    /// <summary>
    /// Pairs the four targets with the ways to block them: four with a file in place and three with
    /// a full disk make 7 cases, and four read-only ones bring it to 11 where permissions hold.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var target in targets.Keys)
        {
            cases.Add(target, WriteBlock.FileInPlace);
            // The events file is appended to in place, so there is no replace step to fail.
            if (target != "events") cases.Add(target, WriteBlock.DiskFull);
            // Where permissions don't stop the process, the save would succeed and the case would
            // fail for the wrong reason.
            if (WriteBlock.PermissionsHold) cases.Add(target, WriteBlock.ReadOnly);
        }
        return cases;
    }

    /// <summary>
    /// Version 1 is written normally, 2 and 3 while blocked, 4 after the block is lifted. The
    /// number found in a place therefore tells which save got there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ASaveThatCannotBeWrittenKeepsTheOldFileAndMemoryLogsOnceAndTheNextSaveWrites(string name, string way)
    {
        var target = targets[name];
        Directory.CreateDirectory(folder);
        using var run = new GameRun(folder: folder);
        var path = Path.Combine(folder, target.FileName);
        target.Save(1);
        Assert.Equal(1, target.Read(path));

        // Opened after the first good save, so the counts below cover only the blocked saves and
        // the recovery.
        using var log = Log.CaptureThread();
        using (var block = WriteBlock.On(folder, way))
        {
            // Two failing saves are needed: the second shows that the failure isn't reported again
            // and that memory moves on to 3 instead of stopping at 2.
            target.Save(2);
            target.Save(3);
            if (target.InMemory is { } inMemory) Assert.Equal(3, inMemory());
            // With a file in place the old files sit in the ".away" folder; with the other ways
            // they are still in the data folder.
            var old = Path.Combine(block.FilesNowIn, target.FileName);
            Assert.Equal(1, target.Read(old));
            Assert.Empty(Directory.GetFiles(block.FilesNowIn, "*.tmp"));
        }
        // The log names the path the game tried to write, not the moved one. The prefix stops at
        // the bracket because the reason after it depends on the way.
        var failures = log.All.Where(l => l.StartsWith("Could not save " + path + " (", StringComparison.Ordinal)).ToList();
        Assert.Single(failures);
        Assert.EndsWith("; the game goes on with what it holds and tries again at the next save.", failures[0]);

        // Leaving the using block has already undone the obstacle. This save must both write the
        // file and log the recovery once.
        target.Save(4);
        Assert.Equal(4, target.Read(path));
        Assert.Equal(1, log.Count("Saved " + path + " again."));
    }

    /// <summary>
    /// Takes one log through three obstacles in turn: a parent folder that can't be made, a device,
    /// and a disk without space. The order counts, since the last one stops file logging for the
    /// rest of the run.
    /// </summary>
    [Fact]
    public void ALogFileThatCannotBeWrittenIsReportedOnceAndTheLogGoesOnWithoutItUntilItCan()
    {
        using var world = new TempDataDirectory();
        // A file stands where the path needs a folder, so "logs" can't be created beneath it until
        // the file is deleted.
        var blocker = folder + ".in-the-way";
        File.WriteAllText(blocker, "a file where the log's folder should be");
        var path = Path.Combine(blocker, "logs", "dunerush.log");
        using var log = Log.CaptureThread();
        try
        {
            World.Services.Log.OpenFile(path);
            World.Services.Log.Write("first");
            World.Services.Log.Write("second");
            Assert.Single(log.All, l => l.StartsWith("Could not write the log file " + path + " (", StringComparison.Ordinal));
            Assert.Contains("second", log.All);

            File.Delete(blocker);
            World.Services.Log.Write("third");
            // Lines written while the file was unavailable are not replayed: it opens with the
            // recovery line, and "first" and "second" are missing.
            Assert.Equal(["Writing the log file " + path + " again.", "third"], File.ReadAllLines(path));

            // A device is no log file of the game's: refused in one line, never written.
            World.Services.Log.OpenFile("/dev/full");
            World.Services.Log.Write("fourth");
            Assert.Single(log.All, l => l.StartsWith("Could not write the log file /dev/full (/dev/full is not the game's own file (it is not a regular file)", StringComparison.Ordinal));

            // A full disk under an open log file: the log gives way for the run, and the lines still
            // reach the captures, the stop reported once.
            var full = folder + ".full.log";
            // The hook reports zero free bytes, so no real disk has to be filled.
            World.Services.Log.Diagnostics.FreeSpace = _ => 0;
            World.Services.Log.OpenFile(full);
            World.Services.Log.Write("fifth");
            World.Services.Log.Write("sixth");
            World.Services.Log.Diagnostics.FreeSpace = null;
            Assert.Single(log.All, l => l.StartsWith("The disk is short of space (", StringComparison.Ordinal) && l.Contains(full));
            // These being the last two lines also proves that the single report came before
            // "fifth" and that "sixth" added no second one.
            Assert.Equal(["fifth", "sixth"], log.All.TakeLast(2));
            Assert.True(World.Services.Log.Diagnostics.Stopped);
            // Dispose doesn't clear this path. File.Delete accepts a missing file, so it doesn't
            // matter whether the log got as far as creating it.
            File.Delete(full);
            World.Services.Log.OpenFile(path);
            World.Services.Log.Write("seventh");
            // The same two lines as before: with space back and a writable path, "seventh" still
            // isn't written, because the stop lasts.
            Assert.Equal(["Writing the log file " + path + " again.", "third"], File.ReadAllLines(path));
        }
        finally
        {
            // Closed before deleting, since Windows refuses to remove a file that is held open.
            // The blocker is a folder here only if the log made one; if it is still a file,
            // Dispose removes it.
            World.Services.Log.CloseFile();
            if (Directory.Exists(blocker)) Directory.Delete(blocker, recursive: true);
        }
    }

    /// <summary>A data folder the game cannot write from the start, made so under <paramref name="way"/>.</summary>
    private string Unwritable(string way)
    {
        switch (way)
        {
            // The returned path lies below a file, so creating it fails, and the field's own
            // folder stays missing.
            case "cannot be made":
                File.WriteAllText(folder + ".in-the-way", "a file where the data folder's parent should be");
                return Path.Combine(folder + ".in-the-way", "dunerush");
            // The folder itself still accepts new entries; only the final file names are taken,
            // because a file can't replace a folder.
            case "every file name is taken by a folder":
                foreach (var name in new[] { SavedGameFile.FileName, UserProfile.userDataXMLName, PreferenceStore.FileName, EventLog.FileName, "dunerush.log", RaceRecorder.LastRaceFileName, GhostFile.NameOf(1) })
                    Directory.CreateDirectory(Path.Combine(folder, name));
                return folder;
            // Any other string ends up here. Execute permission stays so that the folder can still
            // be entered, while nothing can be created in it.
            default:
                Directory.CreateDirectory(folder);
                WriteBlock.SetMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return folder;
        }
    }

    /// <summary>
    /// The first two strings must match the case labels in Unwritable word for word, since an
    /// unknown one gets a read-only folder there.
    /// </summary>
    public static TheoryData<string> StartWays()
    {
        var ways = new TheoryData<string> { "cannot be made", "every file name is taken by a folder" };
        if (WriteBlock.PermissionsHold) ways.Add("read-only");
        return ways;
    }

    [Theory]
    [MemberData(nameof(StartWays))]
    public void TheGameStartsAndPlaysARaceOnADataFolderItCannotWrite(string way)
    {
        var data = Unwritable(way);
        // Taken before the game starts, so that whatever start-up leaves behind would show as a
        // difference.
        var before = Snapshot(data);
        using var log = Log.CaptureThread();
        using var run = new GameRun(folder: data);
        run.Play();
        // A first launch opens the swipe tutorial, which holds the race until it ends.
        run.Manager.EndTutorial();
        // Read before the race ends, because the prize is added to this balance.
        var coins = UserProfile.CoinBalance;
        WinAhead(run);
        run.RunToResult();

        Assert.True(run.Ui.levelPassScreen.main.IsEnabled);
        Assert.Equal(2, GameManager.MyData.currentLevel);
        Assert.True(GameManager.MyData.LevelCollection[2].isOpen);
        // The profile plays on its default, so the prize lands in the wallet of this run.
        Assert.NotNull(UserProfile.Instance.xdoc_userData);
        Assert.Equal(coins + Prize(run), UserProfile.CoinBalance);
        Assert.Equal(before, Snapshot(data));
        foreach (var name in new[] { SavedGameFile.FileName, UserProfile.userDataXMLName, EventLog.FileName })
            Assert.Single(log.All, l => l.StartsWith("Could not save " + Path.Combine(data, name) + " (", StringComparison.Ordinal));
    }

    /// <summary>
    /// Goes through Launcher.Run instead of GameRun, so the exit code and console output are
    /// covered too.
    /// </summary>
    [Fact]
    public void TheProgramStartsHeadlessAndFinishesARaceWhenItsDataFolderCannotBeMade()
    {
        var data = Unwritable("cannot be made");
        var console = new StringWriter();
        // Console writers belong to the whole process; they are kept here and put back in the
        // finally block, or later tests would print into this buffer.
        var (standard, error) = (Console.Out, Console.Error);
        Console.SetOut(console);
        Console.SetError(console);
        using var log = Log.CaptureThread();
        int exit;
        try
        {
            exit = Launcher.Run(new LaunchSettings { Headless = true, Autoplay = true, Seed = 3, Frames = 120 * 60, DataDirectory = data });
        }
        finally
        {
            Console.SetOut(standard);
            Console.SetError(error);
            Log.Process.ToConsole = false;
        }
        // Trimming also strips the carriage return that Windows line ends leave, which the
        // EndsWith check below depends on.
        var lines = console.ToString().Split('\n', StringSplitOptions.TrimEntries);
        Assert.Equal(0, exit);
        // Nothing can be saved there, so this run plays without saving and says so once; nothing tries to write.
        Assert.Single(lines, l => l.StartsWith("The data folder " + data + " cannot be written (", StringComparison.Ordinal) && l.EndsWith("): this run plays without saving.", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("Could not", StringComparison.Ordinal));
        // The race's own lines go to the log only: the console stays quiet without --verbose.
        Assert.Contains(log.All, l => l.StartsWith("GA Pass", StringComparison.Ordinal) || l.StartsWith("GA Fail", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("GA ", StringComparison.Ordinal));
        Assert.False(Directory.Exists(data));
    }

    public static TheoryData<string> RaceWays()
    {
        var ways = new TheoryData<string> { WriteBlock.FileInPlace };
        if (WriteBlock.PermissionsHold) ways.Add(WriteBlock.ReadOnly);
        return ways;
    }

    /// <summary>
    /// Blocks the folder two seconds into a race at level 3, wins that race, lifts the block and
    /// wins another. The first win must survive in memory alone until the second race's saves write
    /// both.
    /// </summary>
    [Theory]
    [MemberData(nameof(RaceWays))]
    public void ARaceWhoseDataFolderStopsTakingWritesHalfWayEndsWithItsResultAndItsPrizesAreSavedOnceItTakesThemAgain(string way)
    {
        Directory.CreateDirectory(folder);
        using var run = new GameRun(folder: folder, saved: game => game.currentLevel = 3);
        var ends = 0;
        GameManager.OnGameEnd += () => ends++;
        var coins = UserProfile.CoinBalance;
        run.Play();
        WinAhead(run);
        run.Host.Seconds(2);
        Assert.True(run.Manager.isGameLoaded);

        int firstPrize;
        using var log = Log.CaptureThread();
        using (var block = WriteBlock.On(folder, way))
        {
            run.RunToResult();
            Assert.Equal(1, ends);
            Assert.True(run.Ui.levelPassScreen.main.IsEnabled);
            Assert.True(run.Rig.podiumObj.IsEnabled);
            // Kept now, because the result screen will show the second race's prize by the time
            // the total is checked.
            firstPrize = Prize(run);
            Assert.Equal(coins + firstPrize, UserProfile.CoinBalance);
            Assert.Equal((4, true), (GameManager.MyData.currentLevel, GameManager.MyData.LevelCollection[4].isOpen));
            // The saved game from before the race, untouched where the folder went.
            var old = SavedGameFile.Read(File.ReadAllBytes(SavedGameFile.PathFor(block.FilesNowIn)));
            Assert.Equal((3, false), (old.currentLevel, old.LevelCollection[4].isOpen));
        }
        var failed = log.All.Where(l => l.StartsWith("Could not save ", StringComparison.Ordinal)).ToList();
        // Different files may fail once each, but no line may repeat: the same line twice would
        // give 1 distinct against 2.
        Assert.Equal(failed.Distinct().Count(), failed.Count);
        Assert.Contains(failed, l => l.StartsWith("Could not save " + run.SavePath + " (", StringComparison.Ordinal));
        Assert.Contains(failed, l => l.StartsWith("Could not save " + Path.Combine(folder, UserProfile.userDataXMLName) + " (", StringComparison.Ordinal));

        run.Manager.LoadNextSceneCaller();
        run.AwaitNewRace();
        WinAhead(run);
        run.RunToResult();
        Assert.Equal(2, ends);
        var saved = run.ReadSaved();
        // Level 4 was opened while nothing could be written, so finding it open on disk shows that
        // the later save carried the whole state, not just the latest change.
        Assert.Equal((5, true, true), (saved.currentLevel, saved.LevelCollection[4].isOpen, saved.LevelCollection[5].isOpen));
        var stored = XDocument.Parse(DataEncryptor.Decrypt(File.ReadAllText(Path.Combine(folder, UserProfile.userDataXMLName))));
        Assert.Equal(coins + firstPrize + Prize(run), int.Parse(stored.Root!.Element("CoinValue")!.Attribute("value")!.Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A missing folder must not count as a failed write: the first save in the loop has to bring
    /// the folder back, and no failure may be logged.
    /// </summary>
    [Fact]
    public void ADataFolderDeletedWhileTheGameRunsIsMadeAgainByTheNextSaveOfEachFile()
    {
        Directory.CreateDirectory(folder);
        using var run = new GameRun(folder: folder);
        Directory.Delete(folder, recursive: true);
        using var log = Log.CaptureThread();

        foreach (var target in targets.Values) target.Save(7);

        Assert.All(targets.Values, target => Assert.Equal(7, target.Read(Path.Combine(folder, target.FileName))));
        Assert.DoesNotContain(log.All, l => l.StartsWith("Could not", StringComparison.Ordinal));
    }

    // The player's runner far faster than the bots, so the race ends in a pass.
    private static void WinAhead(GameRun run)
    {
        // Runner 0 is the player, at three times the speed of the other two.
        float[] speeds = [9f, 3f, 3f];
        for (var i = 0; i < 3; i++) run.Runner(i).force.Z = speeds[i];
    }

    // The player's prize, from the player's row of the shown result.
    private static int Prize(GameRun run)
    {
        // Valid only while a result is shown. The player's row is known by its background, and
        // Single throws if no row or more than one has it. A text such as "Runner  x  50" splits
        // into the name and 50.
        var rows = run.Ui.levelPassScreen;
        var row = Enumerable.Range(0, 3).Single(p => rows.textBGs[p].Texture == run.Ui.common.playerBg);
        return int.Parse(rows.nameScoreTexts[row].Text.Split("  x  ")[1], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Sorted because the file system promises no order. It compares the paths of top-level
    /// entries, not their contents, and the marker keeps a missing folder apart from an empty one.
    /// </summary>
    private static string[] Snapshot(string data) =>
        Directory.Exists(data) ? Directory.GetFileSystemEntries(data).Order().ToArray() : ["no folder"];
}
