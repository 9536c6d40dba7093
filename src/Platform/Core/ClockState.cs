namespace Dunerush.Platform;

/// <summary>
/// A world's clock and the pointer at one moment (<see cref="World.Clock"/>): what a replay restores
/// where a recording began, so sums of frame times and due times round as they did then.
/// </summary>
public readonly record struct ClockState(
    long FrameCount, double ScaledTime, double UnscaledTime, double FixedAccumulator,
    float TimeScale, float Delta, float UnscaledDelta, bool PointerDown, System.Numerics.Vector2 PointerPosition);
