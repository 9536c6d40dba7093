/*
 * Sums up one level's simulated races; each figure is worked out afresh from the race list when
 * read, and is 0 when the list is empty.
 */
namespace Dunerush.Gameplay;

/// <summary>The simulated races of one level.</summary>
public sealed class SimulatedLevel(int level, bool isSea, IReadOnlyList<SimulatedRace> races)
{
    public int Level { get; } = level;
    public bool IsSea { get; } = isSea;
    public IReadOnlyList<SimulatedRace> Races { get; } = races;

    /// <summary>Share of the races won by a runner kind, 0 to 1.</summary>
    public float WinShare(PlayerController.Players kind) => Share(r => r.Winner == kind);

    public float UnfinishedShare => Share(r => r.Winner is null);

    public float MedianSeconds => Median(Races.Select(r => r.Seconds));
    /// <summary>
    /// Min and Max throw on an empty sequence of floats, hence the check; unfinished races count
    /// too.
    /// </summary>
    public float MinSeconds => Races.Count == 0 ? 0f : Races.Min(r => r.Seconds);
    public float MaxSeconds => Races.Count == 0 ? 0f : Races.Max(r => r.Seconds);
    public float MedianSpawned => Median(Races.Select(r => (float)r.Spawned));

    /// <summary>
    /// The cast keeps the fraction: 3 of 4 races gives 0.75, not 0.
    /// </summary>
    private float Share(Func<SimulatedRace, bool> which) => Races.Count == 0 ? 0f : Races.Count(which) / (float)Races.Count;

    private static float Median(IEnumerable<float> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return 0f;
        var mid = sorted.Length / 2;
        // An even count averages the middle pair: 1, 2, 4, 9 has mid 2 and gives (2 + 4) / 2 = 3.
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2f;
    }
}
