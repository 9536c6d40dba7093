namespace Dunerush.Platform;

/// <summary>A world's one seedable random source: every draw of its game comes from here.</summary>
public sealed class RandomSource(int seed)
{
    private Random source = new(seed);

    public void Seed(int seed) => source = new Random(seed);

    /// <summary>Uniform integer in [min, max): the top is left out, as for an index; max ≤ min gives min.</summary>
    public int Next(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : source.Next(minInclusive, maxExclusive);

    /// <summary>Uniform float in [min, max], both bounds included (unlike <see cref="Next"/>).</summary>
    public float NextFloat(float min, float maxInclusive)
    {
        const int steps = 1 << 24;
        var t = source.Next(steps + 1) / (float)steps;
        return min + (maxInclusive - min) * t;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => NextFloat(0f, 1f);
}
