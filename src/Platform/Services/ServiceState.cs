namespace Dunerush.Platform;

/// <summary>
/// What one run has told the device, analytics and social services: a new world starts with all of
/// them uninitialised, logged out, no vibrations and the system's sleep setting.
/// </summary>
public sealed class ServiceState
{
    public bool AnalyticsInitialized { get; internal set; }
    public bool SocialInitialized { get; internal set; }

    /// <summary>The social session's access token: a secret, never logged or written.</summary>
    internal string? AccessToken { get; set; }

    public int SleepTimeout { get; internal set; } = Device.SystemSleep;
    public int VibrationCount { get; internal set; }

    /// <summary>Raised on every vibration request; the window answers with a short camera shake.</summary>
    public event Action? Vibrated;

    internal void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }
}
