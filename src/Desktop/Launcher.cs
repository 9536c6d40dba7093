using Dunerush.Game;
using Dunerush.Platform;

namespace Dunerush.Desktop;

/// <summary>Starts a world as the command line asked: in the window, or headless at the fixed frame time.</summary>
public static class Launcher
{
    public const int BootScene = 0;

    public static int Run(LaunchSettings settings, Action<World> registerScenes)
    {
        if (settings.Simulate is { } races)
        {
            // A fixed default seed, so two runs of the same table print the same figures.
            RaceSimulation.Report(races, settings.Seed ?? 1, Console.Out);
            return 0;
        }
        LaunchOptions.Autoplay = settings.Autoplay;
        LaunchOptions.Cheats = settings.Cheats;
        LaunchOptions.Mute = settings.Mute || settings.Headless;
        LaunchOptions.Headless = settings.Headless;
        LaunchOptions.Seed = settings.Seed;
        Log.ToConsole = true;

        if (settings.Headless)
        {
            using var host = new HeadlessHost(settings.DataDirectory ?? Storage.DefaultDataDirectory(), settings.Seed ?? Environment.TickCount);
            Log.OpenFile(Storage.PathOf("dunerush.log"));
            Log.Write(GameVersion.Line);
            host.World.ScreenWidth = settings.Width;
            host.World.ScreenHeight = settings.Height;
            registerScenes(host.World);
            host.LoadScene(BootScene);
            for (var n = 0; (settings.Frames is not { } frames || n < frames) && !host.World.QuitRequested; n++) host.Step();
            host.Quit();
            Log.CloseFile();
            return 0;
        }

        Storage.DataDirectory = settings.DataDirectory ?? Storage.DefaultDataDirectory();
        Log.OpenFile(Storage.PathOf("dunerush.log"));
        Log.Write(GameVersion.Line);
        // Without a seed the clock gives one, so races differ from launch to launch.
        Rng.Seed(settings.Seed ?? Environment.TickCount);
        HostServices.Reset();
        var world = new World { ScreenWidth = settings.Width, ScreenHeight = settings.Height };
        world.MakeCurrent();
        System.Drawing.Size? asked = settings.SizeGiven ? new(settings.Width, settings.Height) : null;
        using (var window = new WindowHost(world, asked, remember: true))
        {
            registerScenes(world);
            world.LoadSceneNow(BootScene);
            window.Run(settings.Frames);
            if (settings.Screenshot is { } path) window.SaveScreenshot(path);
            world.Quit();
            world.Shutdown();
        }
        HostServices.Reset();
        Log.CloseFile();
        return 0;
    }
}
