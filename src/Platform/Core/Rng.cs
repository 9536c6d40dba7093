namespace Dunerush.Platform;

/// <summary>The draws of the world this thread runs (<see cref="World.Random"/>).</summary>
public static class Rng
{
    public static void Seed(int seed) => World.Services.Random.Seed(seed);

    /// <summary>Uniform integer in [min, max); max ≤ min gives min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => World.Services.Random.Range(minInclusive, maxExclusive);

    /// <summary>Uniform float in [min, max], both bounds included.</summary>
    public static float Range(float min, float maxInclusive) => World.Services.Random.Range(min, maxInclusive);

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => World.Services.Random.Value;
}
