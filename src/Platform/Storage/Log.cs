using System.Text;

namespace Dunerush.Platform;

/// <summary>
/// A log: each world has its own (<see cref="World.Log"/>), and <see cref="Process"/> takes the few
/// lines a program writes before any world exists. Lines go to the log file, when one is open, and
/// to any capture a test has opened; the console gets only what a player needs (<see cref="Inform"/>
/// and <see cref="Error"/>) unless <see cref="Verbose"/> echoes everything. Control characters in a line (a newline in a
/// folder name, an escape sequence in a player's name) are written escaped, so one call is always
/// one line and nothing outside can forge a line.
/// </summary>
/// <remarks>
/// The log file rotates at <see cref="MaxFileBytes"/>, one older file kept as "NAME.1". The saves
/// come first: once the disk runs short (see <see cref="Diagnostics"/>) the file is closed for the
/// rest of the run and the lines go to the captures, and to the console when it is on.
/// </remarks>
public sealed class Log
{
    /// <summary>The file is renamed to "NAME.1" (replacing the older one) when it would grow past this.</summary>
    public const int MaxFileBytes = 256 << 10;

    /// <summary>The program's own log, for what it says before a world starts (a refused start, the simulation's lines).</summary>
    [ProcessWide("The program's own log: it speaks before any world exists and after the last one ends.")]
    public static readonly Log Process = new();

    private readonly object gate = new();
    private FileStream? file;
    private string? filePath;
    private long fileLength;
    private bool fileFailing;
    private readonly List<List<string>> captures = new();
    private static readonly UTF8Encoding utf8 = new(false);

    // Captures of every line logged on a thread and the threads it starts, whichever log writes it
    // (see CaptureThread). The array is replaced, never changed, since started threads read it too.
    [ProcessWide("The open test captures, per flow of threads: a capture collects what any log writes on the test's own threads.")]
    private static readonly AsyncLocal<List<string>[]?> threadCaptures = new();

    public Log() => Diagnostics = new Diagnostics(this);

    /// <summary>Whether this log's file and the events file beside it still write, or gave way to the saves.</summary>
    public Diagnostics Diagnostics { get; }

    /// <summary>This process has a console a player may read: <see cref="Inform"/> and <see cref="Error"/> print there.</summary>
    public bool ToConsole { get; set; }

    /// <summary>Every line also goes to the console, and exceptions carry their stack traces.</summary>
    public bool Verbose { get; set; }

    /// <summary>A line for the log file only (and the console when <see cref="Verbose"/>).</summary>
    public void Write(string line) => Put(line, Verbose ? Console.Out : null);

    /// <summary>A line the player should see on the console as well, such as where the data lives.</summary>
    public void Inform(string line) => Put(line, ToConsole || Verbose ? Console.Out : null);

    /// <summary>A fault the player should see on the console as well (standard error), such as a save that failed.</summary>
    public void Error(string line) => Put(line, ToConsole || Verbose ? Console.Error : null);

    /// <summary>
    /// An exception as one line, its type and message; with <see cref="Verbose"/> the stack trace follows
    /// in lines of its own.
    /// </summary>
    public static string Describe(Exception e) => e.GetType().Name + ": " + e.Message;

    /// <summary>Writes <paramref name="prefix"/> and <see cref="Describe"/>; the stack trace follows only when <see cref="Verbose"/>.</summary>
    public void Write(string prefix, Exception e)
    {
        Write(prefix + Describe(e));
        if (Verbose && e.StackTrace is { } trace)
            foreach (var line in trace.Split('\n')) Write(line.TrimEnd('\r'));
    }

