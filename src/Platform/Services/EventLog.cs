using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Dunerush.Platform;

/// <summary>
/// The local record of service reports: one JSON object a line in "events.jsonl" in the data
/// directory, with "time" (ISO-8601 UTC), "service", "event" and the event's own fields. A line
/// that cannot be written is logged (once until writing works again) and dropped.
/// </summary>
internal static class EventLog
{
    public const string FileName = "events.jsonl";

    public static void Append(string service, string name, Action<Utf8JsonWriter>? fields = null)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("service", service);
            json.WriteString("event", name);
            fields?.Invoke(json);
            json.WriteEndObject();
        }
        buffer.Write("\n"u8);
        var path = Storage.PathOf(FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // One write of the whole line, so a crash can at worst lose the last line, not tear one.
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(buffer.WrittenSpan);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A report is not worth stopping the game for: it is dropped and the next one tries again.
            Storage.ReportFailedWrite(path, e);
            return;
        }
        Storage.ReportWritten(path);
    }

    /// <summary>JSON numbers cannot hold NaN or infinities; those go as their invariant text.</summary>
    public static void WriteFloat(this Utf8JsonWriter json, string name, float value)
    {
        if (float.IsFinite(value)) json.WriteNumber(name, value);
        else json.WriteString(name, value.ToString("R", CultureInfo.InvariantCulture));
    }
}
