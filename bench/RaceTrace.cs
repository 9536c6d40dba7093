/*
 * Plays one race and writes a line per frame: the frame number, the runners in index order, then
 * the children of the obstacle pool in child order. Run steps the host and builds each line, Write
 * adds one object's name and position, and Bits turns a coordinate into hexadecimal. The loop
 * stops when the game's end event sets a local flag, or at a frame cap worked out from the longest
 * race time.
 */
using System.Globalization;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>
/// One seeded headless race written out frame by frame: the position of every runner and every
/// spawned object, bit for bit, so two builds can be compared line by line.
/// </summary>
public static class RaceTrace
{
    public static void Run(int level, int seed, TextWriter output)
    {
        using var races = new HeadlessRaces(seed);
        var host = races.Host;
        var manager = GameManager.instance!;
        races.Start(level);
        var ended = false;
        void Ended() => ended = true;
        GameManager.OnGameEnd += Ended;
        var pool = host.World.FindFirst<ObstacleGenerator>()!.objectPool!;
        var maxFrames = (int)(RaceSimulation.MaxRaceSeconds / host.FrameTime);
        try
        {
            // The flag is tested before a step, so the frame that ends the race is still written.
            for (var frame = 0; !ended && frame < maxFrames; frame++)
            {
                host.Step();
                output.Write(frame.ToString(CultureInfo.InvariantCulture));
                foreach (var runner in manager.players.OrderBy(p => p.index)) Write(output, runner.PlayerObj!);
                if (pool.IsAlive)
                    for (var i = 0; i < pool.Transform.ChildCount; i++) Write(output, pool.Transform.GetChild(i).Object);
                output.WriteLine();
            }
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this race.
            GameManager.OnGameEnd -= Ended;
        }
    }

    private static void Write(TextWriter output, SceneObject obj)
    {
        var p = obj.Transform.Position;
        output.Write(string.Create(CultureInfo.InvariantCulture, $" {obj.Name}:{Bits(p.X)},{Bits(p.Y)},{Bits(p.Z)}"));
    }

    /// <summary>
    /// Raw bits keep differences that rounded decimals could hide: 1 prints as 3f800000, and 0 and
    /// -0 print differently.
    /// </summary>
    private static string Bits(float value) => BitConverter.SingleToInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture);
}
