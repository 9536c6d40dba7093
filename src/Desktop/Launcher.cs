using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Desktop;

/// <summary>Starts a world as the command line asked: in the window, or headless at the fixed frame time.</summary>
public static class Launcher
{
    public const int BootScene = 0;

    /// <summary>Exit codes: 2 for a start refused before anything ran, 3 for a data folder another copy holds.</summary>
    public const int Refused = 2, AlreadyRunning = 3;

    /// <summary>The exit code when everything ran but the screenshot could not be written.</summary>
    public const int ScreenshotFailed = 1;

    public const string LogFileName = "dunerush.log";

    public static int Run(LaunchSettings settings, Action<World> registerScenes)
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

        DataFolderLock? folderLock = null;
        try
        {
            folderLock = DataFolderLock.TryTake(folder, DunerushGame.Names, out var holder);
            if (folderLock is null)
            {
                Console.Error.WriteLine(Log.Escaped(holder > 0
                    ? $"Dunerush is already running with this data folder (pid {holder})."
                    : "Dunerush is already running with this data folder."));
                return AlreadyRunning;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written plays on in memory, as it always has; there is nothing to guard.
        }

        using var signals = QuitSignals.Listen();
        try
        {
            return settings.Headless ? RunHeadless(settings, folder, registerScenes) : RunWindow(settings, folder, registerScenes);
        }
        finally
        {
            folderLock?.Dispose();
        }
    }

    private static int RunHeadless(LaunchSettings settings, string folder, Action<World> registerScenes)
    {
        using var host = new HeadlessHost(Options(settings, folder));
        Begin(host.World, settings, folder);
        registerScenes(host.World);
        LogFrame(host.World);
        host.LoadScene(BootScene);
        for (var n = 0; (settings.Frames is not { } frames || n < frames) && !QuitSignals.Requested && !host.World.QuitRequested; n++) host.Step();
        host.Quit();
        QuitSignals.Saved();
        host.World.Log.CloseFile();
        return 0;
    }

    private static int RunWindow(LaunchSettings settings, string folder, Action<World> registerScenes)
    {
        var world = World.Start(Options(settings, folder));
        Begin(world, settings, folder);
        var code = 0;
        System.Drawing.Size? asked = settings.SizeGiven ? new(settings.Width, settings.Height) : null;
        using (var window = new WindowHost(world, Parts(world.Options.Muted), asked, remember: true))
        {
            registerScenes(world);
            LogFrame(world);
            world.LoadSceneNow(BootScene);
            window.Run(settings.Frames, () => QuitSignals.Requested);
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
        return code;
    }

    // Without a seed the clock gives one, so races differ from launch to launch. The log goes into
    // the data folder.
    private static WorldOptions Options(LaunchSettings settings, string folder) => new()
    {
        Seed = settings.Seed ?? Environment.TickCount,
        DataDirectory = folder,
        ScreenWidth = settings.Width,
        ScreenHeight = settings.Height,
        Muted = settings.Mute || settings.Headless,
        Headless = settings.Headless,
        LogFileName = LogFileName,
        LogToConsole = true,
        Verbose = settings.Verbose,
    };

    // The game plays as the command line asked; the console shows where the data lives.
    private static void Begin(World world, LaunchSettings settings, string folder)
    {
        var play = PlayOptions.Of(world);
        play.Autoplay = settings.Autoplay;
        play.Cheats = settings.Cheats;
        world.Log.Inform($"Data folder: {folder}");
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
            return e.Message;
        }
    }
}
