namespace Dunerush.Platform;

/// <summary>A world's one seedable random source: every draw of its game comes from here.</summary>
public sealed class RandomSource(int seed)
{
    private Random source = new(seed);

    public void Seed(int seed) => source = new Random(seed);

    /// <summary>Uniform integer in [min, max); max ≤ min gives min.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : source.Next(minInclusive, maxExclusive);

    /// <summary>Uniform float in [min, max], both bounds included.</summary>
    public float Range(float min, float maxInclusive)
    {
        const int steps = 1 << 24;
        var t = source.Next(steps + 1) / (float)steps;
        return min + (maxInclusive - min) * t;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
