using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Desktop;

/// <summary>Starts a world as the command line asked: in the window, or headless at the fixed frame time.</summary>
public static class Launcher
{
    /// <summary>Exit codes: 2 for a start refused before anything ran, 3 for a data folder another copy holds.</summary>
    public const int Refused = 2, AlreadyRunning = 3;

    /// <summary>The exit code when everything ran but the screenshot could not be written.</summary>
    public const int ScreenshotFailed = 1;

    /// <summary>The exit code of a replay whose race came out otherwise than it was recorded, or whose frames ran out first.</summary>
    public const int ReplayDiffered = 1;

    public const string LogFileName = "dunerush.log";

    public static int Run(LaunchSettings settings)
    {
        // Until a world starts, the program's own log speaks for it.
        Log.Process.Verbose = settings.Verbose;
        Log.Process.ToConsole = true;
        if (settings.Simulate is { } races)
        {
            // A fixed default seed, so two runs of the same table print the same figures.
            RaceSimulation.Report(races, settings.Seed ?? 1, Console.Out, settings.Jobs ?? Environment.ProcessorCount);
            return 0;
        }

        // Everything that can refuse the start is checked before the folder, the log or the window is touched.
        string folder;
        try
        {
            ProfileKey.Require();
            folder = settings.DataDirectory is { } chosen ? Path.GetFullPath(chosen) : Storage.DefaultDataDirectory(DunerushGame.Names);
        }
        catch (Exception e) when (e is InvalidProfileKeyException or InvalidOperationException)
        {
            return Refuse(e.Message);
        }
        if (settings.Screenshot is { } shot && ScreenshotProblem(shot) is { } problem)
            return Refuse($"--screenshot cannot write {Path.GetFullPath(shot)}: {problem.TrimEnd('.')}.");
        if (settings.Record is { } record && ScreenshotProblem(record) is { } recordProblem)
            return Refuse($"--record cannot write {Path.GetFullPath(record)}: {recordProblem.TrimEnd('.')}.");
        if (settings.Replay is { } replayPath)
        {
            if (ReadReplay(replayPath, out var tape) is { } refusal) return Refuse(refusal);
            if (!settings.Headless && WindowCheck.Problem(Environment.GetEnvironmentVariable) is { } noWindow) return RefuseWindow(noWindow, folder);
            return RunReplay(settings, tape!, folder);
        }
        // The window library falls over inside itself without a display or OpenGL 3.3: asked before it starts.
        if (!settings.Headless && WindowCheck.Problem(Environment.GetEnvironmentVariable) is { } cannot) return RefuseWindow(cannot, folder);

        var folderLock = DataFolderLock.Take(folder, DunerushGame.Names, out var locked, out var holder, out var why);
        switch (locked)
        {
            case LockOutcome.HeldByAnother:
                Console.Error.WriteLine(Log.Escaped(holder > 0
                    ? $"Dunerush is already running with this data folder (pid {holder})."
                    : "Dunerush is already running with this data folder."));
                return AlreadyRunning;
            case LockOutcome.Refused:
                // Unguarded, a second copy would write over this one's saves.
                Console.Error.WriteLine(Log.Escaped($"Dunerush cannot make sure no other copy uses this data folder: {why}. Remove or mend it and start again."));
                return AlreadyRunning;
        }

        using var signals = QuitSignals.Listen();
        try
        {
            // Nothing could be saved into a folder that can be neither made nor written; it stays unwritten for the run.
            var run = new Launch(settings, null, folder,
                Unsaved: locked == LockOutcome.FolderUnwritable ? why : null,
                Unguarded: locked == LockOutcome.NotSupported ? why : null);
            return Play(run);
        }
        finally
        {
            folderLock?.Dispose();
        }
    }

