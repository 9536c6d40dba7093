using System.Globalization;
using Dunerush.Gameplay;
using Dunerush.Platform;

// Dunerush.PoseRace LEVEL:SEED [LEVEL:SEED ...]
//
// Plays one race for each pair, each in a world of its own seeded with SEED, the player's runner on
// autopilot and the race scene started the way retry starts it. For every frame from the moment
// the scene is set up it prints
//   frame LEVEL F HASH
// with the PoseHash of that frame (every runner and every live obstacle), and at the end of each race
//   race level=LEVEL frames=F hash=H
// with the hash of the whole race. Two processes given the same pairs print the same lines.

var races = new List<(int Level, int Seed)>();
foreach (var arg in args)
{
    var parts = arg.Split(':');
    if (parts.Length != 2
        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var level) || level < 1
        || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
    {
        Console.Error.WriteLine($"usage: Dunerush.PoseRace LEVEL:SEED [LEVEL:SEED ...] (not \"{arg}\")");
        return 2;
    }
    races.Add((level, seed));
}
if (races.Count == 0)
{
    Console.Error.WriteLine("usage: Dunerush.PoseRace LEVEL:SEED [LEVEL:SEED ...]");
    return 2;
}

var output = Console.Out;
foreach (var (level, seed) in races)
{
    using var host = new HeadlessHost(DunerushGame.Options(new WorldOptions { Seed = seed, Muted = true, Headless = true }));
    var manager = DunerushGame.Start(host.World, play => play.Autoplay = true).Manager;
    // This program picks the level itself, as the race simulation does.
    manager.Object.Get<AutoPlayer>()?.Destroy();
    host.RunUntil(() => manager.setupLevel.Alive() && manager.isGameLoaded, 10, "the first race scene");
    RaceSimulation.StartRace(host, manager, level);

    var ended = false;
    void Ended() => ended = true;
    GameManager.OnGameEnd += Ended;
    var pool = host.World.FindFirst<ObstacleGenerator>()?.objectPool;
    var hash = new PoseHash();
    var maxFrames = (int)(RaceSimulation.MaxRaceSeconds / host.FrameTime);
    try
    {
        while (!ended && hash.Frames < maxFrames)
        {
            host.Step();
            var frame = hash.AddFrame(manager.players, pool);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {level} {hash.Frames} {PoseHash.Format(frame)}"));
        }
    }
    finally
    {
        GameManager.OnGameEnd -= Ended;
    }
    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"race level={level} frames={hash.Frames} hash={PoseHash.Format(hash.Race)}"));
    host.Quit();
}
return 0;
