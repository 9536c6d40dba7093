using System.Globalization;

namespace Dunerush.Gameplay;

/// <summary>How a race came out: its level, who crossed the line first, in how many frames, and a hash of every pose on the way.</summary>
public readonly record struct RaceOutcome(int Level, string Winner, int Frames, ulong Hash)
{
    /// <summary>The line a recorded or replayed race prints at its end; two runs of one race print the same line.</summary>
    public string Line => string.Create(CultureInfo.InvariantCulture, $"race level={Level} winner={Winner} frames={Frames} hash={Hash:x16}");
}