    /// <summary>Why <paramref name="path"/> cannot be replayed by this build, or null with its tape.</summary>
    public static string? ReadReplay(string path, out RaceTape? tape)
    {
        tape = null;
        var full = Path.GetFullPath(path);
        var read = Storage.ReadBounded(full, ReplayFile.MaxFileBytes);
        if (read.Outcome != ReadOutcome.Read) return $"cannot replay {full}: {read.Reason}.";
        try
        {
            tape = ReplayFile.Read(read.Bytes);
        }
        catch (ReplayFormatException e)
        {
            return $"cannot replay {full}: {e.Message}.";
        }
        Resources.Register(typeof(DunerushGame).Assembly);
        var levels = LevelTable.Load().LevelCount;
        if (tape.Level >= levels) return $"cannot replay {full}: it plays level {tape.Level}, and this game has levels 1 to {levels - 1}.";
        return null;
    }

    // A replay plays in a folder of its own, so watching it pays no coins and moves no level on; it
    // takes the player's preferences and ghost of that level along, to look as the player's game does.
    private static int RunReplay(LaunchSettings settings, RaceTape tape, string playerFolder)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dunerush-replay-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            Storage.CreateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"cannot replay: no folder to play it in can be made under {Path.GetTempPath()} ({e.Message.TrimEnd('.')}).");
        }
        foreach (var name in (string[])[PreferenceStore.FileName, GhostFile.NameOf(tape.Level)])
        {
            try
            {
                var from = Path.Combine(playerFolder, name);
                if (File.Exists(from)) File.Copy(from, Path.Combine(folder, name));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var asked = settings with { Width = tape.ScreenWidth, Height = tape.ScreenHeight };
        using var signals = QuitSignals.Listen();
        try
        {
            return Play(new Launch(asked with { Seed = tape.Seed }, tape, folder, Unsaved: null, Unguarded: null));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// One run of the game as the command line asked: its settings, the race it replays, its data
    /// folder, and why that folder takes no saves (it can be neither made nor written) or cannot be
    /// locked (the system has no locks); both null when it is locked as it should be.
    /// </summary>
    private sealed record Launch(LaunchSettings Settings, RaceTape? Replay, string Folder, string? Unsaved, string? Unguarded);

    // A replay that came out otherwise than it was recorded, or whose frames ran out first, exits 1;
    // one stopped before its race ended (--frames, the window closed) came out no otherwise, and says so.
    private static int Play(Launch run)
    {
        var (code, outcome) = run.Settings.Headless ? RunHeadless(run) : RunWindow(run);
        return code == 0 && outcome == ReplayOutcome.Differed ? ReplayDiffered : code;
    }

    private static ReplayOutcome NoteReplay(GameSession game)
    {
        var outcome = game.ReplayOutcome;
        if (outcome == ReplayOutcome.Stopped) game.World.Log.Inform("The replay was stopped before its race ended.");
        return outcome;
    }

    private static (int Code, ReplayOutcome Replay) RunHeadless(Launch run)
    {
        var settings = run.Settings;
        using var host = new HeadlessHost(Options(run));
        Begin(host.World, run);
        LogFrame(host.World);
        var game = DunerushGame.Start(host.World, play => Play(play, run));
        for (var n = 0; (settings.Frames is not { } frames || n < frames) && !QuitSignals.Requested && !host.World.QuitRequested; n++) host.Step();
        var outcome = NoteReplay(game);
        host.Quit();
        QuitSignals.Saved();
        host.World.Log.CloseFile();
        return (0, outcome);
    }

    private static (int Code, ReplayOutcome Replay) RunWindow(Launch run)
    {
        var settings = run.Settings;
        StartupWarmUp.Begin();
        var world = World.Start(Options(run));
        Begin(world, run);
        var code = 0;
        ReplayOutcome outcome;
        System.Drawing.Size? asked = settings.SizeGiven ? new(settings.Width, settings.Height) : null;
        // A replay's widgets are laid out, and its pointer read, at the size it was recorded at, so its window has that size.
        using (var window = run.Replay is not null
            ? new WindowHost(world, Parts(world.Options.Muted), settings.Width, settings.Height)
            : new WindowHost(world, Parts(world.Options.Muted), asked, remember: true))
        {
            LogFrame(world);
            var game = DunerushGame.Start(world, play => Play(play, run));
            window.Run(settings.Frames, () => QuitSignals.Requested);
            outcome = NoteReplay(game);
            // The save at quit comes first, whatever becomes of the picture.
            world.Quit();
            QuitSignals.Saved();
            if (settings.Screenshot is { } path)
            {
                try
                {
                    window.SaveScreenshot(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    world.Log.Error($"The screenshot was not written: {e.Message}");
                    code = ScreenshotFailed;
                }
            }
            world.Shutdown();
        }
        world.Log.CloseFile();
        return (code, outcome);
    }

    // Without a seed the clock gives one, so races differ from launch to launch. The log goes into
    // the data folder.
    private static WorldOptions Options(Launch run) => DunerushGame.Options(new WorldOptions
    {
        Seed = run.Settings.Seed ?? Environment.TickCount,
        DataDirectory = run.Folder,
        ScreenWidth = run.Settings.Width,
        ScreenHeight = run.Settings.Height,
        Muted = run.Settings.Mute || run.Settings.Headless,
        Headless = run.Settings.Headless,
        LogFileName = run.Unsaved is null ? LogFileName : null,
        LogToConsole = true,
        Verbose = run.Settings.Verbose,
        Unsaved = run.Unsaved is not null,
    });

    // The game plays as the command line asked, or as the replayed race was played.
    private static void Play(PlayOptions play, Launch run)
    {
        play.Autoplay = run.Replay?.Autoplay ?? run.Settings.Autoplay;
        play.Cheats = run.Replay?.Cheats ?? run.Settings.Cheats;
        play.Replay = run.Replay;
        play.RecordTo = run.Settings.Record is { } recordTo ? Path.GetFullPath(recordTo) : null;
        play.SystemLanguage = SystemLanguage.Find();
    }

    // The console shows where the data lives, and why it may not be kept or guarded.
    private static void Begin(World world, Launch run)
    {
        world.Log.Inform($"Data folder: {run.Folder}");
        if (run.Unsaved is { } unsaved) world.Log.Error($"The data folder {run.Folder} cannot be written ({unsaved.TrimEnd('.')}): this run plays without saving.");
        if (run.Unguarded is { } unguarded) world.Log.Error($"The data folder cannot be locked ({unguarded.TrimEnd('.')}): a second copy started on it would not be stopped.");
        world.Log.Write(GameVersion.Line);
    }

    /// <summary>
    /// The window's parts besides its picture of the world: the devices it reads, the widgets it
    /// draws and, unless <paramref name="mute"/>, the sound it plays.
    /// </summary>
    public static WindowParts Parts(bool mute) => new(new InputMapper(), new UiDrawer(), mute ? null : new AudioOutput());

    // With --verbose the console shows the order every frame runs in, as the host built it.
    private static void LogFrame(World world)
    {
        world.Log.Write("The frame runs in this order:");
        foreach (var line in world.Frame!.Describe()) world.Log.Write(line);
    }

    private static int Refuse(string reason)
    {
        Console.Error.WriteLine("dunerush: " + Log.Escaped(reason));
        return Refused;
    }

    // The line goes to the log too, when the data folder is there already: a start that never got
    // to its window leaves its reason where a player or a bug report looks. Nothing else is made.
    private static int RefuseWindow(string reason, string folder)
    {
        var line = $"The window cannot open: {reason}.";
        if (Directory.Exists(folder))
        {
            var log = new Log();
            log.OpenFile(Path.Combine(folder, LogFileName));
            log.Write(GameVersion.Line);
            log.Write(line);
            log.CloseFile();
        }
        return Refuse(line);
    }

    /// <summary>
    /// Why a PNG cannot be written at <paramref name="path"/>, or null: its folder must be one that
    /// exists or can be made under a folder that takes files. Checked by making and removing a
    /// temporary file there, so a read-only folder or a full disk is found before the window opens.
    /// </summary>
    public static string? ScreenshotProblem(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return "a folder has that name";
        var folder = Path.GetDirectoryName(full);
        while (folder is not null && !Directory.Exists(folder))
        {
            if (File.Exists(folder)) return $"{folder} is a file, not a folder";
            folder = Path.GetDirectoryName(folder);
        }
        if (folder is null) return "no folder on its path exists";
        var probe = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".probe");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The reason names the path asked for, never the probe's hidden name.
            return e.Message.Replace(probe, full, StringComparison.Ordinal);
        }
    }
}
