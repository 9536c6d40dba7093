using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// Runs a world without a window: the same frame loop at a fixed frame time, as fast as it goes.
/// Time advances per frame rather than with the wall clock, so every run is the same.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public World World { get; }
    public float FrameTime { get; set; }
    public string DataDirectory { get; }
    private readonly bool ownsDirectory;

    /// <summary>A host on <paramref name="dataDirectory"/> (a fresh temporary folder, removed on dispose, when null), seeded, at a fixed frame time.</summary>
    public HeadlessHost(string? dataDirectory = null, int seed = 1, float frameTime = 1f / 60f)
        : this(new WorldOptions { DataDirectory = dataDirectory, Seed = seed }, frameTime)
    {
    }

    /// <summary>
    /// A host whose world is made from <paramref name="options"/>; without a data directory it makes a
    /// fresh temporary folder and removes it on dispose.
    /// </summary>
    public HeadlessHost(WorldOptions options, float frameTime = 1f / 60f)
    {
        ownsDirectory = options.DataDirectory is null;
        if (ownsDirectory) options = options with { DataDirectory = Path.Combine(Path.GetTempPath(), "headless-" + Guid.NewGuid().ToString("N")[..12]) };
        DataDirectory = Path.GetFullPath(options.DataDirectory!);
        FrameTime = frameTime;
        World = World.Start(options);
        World.UseFrame(FrameList.Standard(World));
    }

    public void RegisterScene(int buildIndex, Action build) => World.RegisterScene(buildIndex, build);

    /// <summary>Loads a scene now, outside any frame.</summary>
    public void LoadScene(int buildIndex) => World.LoadSceneNow(buildIndex);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.RunFrame(FrameTime);
    }

    /// <summary>Steps until the condition holds; fails with a description instead of hanging.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            World.RunFrame(FrameTime);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"Gave up after {maxFrames} frames waiting for {what}.");
    }

    /// <summary>Steps for this many seconds of frames.</summary>
    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    public void PointerDown(float x, float y) => World.Pointer.Press(new Vector2(x, y));
    public void PointerMove(float x, float y) => World.Pointer.Move(new Vector2(x, y));
    public void PointerUp(float x, float y) => World.Pointer.Release(new Vector2(x, y));

    /// <summary>A whole drag: press, one frame, move, one frame, release, one frame.</summary>
    public void Swipe(Vector2 from, Vector2 to)
    {
        PointerDown(from.X, from.Y);
        Step();
        PointerMove(to.X, to.Y);
        Step();
        PointerUp(to.X, to.Y);
        Step();
    }

    public void Quit() => World.Quit();

    public void Dispose()
    {
        World.Shutdown();
        World.Log.CloseFile();
        if (ownsDirectory)
        {
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
