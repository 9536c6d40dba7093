using System.Numerics;

namespace Dunerush.Gameplay;

/// <summary>
/// The player's best finishing run of a level: where the player's runner was, sampled
/// <see cref="SampleRate"/> times a second of race time from the start to the line, and how long it
/// took. Positions, not inputs, so a ghost still runs after the game has changed.
/// </summary>
public sealed class GhostRun
{
    public const int SampleRate = 30;

    /// <summary>Five minutes of race: the longest race the game lets run, so a ghost file stays small.</summary>
    public const int MaxSamples = 300 * SampleRate;

    public int Level;

    /// <summary>Seconds of race time from the start to the line.</summary>
    public float Seconds;

    public readonly List<Vector3> Positions = new();

    /// <summary>Where the ghost is <paramref name="seconds"/> into its race; at the last sample once its run is over.</summary>
    public Vector3 At(float seconds)
    {
        if (Positions.Count == 0) return Vector3.Zero;
        var at = Math.Max(0f, seconds) * SampleRate;
        var i = (int)at;
        if (i >= Positions.Count - 1) return Positions[^1];
        return Vector3.Lerp(Positions[i], Positions[i + 1], at - i);
    }
}
