namespace Dunerush.Platform;

/// <summary>
/// A world's game-analytics service. On the desktop it sends nothing: each report becomes a line of
/// the world's events file (service "analytics"). A new world starts uninitialised.
/// </summary>
public sealed class Analytics
{
    private const string Service = "analytics";
    private readonly EventLog events;
    private readonly Log log;

    internal Analytics(EventLog events, Log log)
    {
        this.events = events;
        this.log = log;
    }

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        IsInitialized = true;
        events.Append(Service, "initialize");
    }

    /// <summary>A level started, was completed or was failed; <paramref name="level"/> names the level.</summary>
    public void Progression(ProgressionStatus status, string level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (!Accepts("progression")) return;
        events.Append(Service, "progression", (status, level), static (json, fields) =>
        {
            json.WriteString("status", Name(fields.status));
            json.WriteString("level", fields.level);
        });
    }

    public void Design(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Accepts("design")) return;
        events.Append(Service, "design", (name, value), static (json, fields) =>
        {
            json.WriteString("name", fields.name);
            EventLog.WriteFloat(json, "value", fields.value);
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

    // Analytics services drop reports made before initialisation with a warning rather than fail the game.
    private bool Accepts(string eventName)
    {
        if (IsInitialized) return true;
        log.Write($"Analytics: {eventName} event before Initialize was dropped.");
        return false;
    }
}
