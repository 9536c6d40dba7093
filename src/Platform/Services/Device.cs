namespace Dunerush.Platform;

/// <summary>Requests to the device that the window carries out and tests can observe.</summary>
public static class Device
{
    /// <summary>Keep the screen on for as long as the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>Let the screen sleep after the system's own time-out.</summary>
    public const int SystemSleep = -2;

    private static int sleepTimeout = SystemSleep;

    /// <summary>Seconds without input before the screen may sleep, or <see cref="NeverSleep"/> or <see cref="SystemSleep"/>.</summary>
    public static int SleepTimeout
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
    public static int VibrationCount { get; private set; }

    /// <summary>Raised on every vibration request; the window answers with a short camera shake.</summary>
    public static event Action? Vibrated;

    public static void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }

    /// <summary>
    /// Back to the system's sleep setting and no vibrations; hosts call it when a world starts.
    /// Handlers of <see cref="Vibrated"/> stay, since the window subscribes once for its lifetime.
    /// </summary>
    public static void Reset()
    {
        sleepTimeout = SystemSleep;
        VibrationCount = 0;
    }
}
