using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Dunerush.Platform;

/// <summary>
/// The key-value preferences store: integers, floats and texts under string keys, kept in
/// "preferences.json" in the data directory and written whole on every change.
/// </summary>
/// <remarks>
/// A key holds one value of one type; setting it with another type replaces it. A getter of the
/// wrong type returns its default, as if the key were absent (an int key read as a float gives the
/// default, not a conversion). The store follows <see cref="Storage.DataDirectory"/>: the first use
/// after the directory changes reads the file of the new directory.
/// </remarks>
public static class Preferences
{
    public const string FileName = "preferences.json";
    public const string CorruptSuffix = ".corrupt";

    /// <summary>
    /// Thousands of times what the game's few keys need; a bigger file is refused unread, since one
    /// packed with short entries takes some sixteen times its size in memory to read.
    /// </summary>
    public const int MaxFileBytes = 256 << 10;

    private static SortedDictionary<string, object> entries = new(StringComparer.Ordinal);
    private static string? loadedPath;

    public static int GetInt(string key, int defaultValue = 0) =>
        Entries.TryGetValue(Checked(key), out var value) && value is int i ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Entries.TryGetValue(Checked(key), out var value) && value is float f ? f : defaultValue;

    public static string GetText(string key, string defaultValue = "") =>
        Entries.TryGetValue(Checked(key), out var value) && value is string s ? s : defaultValue;

    public static bool HasKey(string key) => Entries.ContainsKey(Checked(key));

    public static void SetInt(string key, int value) => Change(e => e[Checked(key)] = value);

    public static void SetFloat(string key, float value) => Change(e => e[Checked(key)] = value);

    public static void SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Change(e => e[Checked(key)] = value);
    }

    public static void Delete(string key) => Change(e => e.Remove(Checked(key)));

    public static void DeleteAll() => Change(e => e.Clear());

    /// <summary>
    /// Writes the store; every change already does, so this matters only after an outside edit or a
    /// failed write. A write that fails is logged, not thrown.
    /// </summary>
    public static void Save() => Write(Entries, PathOfFile());

    /// <summary>Reads the file afresh, as the game does at start-up.</summary>
    public static void Reload() => Load(PathOfFile());

    private static SortedDictionary<string, object> Entries
    {
        get
        {
            var path = PathOfFile();
            if (path != loadedPath) Load(path);
            return entries;
        }
    }

    private static string PathOfFile() => Storage.PathOf(FileName);

    private static string Checked(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    // Edits a copy, so an edit that throws changes nothing. A change whose write fails is kept in
    // memory for the rest of the run, and the next write of the whole store takes it to disk.
    private static void Change(Action<SortedDictionary<string, object>> edit)
    {
        var next = new SortedDictionary<string, object>(Entries, StringComparer.Ordinal);
        edit(next);
        entries = next;
        Write(next, loadedPath!);
    }

    private static void Load(string path)
    {
        loadedPath = path;
        entries = new SortedDictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path)) return;
        try
        {
            // The size is checked before the read, so a huge file is never loaded whole.
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes) throw new FormatException($"{length} bytes is more than the {MaxFileBytes} allowed");
            entries = Parse(File.ReadAllBytes(path));
        }
        // The JSON reader reports a text that is not valid UTF-8 or UTF-16 as an invalid operation.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            var aside = path + CorruptSuffix;
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Write($"Preferences file {path} was unreadable ({e.Message}); moved it to {aside} and started empty.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // A folder that refuses the move must not stop start-up; the first change writes over the bad file.
                Log.Write($"Preferences file {path} was unreadable ({e.Message}) and could not be moved to {aside} ({moveError.Message}); started empty.");
            }
        }
    }

    // Floats are stored as invariant round-trip text: exact, and JSON numbers cannot hold NaN or infinities.
    private static void Write(SortedDictionary<string, object> values, string path)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartObject("ints");
            foreach (var (key, value) in values)
                if (value is int i) json.WriteNumber(key, i);
            json.WriteEndObject();
            json.WriteStartObject("floats");
            foreach (var (key, value) in values)
                if (value is float f) json.WriteString(key, f.ToString("R", CultureInfo.InvariantCulture));
            json.WriteEndObject();
            json.WriteStartObject("texts");
            foreach (var (key, value) in values)
                if (value is string s) json.WriteString(key, s);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        Storage.TryWriteAtomic(path, buffer.WrittenSpan);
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
