using System.Diagnostics;
using System.Globalization;
using System.Text;
using Dunerush.Platform;

namespace Dunerush.Game;

/// <summary>
/// Plays races headless with the player's runner on autopilot, level by level, to see how the level
/// table plays: who wins, how long a race lasts and how much the generator spawns. Each level runs in
/// a world of its own on a fresh data folder, seeded from the seed and the level, so the levels can
/// run side by side on several threads and the table is the same whatever their number. Each race is
/// the real race scene started the way retry starts it, so nothing differs from a race in the window
/// but the drawing.
/// </summary>
public static class RaceSimulation
{
    /// <summary>A race still running after this much game time counts as unfinished.</summary>
    public const float MaxRaceSeconds = 300f;

    /// <summary>The seed of the world that plays <paramref name="level"/>: the same for that level in every run with this seed.</summary>
    public static int LevelSeed(int seed, int level) => unchecked(seed * 1000 + level);

    /// <summary>
    /// Runs <paramref name="racesPerLevel"/> races on every level of the table, on up to
    /// <paramref name="jobs"/> threads at once (one world each), reporting each level to
    /// <paramref name="levelDone"/> in level order as soon as it and every level before it are done.
    /// The data folders are temporary ones, removed after.
    /// </summary>
    public static List<SimulatedLevel> Run(int racesPerLevel, int seed, IReadOnlyCollection<int>? onlyLevels = null, Action<SimulatedLevel>? levelDone = null, int jobs = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(racesPerLevel, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(jobs, 1);
        Resources.Register(typeof(RaceSimulation).Assembly);
        var levels = new List<int>();
        for (var level = 1; level < LevelTable.Load().LevelCount; level++)
            if (onlyLevels is null || onlyLevels.Contains(level)) levels.Add(level);

        var autoplay = LaunchOptions.Autoplay;
        var mute = LaunchOptions.Mute;
        var headless = LaunchOptions.Headless;
        LaunchOptions.Autoplay = true;
        LaunchOptions.Mute = true;
        LaunchOptions.Headless = true;
        try
        {
            var done = new SimulatedLevel?[levels.Count];
            var reported = 0;
            var next = -1;
            Exception? failure = null;
            void Work()
            {
                try
                {
                    for (var i = Interlocked.Increment(ref next); i < levels.Count && Volatile.Read(ref failure) is null; i = Interlocked.Increment(ref next))
                    {
                        done[i] = RunLevel(levels[i], racesPerLevel, LevelSeed(seed, levels[i]));
                        lock (done)
                            while (reported < done.Length && done[reported] is { } ready)
                            {
                                reported++;
                                levelDone?.Invoke(ready);
                            }
                    }
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
            }
            var workers = Math.Min(jobs, levels.Count);
            if (workers <= 1) Work();
            else
            {
                var threads = new Thread[workers];
                for (var t = 0; t < workers; t++)
                {
                    threads[t] = new Thread(Work) { Name = $"Simulation {t + 1}", IsBackground = true };
                    threads[t].Start();
                }
                foreach (var thread in threads) thread.Join();
            }
            if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
            return done.Select(l => l!).ToList();
        }
        finally
        {
            LaunchOptions.Autoplay = autoplay;
            LaunchOptions.Mute = mute;
            LaunchOptions.Headless = headless;
        }
    }

    /// <summary>Every race of one level in a world of its own, on this thread.</summary>
    private static SimulatedLevel RunLevel(int level, int racesPerLevel, int seed)
    {
        using var host = new HeadlessHost(null, seed);
        DunerushGame.Register(host.World);
        host.LoadScene(DunerushGame.BootSceneIndex);
        var manager = GameManager.instance!;
        // This loop presses the buttons itself, race after race on the level it chooses.
        manager.Object.Get<AutoPlayer>()?.Destroy();
        host.RunUntil(() => manager.setupLevel.Alive() && manager.isGameLoaded, 10, "the first race scene");

        var counter = host.World.System<SpawnCounter>();
        var races = new List<SimulatedRace>(racesPerLevel);
        for (var r = 0; r < racesPerLevel; r++) races.Add(RunRace(host, manager, counter, level));
        var result = new SimulatedLevel(level, manager.isWaterLevel, races);
        host.Quit();
        return result;
    }

    private static SimulatedRace RunRace(HeadlessHost host, GameManager manager, SpawnCounter counter, int level)
    {
        var old = manager.setupLevel;
        manager.activeLevel = level;
        // From here the count takes in the sweep that fills the first stretch as the scene starts.
        counter.Count = 0;
        manager.ReloadScene();
        host.RunUntil(() => manager.setupLevel != old && manager.setupLevel.Alive() && manager.isGameLoaded, 10, $"the race scene of level {level}");

        PlayerController.Players? winner = null;
        var rig = manager.setupLevel!;
        void Ended()
        {
            // The finish is reported inside the physics step of the first crossing, before anything moves on.
            if (manager.isGameWon) winner = PlayerController.Players.Player;
            else
            {
                var one = rig.players[1].Transform.Position.Z;
                var two = rig.players[2].Transform.Position.Z;
                winner = one >= two ? PlayerController.Players.BotOne : PlayerController.Players.BotTwo;
            }
        }
        GameManager.OnGameEnd += Ended;
        var frames = 0;
        var maxFrames = (int)(MaxRaceSeconds / host.FrameTime);
        try
        {
            while (winner is null && frames < maxFrames)
            {
                host.Step();
                frames++;
            }
        }
        finally
        {
            GameManager.OnGameEnd -= Ended;
        }
        return new SimulatedRace(winner, frames * host.FrameTime, counter.Count);
    }

    /// <summary>The header of <see cref="FormatLevel"/>'s table.</summary>
    public static string Header =>
        "level  track  races  player  bot 1  bot 2  none  median s  min s  max s  spawned";

    /// <summary>One line of the table: winners as shares of the races, race times in game seconds, and the median count of spawned objects.</summary>
    public static string FormatLevel(SimulatedLevel level)
    {
        var c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append(c, $"{level.Level,5}  {(level.IsSea ? "sea" : "beach"),-5}  {level.Races.Count,5}");
        b.Append(c, $"  {Percent(level.WinShare(PlayerController.Players.Player)),6}");
        b.Append(c, $"  {Percent(level.WinShare(PlayerController.Players.BotOne)),5}  {Percent(level.WinShare(PlayerController.Players.BotTwo)),5}");
        b.Append(c, $"  {Percent(level.UnfinishedShare),4}");
        b.Append(c, $"  {level.MedianSeconds,8:0.0}  {level.MinSeconds,5:0.0}  {level.MaxSeconds,5:0.0}  {level.MedianSpawned,7:0}");
        return b.ToString();
    }

    private static string Percent(float share) => (share * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>Runs the simulation on <paramref name="jobs"/> threads and writes the table to <paramref name="output"/>, with the speed it ran at.</summary>
    public static void Report(int racesPerLevel, int seed, TextWriter output, int jobs = 1)
    {
        output.WriteLine($"Simulating {racesPerLevel} race(s) per level, seed {seed}, player on autopilot.");
        output.WriteLine(Header);
        var clock = Stopwatch.StartNew();
        var levels = Run(racesPerLevel, seed, levelDone: level => output.WriteLine(FormatLevel(level)), jobs: jobs);
        clock.Stop();
        var races = levels.Sum(l => l.Races.Count);
        var gameSeconds = levels.Sum(l => l.Races.Sum(r => r.Seconds));
        var all = new SimulatedLevel(0, false, levels.SelectMany(l => l.Races).ToList());
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"All levels: player {Percent(all.WinShare(PlayerController.Players.Player))}, bot 1 {Percent(all.WinShare(PlayerController.Players.BotOne))}, bot 2 {Percent(all.WinShare(PlayerController.Players.BotTwo))}, unfinished {Percent(all.UnfinishedShare)}; median race {all.MedianSeconds:0.0} s."));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{races} races ({gameSeconds / 60f:0} minutes of play) in {clock.Elapsed.TotalSeconds:0.0} s on {jobs} thread(s): {races / clock.Elapsed.TotalSeconds:0.0} races/s, {gameSeconds / clock.Elapsed.TotalSeconds:0}x real time."));
    }
}
