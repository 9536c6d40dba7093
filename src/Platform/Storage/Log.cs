namespace Dunerush.Platform;

/// <summary>
/// The engine log. Lines are written exactly as callers give them, to the console, to the log file
/// in the data directory, and to any capture a test has opened.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static string? filePath;
    private static bool fileFailing;
    private static readonly List<List<string>> captures = new();

    /// <summary>Echo lines to standard output (the window and command line do; tests do not).</summary>
    public static bool ToConsole { get; set; }

    public static void Write(string line)
    {
        lock (gate)
        {
            if (file is null && filePath is not null) TryOpen(filePath);
            if (file is not null)
            {
                try
                {
                    if (fileFailing)
                    {
                        var again = $"Writing the log file {filePath} again.";
                        file.WriteLine(again);
                        fileFailing = false;
                        if (ToConsole) Console.WriteLine(again);
                        foreach (var capture in captures) capture.Add(again);
                    }
                    file.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    DropFile();
                    FileFailed(e);
                }
            }
            if (ToConsole) Console.WriteLine(line);
            foreach (var capture in captures) capture.Add(line);
        }
    }

    /// <summary>
    /// Opens (appending) the log file; earlier files are closed. A file that cannot be opened or
    /// written is reported in one line on the console and the captures, never thrown: the log goes
    /// on without it and each later line tries the file again.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            DropFile();
            filePath = path;
            fileFailing = false;
            TryOpen(path);
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            DropFile();
            filePath = null;
        }
    }

    private static void TryOpen(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailed(e);
        }
    }

    private static void DropFile()
    {
        // Closing flushes what a failed write left behind, which fails the same way.
        try { file?.Dispose(); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        file = null;
    }

    // One line for a failing spell of the log file, on the console and the captures only.
    private static void FileFailed(Exception e)
    {
        if (fileFailing) return;
        fileFailing = true;
        var line = $"Could not write the log file {filePath} ({Storage.OneLine(e.Message)}); the log goes to the console only until it can.";
        if (ToConsole) Console.WriteLine(line);
        foreach (var capture in captures) capture.Add(line);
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
