namespace Dunerush.Platform;

public sealed class LogCapture : IDisposable
{
    internal List<string> Lines { get; } = new();

    public IReadOnlyList<string> All
    {
        get { lock (Lines) return Lines.ToArray(); }
    }

    public bool Contains(string line) => All.Contains(line);

    public int Count(string line) => All.Count(l => l == line);

    public void Dispose() => Log.Release(this);
}
