namespace Dunerush.Platform;

/// <summary>
/// The engine log. Lines are written exactly as callers give them, to the console, to the log file
/// in the data directory, and to any capture a test has opened.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static readonly List<List<string>> captures = new();

    /// <summary>Echo lines to standard output (the window and command line do; tests do not).</summary>
    public static bool ToConsole { get; set; }

    public static void Write(string line)
    {
        lock (gate)
        {
            if (ToConsole) Console.WriteLine(line);
            file?.WriteLine(line);
            foreach (var capture in captures) capture.Add(line);
        }
    }

    /// <summary>Opens (appending) the log file; earlier files are closed.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>Collects every line written until the returned capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (gate) captures.Add(capture.Lines);
        return capture;
    }

    internal static void Release(LogCapture capture)
    {
        lock (gate) captures.Remove(capture.Lines);
    }
}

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
