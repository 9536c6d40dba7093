namespace Dunerush.Platform;

/// <summary>Requests to the device that the window carries out and tests can observe, kept by the world this thread runs.</summary>
public static class Device
{
    /// <summary>Keep the screen on for as long as the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>Let the screen sleep after the system's own time-out.</summary>
    public const int SystemSleep = -2;

    private static ServiceState State => World.Services.ServiceState;

    /// <summary>Seconds without input before the screen may sleep, or <see cref="NeverSleep"/> or <see cref="SystemSleep"/>.</summary>
    public static int SleepTimeout
    {
        get => State.SleepTimeout;
        set
        {
            if (value is not (NeverSleep or SystemSleep) && value < 1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A sleep time-out is a positive number of seconds, NeverSleep or SystemSleep.");
            State.SleepTimeout = value;
        }
    }

    /// <summary>Vibration requests since the world started.</summary>
    public static int VibrationCount => State.VibrationCount;

    /// <summary>Raised on every vibration request; the window answers with a short camera shake.</summary>
    public static event Action? Vibrated
    {
        add => State.Vibrated += value;
        remove => State.Vibrated -= value;
    }

    public static void Vibrate() => State.Vibrate();

    /// <summary>Back to the system's sleep setting and no vibrations, as a new world starts; handlers of <see cref="Vibrated"/> stay.</summary>
    public static void Reset()
    {
        State.SleepTimeout = SystemSleep;
        State.VibrationCount = 0;
    }
}
