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
    {
        ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "headless-" + Guid.NewGuid().ToString("N")[..12]);
        Storage.DataDirectory = DataDirectory;
        FrameTime = frameTime;
        Rng.Seed(seed);
        HostServices.Reset();
        Preferences.Reload();
        Analytics.Reset();
        Social.Reset();
        Device.Reset();
        // Muting belongs to one run of the window; a new host starts audible like a new launch.
        AudioSystem.Muted = false;
        World = new World();
        World.UseFrame(FrameList.Standard(World));
        World.MakeCurrent();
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
        HostServices.Reset();
        if (ownsDirectory)
        {
            Log.CloseFile();
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>
/// Process-wide services that a new world starts afresh: anything static registers its reset here
/// (the game registers its own statics too), so each host begins like a new launch.
/// </summary>
public static class HostServices
{
    private static readonly List<Action> resets = new();

    public static void OnReset(Action reset)
    {
        lock (resets) if (!resets.Contains(reset)) resets.Add(reset);
    }

    public static void Reset()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var reset in all) reset();
    }
}
