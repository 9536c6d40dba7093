namespace Dunerush.Platform;

/// <summary>The lines a log wrote (or a thread logged) while this was open.</summary>
public sealed class LogCapture : IDisposable
{
    // The log this captures, or null for every log written on the thread that opened it.
    private readonly Log? log;

    internal LogCapture(Log? log) => this.log = log;

    internal List<string> Lines { get; } = new();

    public IReadOnlyList<string> All
    {
        get { lock (Lines) return Lines.ToArray(); }
    }

    public bool Contains(string line) => All.Contains(line);

    public int Count(string line) => All.Count(l => l == line);

    public void Dispose()
    {
        if (log is null) Log.ReleaseThread(this);
        else log.Release(this);
    }
}
