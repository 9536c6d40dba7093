namespace Dunerush.Platform;

/// <summary>
/// A world's social-network service. The desktop has no login, so the player is never logged in and
/// has no access token; app events become lines of the world's events file (service "social"). A new
/// world starts uninitialised and logged out.
/// </summary>
public sealed class Social
{
    private const string Service = "social";
    private readonly EventLog events;

    internal Social(EventLog events) => this.events = events;

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => AccessToken is not null;

    /// <summary>
    /// The session's access token, or null when logged out (always, on the desktop). It is a secret:
    /// nothing here logs or writes it. Only tests set it, to prove that.
    /// </summary>
    public string? AccessToken { get; internal set; }

    /// <summary>
    /// Initialises the service and then calls <paramref name="onInitComplete"/> at once. The desktop
    /// never covers the game with the service's own screens, so <paramref name="onVisibilityChanged"/>
    /// (called with whether the game is shown) is never called here.
    /// </summary>
    public void Initialize(Action? onInitComplete = null, Action<bool>? onVisibilityChanged = null)
    {
        IsInitialized = true;
        events.Append(Service, "initialize");
        onInitComplete?.Invoke();
    }

    /// <summary>Reports an app event whose value the service sums across players.</summary>
    /// <exception cref="InvalidOperationException">The service is not initialised; callers check <see cref="IsInitialized"/>.</exception>
    public void LogAppEvent(string name, float valueToSum)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsInitialized) throw new InvalidOperationException("Social.LogAppEvent was called before Social.Initialize.");
        events.Append(Service, "appEvent", (name, valueToSum), static (json, fields) =>
        {
            json.WriteString("name", fields.name);
            EventLog.WriteFloat(json, "valueToSum", fields.valueToSum);
        });
    }
}
