using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Dunerush.Platform;

/// <summary>
/// One world's key-value preferences store: integers, floats and texts under string keys, kept in
/// "preferences.json" in the world's data directory and written whole on every change.
/// </summary>
/// <remarks>
/// A key holds one value of one type; setting it with another type replaces it. A getter of the
/// wrong type returns its default, as if the key were absent (an int key read as a float gives the
/// default, not a conversion). The store follows <see cref="DataFolderScope.Directory"/>: the first use
/// after the directory changes reads the file of the new directory.
/// </remarks>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    public const string CorruptSuffix = Storage.AsideSuffix;

    /// <summary>
    /// Thousands of times what the game's few keys need; a bigger file is refused unread, since one
    /// packed with short entries takes some sixteen times its size in memory to read.
    /// </summary>
    public const int MaxFileBytes = 256 << 10;

    private readonly DataFolderScope folder;

    public PreferenceStore(DataFolderScope folder) => this.folder = folder;

    private enum Kind : byte { Int, Float, Text }

    // A value with its kind, so an int or a float is kept without a box.
    private readonly record struct Entry(string Key, Kind Kind, int Int, float Float, string? Text);

    // Sorted by ordinal key, the order the file lists them in; the game's few keys take a short search.
    private List<Entry> entries = new();
    private string? loadedPath;

    // The file of loadedPath exists but could not be read at load: it is never written over in this
    // run, so what it holds survives until a later start can read it.
    private bool heldBack;

    public int GetInt(string key, int defaultValue = 0) =>
        Find(Checked(key)) is var at && at >= 0 && entries[at].Kind == Kind.Int ? entries[at].Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Find(Checked(key)) is var at && at >= 0 && entries[at].Kind == Kind.Float ? entries[at].Float : defaultValue;

    public string GetText(string key, string defaultValue = "") =>
        Find(Checked(key)) is var at && at >= 0 && entries[at].Kind == Kind.Text ? entries[at].Text! : defaultValue;

    public bool HasKey(string key) => Find(Checked(key)) >= 0;

    public void SetInt(string key, int value) => Set(new Entry(Checked(key), Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(new Entry(Checked(key), Kind.Float, 0, value, null));

    public void SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(new Entry(Checked(key), Kind.Text, 0, 0f, value));
    }

    public void Delete(string key)
    {
        var at = Find(Checked(key));
        if (at >= 0) entries.RemoveAt(at);
        Write(entries, loadedPath!);
    }

    public void DeleteAll()
    {
        Load();
        entries.Clear();
        Write(entries, loadedPath!);
    }

    /// <summary>
    /// Writes the store; every change already does, so this matters only after an outside edit or a
    /// failed write. A write that fails is logged, not thrown.
    /// </summary>
    public void Save()
    {
        Load();
        Write(entries, PathOfFile());
    }

    /// <summary>Reads the file afresh, as the game does at start-up.</summary>
    public void Reload() => Load(PathOfFile());

    // Reads the file of the data directory when that has changed since the last read.
    private void Load()
    {
        var path = PathOfFile();
        if (path != loadedPath) Load(path);
    }

    private int Find(string key)
    {
        Load();
        int low = 0, high = entries.Count - 1;
        while (low <= high)
        {
            var middle = low + (high - low) / 2;
            var order = string.CompareOrdinal(entries[middle].Key, key);
            if (order == 0) return middle;
            if (order < 0) low = middle + 1;
            else high = middle - 1;
        }
        return ~low;
    }

    private string PathOfFile() => folder.PathOf(FileName);

    private static string Checked(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    // A change whose write fails is kept in memory for the rest of the run, and the next write of
    // the whole store takes it to disk.
    private void Set(Entry entry)
    {
        var at = Find(entry.Key);
        if (at >= 0) entries[at] = entry;
        else entries.Insert(~at, entry);
        Write(entries, loadedPath!);
    }

    private void Load(string path)
    {
        loadedPath = path;
        heldBack = false;
        entries = new List<Entry>();
        var read = Storage.ReadBounded(path, MaxFileBytes);
        string reason;
        switch (read.Outcome)
        {
            case ReadOutcome.Missing:
                return;
            case ReadOutcome.CannotRead:
                heldBack = true;
                folder.Log.Error($"Preferences file {path} cannot be read now ({read.Reason}); it is left as it is and this run keeps its settings in memory only.");
                return;
            case ReadOutcome.Read:
                try
                {
                    foreach (var (key, value) in Parse(read.Bytes!))
                        entries.Add(value switch
                        {
                            int i => new Entry(key, Kind.Int, i, 0f, null),
                            float f => new Entry(key, Kind.Float, 0, f, null),
                            _ => new Entry(key, Kind.Text, 0, 0f, (string)value),
                        });
                    return;
                }
                // The JSON reader reports a text that is not valid UTF-8 or UTF-16 as an invalid operation.
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
                {
                    reason = e.Message;
                }
                break;
            default:
                reason = read.Reason;
                break;
        }
        entries.Clear();
        // A folder that refuses the move must not stop start-up; the first change writes over the bad file.
        var aside = Storage.TrySetAside(path, out var why);
        folder.Log.Error(aside is not null
            ? $"Preferences file {path} was unreadable ({reason}); moved it to {aside} and started empty."
            : $"Preferences file {path} was unreadable ({reason}) and could not be moved aside ({why}); started empty.");
    }

    // Every change writes the whole store, so its text is made in a buffer kept between writes.
    private readonly ArrayBufferWriter<byte> text = new(1024);
    private Utf8JsonWriter? json;

    // Floats are stored as invariant round-trip text: exact, and JSON numbers cannot hold NaN or infinities.
    private void Write(List<Entry> values, string path)
    {
        lock (text) WriteKept(values, path);
    }

    private void WriteKept(List<Entry> values, string path)
    {
        if (heldBack && path == loadedPath) return;
        text.ResetWrittenCount();
        if (json is null) json = new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true });
        else json.Reset(text);
        json.WriteStartObject();
        json.WriteStartObject("ints");
        foreach (var entry in values)
            if (entry.Kind == Kind.Int) json.WriteNumber(entry.Key, entry.Int);
        json.WriteEndObject();
        json.WriteStartObject("floats");
        Span<char> number = stackalloc char[32];
        foreach (var entry in values)
        {
            if (entry.Kind != Kind.Float) continue;
            entry.Float.TryFormat(number, out var length, "R", CultureInfo.InvariantCulture);
            json.WriteString(entry.Key, number[..length]);
        }
        json.WriteEndObject();
        json.WriteStartObject("texts");
        foreach (var entry in values)
            if (entry.Kind == Kind.Text) json.WriteString(entry.Key, entry.Text);
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        folder.TryWriteAtomic(path, text.WrittenSpan);
    }

    private static SortedDictionary<string, object> Parse(byte[] bytes)
    {
        // Tolerate a byte-order mark from a hand edit.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("The root is not an object.");

        var values = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not ("ints" or "floats" or "texts")) throw new FormatException($"Unknown section \"{section.Name}\".");
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{section.Name}\" is not an object.");
            foreach (var entry in section.Value.EnumerateObject())
            {
                object value = section.Name switch
                {
                    "ints" => entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var i)
                        ? i : throw new FormatException($"\"{entry.Name}\" is not an integer."),
                    "floats" => entry.Value.ValueKind == JsonValueKind.String
                        && float.TryParse(entry.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                        ? f : throw new FormatException($"\"{entry.Name}\" is not a float."),
                    _ => entry.Value.ValueKind == JsonValueKind.String
                        ? entry.Value.GetString()! : throw new FormatException($"\"{entry.Name}\" is not a text."),
                };
                if (!values.TryAdd(entry.Name, value)) throw new FormatException($"\"{entry.Name}\" appears twice.");
            }
        }
        return values;
    }
}
