namespace Dunerush.Platform;

/// <summary>
/// The social-network service. The desktop has no login, so the player is never logged in and has
/// no access token; app events become lines of the local events file (service "social").
/// </summary>
public static class Social
{
    private const string Service = "social";

    private static ServiceState State => World.Services.ServiceState;

    public static bool IsInitialized => State.SocialInitialized;

    public static bool IsLoggedIn => AccessToken is not null;

    /// <summary>
    /// The session's access token, or null when logged out (always, on the desktop). It is a secret:
    /// nothing here logs or writes it. Only tests set it, to prove that.
    /// </summary>
    public static string? AccessToken
    {
        get => State.AccessToken;
        internal set => State.AccessToken = value;
    }

    /// <summary>
    /// Initialises the service and then calls <paramref name="onInitComplete"/> at once. The desktop
    /// never covers the game with the service's own screens, so <paramref name="onVisibilityChanged"/>
    /// (called with whether the game is shown) is never called here.
    /// </summary>
    public static void Initialize(Action? onInitComplete = null, Action<bool>? onVisibilityChanged = null)
    {
        State.SocialInitialized = true;
        EventLog.Append(Service, "initialize");
        onInitComplete?.Invoke();
    }

    /// <summary>Reports an app event whose value the service sums across players.</summary>
    /// <exception cref="InvalidOperationException">The service is not initialised; callers check <see cref="IsInitialized"/>.</exception>
    public static void LogAppEvent(string name, float valueToSum)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsInitialized) throw new InvalidOperationException("Social.LogAppEvent was called before Social.Initialize.");
        EventLog.Append(Service, "appEvent", (name, valueToSum), static (json, fields) =>
        {
            json.WriteString("name", fields.name);
            json.WriteFloat("valueToSum", fields.valueToSum);
        });
    }

    /// <summary>Back to uninitialised and logged out, as a new world starts.</summary>
    public static void Reset()
    {
        State.SocialInitialized = false;
        State.AccessToken = null;
    }
}
