namespace Dunerush.Platform;

/// <summary>
/// The game-analytics service. On the desktop it sends nothing: each report becomes a line of the
/// local events file (service "analytics").
/// </summary>
public static class Analytics
{
    private const string Service = "analytics";

    public static bool IsInitialized => World.Services.ServiceState.AnalyticsInitialized;

    public static void Initialize()
    {
        World.Services.ServiceState.AnalyticsInitialized = true;
        EventLog.Append(Service, "initialize");
    }

    /// <summary>A level started, was completed or was failed; <paramref name="level"/> names the level.</summary>
    public static void Progression(ProgressionStatus status, string level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (!Accepts("progression")) return;
        EventLog.Append(Service, "progression", (status, level), static (json, fields) =>
        {
            json.WriteString("status", Name(fields.status));
            json.WriteString("level", fields.level);
        });
    }

    public static void Design(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Accepts("design")) return;
        EventLog.Append(Service, "design", (name, value), static (json, fields) =>
        {
            json.WriteString("name", fields.name);
            json.WriteFloat("value", fields.value);
        });
    }

    // The enum's own names, without the box its ToString takes.
    private static string Name(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => nameof(ProgressionStatus.Start),
        ProgressionStatus.Complete => nameof(ProgressionStatus.Complete),
        ProgressionStatus.Fail => nameof(ProgressionStatus.Fail),
        _ => status.ToString(),
    };

    /// <summary>Back to uninitialised, as a new world starts.</summary>
    public static void Reset() => World.Services.ServiceState.AnalyticsInitialized = false;

    // Analytics services drop reports made before initialisation with a warning rather than fail the game.
    private static bool Accepts(string eventName)
    {
        if (IsInitialized) return true;
        Log.Write($"Analytics: {eventName} event before Initialize was dropped.");
        return false;
    }
}
