using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>The real game headless on a fresh data folder, up to the start window over the idle race scene.</summary>
internal static class ScreensGame
{
    public static HeadlessHost Start()
    {
        var host = new HeadlessHost();
        DunerushGame.Start(host.World);
        host.RunUntil(() => GameManager.instance?.setupLevel is not null, 10, "the race scene");
        return host;
    }
}

/// <summary>A whole frame of the game while the store is open on its dress tab (preview dancing, 8 entries, the race scene idle behind).</summary>
public sealed class StoreFrameBench : IBenchmark
{
    private HeadlessHost host = null!;

    public string Name => "screens: a game frame with the store open";

    public void Setup()
    {
        host = ScreensGame.Start();
        GameManager.instance!.ShowStoreScreen(true);
        host.Step(5);
    }

    public void Run() => host.Step();

    public void Cleanup() => host.Dispose();
}

/// <summary>The level list opened again: 26 icons destroyed and made afresh from the template, then one frame.</summary>
public sealed class LevelListBench : IBenchmark
{
    private HeadlessHost host = null!;

    public string Name => "screens: level list rebuilt (26 icons) and a frame";

    public void Setup()
    {
        host = ScreensGame.Start();
        host.Step();
    }

    public void Run()
    {
        UiManager.instance!.ShowLevelScr();
        host.Step();
    }

    public void Cleanup() => host.Dispose();
}

/// <summary>A whole frame of the game on the start window, for comparison with the store's.</summary>
public sealed class StartFrameBench : IBenchmark
{
    private HeadlessHost host = null!;

    public string Name => "screens: a game frame on the start window";

    public void Setup()
    {
        host = ScreensGame.Start();
        host.Step(5);
    }

    public void Run() => host.Step();

    public void Cleanup() => host.Dispose();
}
