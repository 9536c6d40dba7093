using System.Diagnostics;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>
/// Whole races of the real game back to back in one headless world, the player on autopilot,
/// each started the way retry starts it (the race scene loads again), as the game's own race
/// simulation plays them.
/// </summary>
public sealed class HeadlessRaces : IDisposable
{
    private readonly HeadlessHost host;
    private readonly GameManager manager;

    /// <summary>One race: its game time, the wall time it took from the scene load to the finish, and whether anyone finished.</summary>
    public readonly record struct Race(int Level, double GameSeconds, double WallSeconds, bool Finished)
    {
        public double TimesRealTime => GameSeconds / WallSeconds;
    }

    public HeadlessRaces(int seed = 1)
    {
        host = new HeadlessHost(DunerushGame.Options(new WorldOptions { Seed = seed, Muted = true, Headless = true }));
        PlayOptions.Of(host.World).Autoplay = true;
        DunerushGame.Start(host.World);
        manager = GameManager.instance!;
        manager.Object.Get<AutoPlayer>()?.Destroy();
        host.RunUntil(() => manager.setupLevel.Alive() && manager.isGameLoaded, 10, "the first race scene");
    }

    public HeadlessHost Host => host;

    /// <summary>Loads the race scene of a level the way retry does; returns the frames it took.</summary>
    public int Start(int level) => RaceSimulation.StartRace(host, manager, level);

    public Race Run(int level)
    {
        var clock = Stopwatch.StartNew();
        var frames = Start(level);
        var ended = false;
        void Ended() => ended = true;
        GameManager.OnGameEnd += Ended;
        var maxFrames = (int)(RaceSimulation.MaxRaceSeconds / host.FrameTime);
        try
        {
            while (!ended && frames < maxFrames)
            {
                host.Step();
                frames++;
            }
        }
        finally
        {
            GameManager.OnGameEnd -= Ended;
        }
        clock.Stop();
        return new Race(level, frames * (double)host.FrameTime, clock.Elapsed.TotalSeconds, ended);
    }

    public void Dispose()
    {
        host.Quit();
        host.Dispose();
    }
}
