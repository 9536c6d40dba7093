namespace Dunerush.Platform;

/// <summary>The one seedable random source behind every draw of the game.</summary>
public static class Rng
{
    private static Random source = new(1);

    public static void Seed(int seed) => source = new Random(seed);

    /// <summary>Uniform integer in [min, max); max ≤ min gives min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : source.Next(minInclusive, maxExclusive);

    /// <summary>Uniform float in [min, max], both bounds included.</summary>
    public static float Range(float min, float maxInclusive)
    {
        const int steps = 1 << 24;
        var t = source.Next(steps + 1) / (float)steps;
        return min + (maxInclusive - min) * t;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
