namespace Dunerush.Platform;

/// <summary>Yielded from a routine: resume once this much scaled game time has passed.</summary>
public sealed class WaitSeconds
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) => Seconds = seconds;
}
