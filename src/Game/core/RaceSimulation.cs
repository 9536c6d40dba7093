using System.Diagnostics;
using System.Globalization;
using System.Text;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Plays races headless with the player's runner on autopilot (or idle, or swiping blindly), level by level, to see how the level
/// table plays: who wins, how long a race lasts and how much the generator spawns. Each level runs in
/// a world of its own on a fresh data folder, seeded from the seed and the level, so a change to one
/// level's tuning leaves the others' figures alone, and the levels can run side by side on several
/// threads with the same table whatever their number. Each race is the real race scene started the
/// way retry starts it, so nothing differs from a race in the window but the drawing.
/// </summary>
public static class RaceSimulation
{
    /// <summary>Who plays the player's runner.</summary>
    public enum Pilot
    {
        /// <summary>The autopilot: a practised player, quick to step round what comes into its probe's reach (see <see cref="InputHandler.SkilledReaction"/>).</summary>
        Autopilot,

        /// <summary>A first-time player: late reactions and missed decisions (see <see cref="InputHandler.isNoviceAutopilot"/>).</summary>
        Novice,

        /// <summary>The autopilot holding one of each power the level has unlocked, and spending them.</summary>
        AutopilotWithPowers,

        /// <summary>Nobody: no input once the race has started, so the runner runs straight and pushes whatever it meets.</summary>
        Idle,

        /// <summary>Blind swiping: a swipe to a random side every 0.5 to 1.5 s of race time (<see cref="RandomSwiper"/>).</summary>
        Random,
    }

    /// <summary>Whether the player's runner steers itself under this pilot; the idle and random players steer it by the pointer, as a player does.</summary>
    public static bool SteersItself(Pilot pilot) => pilot is Pilot.Autopilot or Pilot.Novice or Pilot.AutopilotWithPowers;

    /// <summary>A race still running after this much game time counts as unfinished.</summary>
    public const float MaxRaceSeconds = 300f;

    /// <summary>The seed of the world that plays <paramref name="level"/>: the same for that level in every run with this seed.</summary>
    public static int LevelSeed(int seed, int level) => unchecked(seed * 7919 + level);

