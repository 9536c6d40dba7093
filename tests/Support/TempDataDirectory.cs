using Dunerush.Platform;

namespace Dunerush.Tests.Support;

/// <summary>
/// A fresh data directory for one test, with a world just started on it (current on this thread, so
/// its storage, preferences and services are the ones the test reaches); removed afterwards.
/// </summary>
public sealed class TempDataDirectory : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("dunerush-test-").FullName;

    /// <summary>The world on this folder.</summary>
    public World World { get; }

    public TempDataDirectory() => World = World.Start(new WorldOptions { DataDirectory = Path });

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A world started on <paramref name="folder"/>, current on this thread until disposed; the folder is the caller's.</summary>
    public static IDisposable WorldOn(string folder) => new Running(World.Start(new WorldOptions { DataDirectory = folder }));

    private sealed class Running(World world) : IDisposable
    {
        public void Dispose() => world.Shutdown();
    }

    public void Dispose()
    {
        World.Shutdown();
        Directory.Delete(Path, recursive: true);
    }
}
