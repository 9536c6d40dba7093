namespace Dunerush.Platform;

/// <summary>
/// A world's requests to the device, which the window carries out and tests can observe. A new world
/// starts with the system's sleep setting and no vibrations.
/// </summary>
public sealed class Device
{
    /// <summary>Keep the screen on for as long as the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>Let the screen sleep after the system's own time-out.</summary>
    public const int SystemSleep = -2;

    private int sleepTimeout = SystemSleep;

    /// <summary>Seconds without input before the screen may sleep, or <see cref="NeverSleep"/> or <see cref="SystemSleep"/>.</summary>
    public int SleepTimeout
    {
        get => sleepTimeout;
        set
        {
            if (value is not (NeverSleep or SystemSleep) && value < 1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A sleep time-out is a positive number of seconds, NeverSleep or SystemSleep.");
            sleepTimeout = value;
        }
    }

    /// <summary>Vibration requests since the world started.</summary>
    public int VibrationCount { get; private set; }

    /// <summary>Raised on every vibration request; the window answers with a short camera shake.</summary>
    public event Action? Vibrated;

    public void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }
}