    /// <summary>
    /// Runs <paramref name="racesPerLevel"/> races on every level of the table, on up to
    /// <paramref name="jobs"/> threads of its own at once (one world each, so the caller's world is
    /// left alone), reporting each level to <paramref name="levelDone"/> in level order as soon as it
    /// and every level before it are done. The data folders are temporary ones, removed after.
    /// </summary>
    public static List<SimulatedLevel> Run(int racesPerLevel, int seed, IReadOnlyCollection<int>? onlyLevels = null, Action<SimulatedLevel>? levelDone = null, Pilot pilot = Pilot.Autopilot, int jobs = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(racesPerLevel, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(jobs, 1);
        Resources.Register(typeof(RaceSimulation).Assembly);
        var levels = new List<int>();
        for (var level = 1; level < LevelTable.Load().LevelCount; level++)
            if (onlyLevels is null || onlyLevels.Contains(level)) levels.Add(level);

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
                    done[i] = RunLevel(levels[i], racesPerLevel, LevelSeed(seed, levels[i]), pilot);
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
        var threads = new Thread[Math.Max(1, Math.Min(jobs, levels.Count))];
        for (var t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(Work) { Name = $"Simulation {t + 1}", IsBackground = true };
            threads[t].Start();
        }
        foreach (var thread in threads) thread.Join();
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return done.Select(l => l!).ToList();
    }

    /// <summary>Every race of one level in a world of its own, on this thread.</summary>
    private static SimulatedLevel RunLevel(int level, int racesPerLevel, int seed, Pilot pilot)
    {
        using var host = new HeadlessHost(DunerushGame.Options(new WorldOptions { Seed = seed, Muted = true, Headless = true }));
        Prepare(host.World, pilot);
        var manager = DunerushGame.Start(host.World).Manager;
        Seat(manager, pilot);
        host.RunUntil(() => manager.setupLevel.Alive() && manager.isGameLoaded, 10, "the first race scene");

        var counter = host.World.System<SpawnCounter>();
        var races = new List<SimulatedRace>(racesPerLevel);
        for (var r = 0; r < racesPerLevel; r++)
        {
            if (pilot == Pilot.AutopilotWithPowers) HandPowers(host.World, level);
            races.Add(RunRace(host, manager, counter, level));
        }
        var result = new SimulatedLevel(level, manager.isWaterLevel, races);
        host.Quit();
        return result;
    }

    /// <summary>Sets a world up for <paramref name="pilot"/> before its game starts.</summary>
    public static void Prepare(World world, Pilot pilot)
    {
        PlayOptions.Of(world).Autoplay = SteersItself(pilot);
        InputHandler.isNoviceAutopilot = pilot == Pilot.Novice;
    }

    /// <summary>Once the game has started: the simulation presses the buttons itself, and the random player takes the pointer.</summary>
    public static void Seat(GameManager manager, Pilot pilot)
    {
        manager.Object.Get<AutoPlayer>()?.Destroy();
        if (pilot == Pilot.Random) manager.Object.Add<RandomSwiper>();
    }

    // What a player on this level could hold: one of each power its level has unlocked.
    private static void HandPowers(World world, int level)
    {
        var profile = UserProfile.Instance;
        foreach (var power in UserProfile.PowerDetails)
        {
            var id = power._powerId;
            var unlocked = PowerUnlocks.UnlockLevel(id) is { } at && level >= at;
            world.Preferences.SetInt(UserProfile.PowerUnlockKey(id), unlocked ? 1 : 0);
            profile.SetPowerCount(id, unlocked ? 1 : 0);
        }
    }

    /// <summary>
    /// Loads the race scene of <paramref name="level"/> the way retry does and runs the host until
    /// the race is set up; returns the frames that took. Tools that play chosen levels start here.
    /// </summary>
    public static int StartRace(HeadlessHost host, GameManager manager, int level)
    {
        var old = manager.setupLevel;
        manager.activeLevel = level;
        manager.ReloadScene();
        return host.RunUntil(() => manager.setupLevel != old && manager.setupLevel.Alive() && manager.isGameLoaded, 10, $"the race scene of level {level}");
    }

    private static SimulatedRace RunRace(HeadlessHost host, GameManager manager, SpawnCounter counter, int level)
    {
        // From here the count takes in the sweep that fills the first stretch as the scene starts.
        counter.Count = 0;
        StartRace(host, manager, level);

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

    [ProcessWide("The simulated players and their names in the table: fixed, never written.")]
    private static readonly (Pilot pilot, string name)[] Pilots =
    [
        (Pilot.Autopilot, "the autopilot"),
        (Pilot.Novice, "the novice autopilot"),
        (Pilot.AutopilotWithPowers, "the autopilot with powers"),
        (Pilot.Idle, "nobody (an idle runner)"),
        (Pilot.Random, "random swipes"),
    ];

    /// <summary>
    /// Runs the simulation once for each pilot, <paramref name="jobs"/> levels at once, and writes a
    /// table for each to <paramref name="output"/>, then the balance table that sets them side by
    /// side, and the speed it all ran at.
    /// </summary>
    public static void Report(int racesPerLevel, int seed, TextWriter output, int jobs = 1)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine($"Simulating {racesPerLevel} race(s) per level, seed {seed}, for each of: {string.Join(", ", Pilots.Select(p => p.name))}.");
        var clock = Stopwatch.StartNew();
        var runs = new List<List<SimulatedLevel>>();
        foreach (var (pilot, name) in Pilots)
        {
            output.WriteLine();
            output.WriteLine($"The player's runner driven by {name}:");
            output.WriteLine(Header);
            var levels = Run(racesPerLevel, seed, levelDone: level => output.WriteLine(FormatLevel(level)), pilot: pilot, jobs: jobs);
            var all = new SimulatedLevel(0, false, levels.SelectMany(l => l.Races).ToList());
            output.WriteLine(string.Create(c,
                $"All levels: player {Percent(all.WinShare(PlayerController.Players.Player))}, bot 1 {Percent(all.WinShare(PlayerController.Players.BotOne))}, bot 2 {Percent(all.WinShare(PlayerController.Players.BotTwo))}, unfinished {Percent(all.UnfinishedShare)}; median race {all.MedianSeconds:0.0} s."));
            runs.Add(levels);
        }
        clock.Stop();

        output.WriteLine();
        output.WriteLine("Balance: the player's wins by pilot, and the shortest and longest race of them all.");
        output.WriteLine(BalanceHeader);
        for (var i = 0; i < runs[0].Count; i++) output.WriteLine(FormatBalance(runs[3][i], runs[4][i], runs[1][i], runs[0][i], runs[2][i]));

        var races = runs.Sum(r => r.Sum(l => l.Races.Count));
        var gameSeconds = runs.Sum(r => r.Sum(l => l.Races.Sum(race => race.Seconds)));
        output.WriteLine(string.Create(c,
            $"{races} races ({gameSeconds / 60f:0} minutes of play) in {clock.Elapsed.TotalSeconds:0.0} s on {jobs} thread(s): {races / clock.Elapsed.TotalSeconds:0.0} races/s, {gameSeconds / clock.Elapsed.TotalSeconds:0}x real time."));
    }

    /// <summary>The header of <see cref="FormatBalance"/>'s table.</summary>
    public static string BalanceHeader => "level  track  idle  random  novice  autopilot  with powers  min s  max s";

    /// <summary>One level of the balance table: the player's win share under each pilot, weakest first, and the race times of them all.</summary>
    public static string FormatBalance(SimulatedLevel idle, SimulatedLevel random, SimulatedLevel novice, SimulatedLevel autopilot, SimulatedLevel withPowers)
    {
        var c = CultureInfo.InvariantCulture;
        SimulatedLevel[] all = [idle, random, novice, autopilot, withPowers];
        var min = all.Min(l => l.MinSeconds);
        var max = all.Max(l => l.MaxSeconds);
        static string Won(SimulatedLevel l) => Percent(l.WinShare(PlayerController.Players.Player));
        return string.Create(c,
            $"{autopilot.Level,5}  {(autopilot.IsSea ? "sea" : "beach"),-5}  {Won(idle),4}  {Won(random),6}  {Won(novice),6}  {Won(autopilot),9}  {Won(withPowers),11}  {min,5:0.0}  {max,5:0.0}");
    }
}