    /// <summary>The text with every control character written as an escape ("\n", "\t", "\u001B"), and backslashes kept as they are.</summary>
    public static string Escaped(string text)
    {
        var at = 0;
        while (at < text.Length && !char.IsControl(text[at])) at++;
        if (at == text.Length) return text;
        var escaped = new StringBuilder(text.Length + 8).Append(text, 0, at);
        for (; at < text.Length; at++)
        {
            var c = text[at];
            if (!char.IsControl(c)) escaped.Append(c);
            else escaped.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => $"\\u{(int)c:X4}",
            });
        }
        return escaped.ToString();
    }

    private void Put(string line, TextWriter? console)
    {
        line = Escaped(line);
        lock (gate)
        {
            ToFile(line);
            if (console is not null) ToConsoleSafely(console, line);
            ToCaptures(line);
        }
    }

    private void ToCaptures(string line)
    {
        foreach (var capture in captures) lock (capture) capture.Add(line);
        if (threadCaptures.Value is { } onThread)
            foreach (var capture in onThread) lock (capture) capture.Add(line);
    }

    // The console is the process's, shared by every log.
    [ProcessWide("A console that went away is gone for every log of the process; once found, nobody writes to it again.")]
    private static readonly List<TextWriter> goneConsoles = new();

    // A terminal that was closed (the SIGHUP of a logout) fails every write; the log goes on without it.
    private static void ToConsoleSafely(TextWriter console, string line)
    {
        lock (goneConsoles) if (goneConsoles.Contains(console)) return;
        try
        {
            console.WriteLine(line);
        }
        catch (IOException)
        {
            lock (goneConsoles) goneConsoles.Add(console);
        }
    }

    private void ToFile(string line)
    {
        if (Diagnostics.Stopped)
        {
            if (file is not null) DropFile();
            return;
        }
        if (file is null && filePath is not null) TryOpen(filePath);
        if (file is null) return;
        try
        {
            if (fileFailing)
            {
                fileFailing = false;
                var again = $"Writing the log file {Escaped(filePath!)} again.";
                Append(again);
                if (ToConsole || Verbose) ToConsoleSafely(Console.Error, again);
                ToCaptures(again);
            }
            Append(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DropFile();
            if (Diagnostics.IsNoSpace(e)) Diagnostics.Stop(filePath!, e);
            else FileFailed(e);
        }
    }

    // Lines are encoded into one buffer kept between writes, so a line in a race allocates nothing.
    private byte[] encoded = new byte[512];

    // One write of the whole line, so the file holds whole lines even when two writers share it.
    private void Append(string line)
    {
        var length = utf8.GetMaxByteCount(line.Length) + 1;
        if (encoded.Length < length) encoded = new byte[Math.Max(length, encoded.Length * 2)];
        var count = utf8.GetBytes(line, encoded);
        encoded[count++] = (byte)'\n';
        if (fileLength > 0 && fileLength + count > MaxFileBytes) Rotate();
        if (!Diagnostics.HasRoom(filePath!, count))
        {
            DropFile();
            Diagnostics.Stop(filePath!, null);
            return;
        }
        file!.Write(encoded, 0, count);
        file.Flush();
        fileLength += count;
    }

    private void Rotate()
    {
        DropFile();
        File.Move(filePath!, filePath + ".1", overwrite: true);
        TryOpen(filePath!);
        if (file is null) throw new IOException($"The log file {filePath} could not be opened again after it was rotated.");
    }

    /// <summary>
    /// Opens (appending) the log file; earlier files are closed. A file that cannot be opened or
    /// written is reported in one line on the console and the captures, never thrown: the log goes
    /// on without it and each later line tries the file again.
    /// </summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            DropFile();
            filePath = path;
            fileFailing = false;
            Diagnostics.Recheck();
            Diagnostics.Register(Path.GetFullPath(path), expendable: false);
            TryOpen(path);
        }
    }

    public void CloseFile()
    {
        lock (gate)
        {
            DropFile();
            filePath = null;
        }
    }

    private void TryOpen(string path)
    {
        if (Diagnostics.Stopped) return;
        try
        {
            Storage.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = Storage.OpenOwnFile(path, FileMode.Append);
            fileLength = file.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            if (Diagnostics.IsNoSpace(e)) Diagnostics.Stop(path, e);
            else FileFailed(e);
        }
    }

    private void DropFile()
    {
        // Closing flushes what a failed write left behind, which fails the same way.
        try { file?.Dispose(); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        file = null;
    }

    // One line for a failing spell of the log file, on the console and the captures only.
    private void FileFailed(Exception e)
    {
        if (fileFailing) return;
        fileFailing = true;
        var line = Escaped($"Could not write the log file {filePath} ({e.Message}); the log goes to the console only until it can.");
        if (ToConsole || Verbose) ToConsoleSafely(Console.Error, line);
        ToCaptures(line);
    }

    /// <summary>A line that must not go to the log file (which is stopped or failing): the console and the captures.</summary>
    internal void Aside(string line)
    {
        line = Escaped(line);
        lock (gate)
        {
            if (ToConsole || Verbose) ToConsoleSafely(Console.Error, line);
            ToCaptures(line);
        }
    }

    /// <summary>Collects every line this log writes until the returned capture is disposed.</summary>
    public LogCapture Capture()
    {
        var capture = new LogCapture(this);
        lock (gate) captures.Add(capture.Lines);
        return capture;
    }

    /// <summary>
    /// Collects every line logged on this thread and on the threads it starts from now on, by
    /// whichever log, until the returned capture is disposed: the lines of the worlds this thread
    /// starts and runs, from before they exist, and of none that other threads run.
    /// </summary>
    public static LogCapture CaptureThread()
    {
        var capture = new LogCapture(null);
        threadCaptures.Value = [.. threadCaptures.Value ?? [], capture.Lines];
        return capture;
    }

    internal void Release(LogCapture capture)
    {
        lock (gate) captures.Remove(capture.Lines);
    }

    internal static void ReleaseThread(LogCapture capture)
    {
        if (threadCaptures.Value is { } open) threadCaptures.Value = open.Where(l => l != capture.Lines).ToArray() is { Length: > 0 } left ? left : null;
    }
}
