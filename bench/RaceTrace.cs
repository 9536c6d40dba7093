using System.Globalization;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>
/// A frame-by-frame record of one seeded headless race: the position of every object with a
/// collider (runners, obstacles, twisters), in exact float bits. Two builds that play the same
/// race print the same lines, so a refactor can be checked against its base with a diff.
/// </summary>
public static class RaceTrace
{
    public static void Run(int seed, int level, int frames, TextWriter output)
    {
        using var races = new HeadlessRaces(seed);
        var host = races.Host;
        races.Start(level);
        for (var frame = 0; frame < frames; frame++)
        {
            host.Step();
            var seen = new HashSet<SceneObject>();
            foreach (var collider in host.World.FindAll<Collider>())
            {
                var obj = collider.Object;
                if (!obj.ActiveInHierarchy || !seen.Add(obj)) continue;
                var p = obj.Transform.Position;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{frame} {obj.Name} {Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)}"));
            }
        }
    }

    private static string Bits(float value) => BitConverter.SingleToInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture);
}
