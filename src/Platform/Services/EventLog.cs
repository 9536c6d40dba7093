using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Dunerush.Platform;

/// <summary>
/// The local record of service reports: one JSON object a line in "events.jsonl" in the data
/// directory, with "time" (ISO-8601 UTC), "service", "event" and the event's own fields. A line
/// that cannot be written is logged (once until writing works again) and dropped. The file rotates
/// at <see cref="MaxFileBytes"/>, one older file kept as "events.jsonl.1", and gives way to the saves
/// when the disk runs short (<see cref="Diagnostics"/>). Each world has its own, in its own folder.
/// </summary>
internal sealed class EventLog(DataFolderScope storage)
{
    public const string FileName = "events.jsonl";

    /// <summary>The file is renamed to "events.jsonl.1" (replacing the older one) when it would grow past this.</summary>
    public const int MaxFileBytes = 256 << 10;

    public void Append(string service, string name) => Append(service, name, 0, static (_, _) => { });

    /// <summary>A line with the event's own fields, which <paramref name="fields"/> writes from <paramref name="state"/>.</summary>
    public void Append<TState>(string service, string name, TState state, Action<Utf8JsonWriter, TState> fields)
    {
        lock (line)
        {
            var diagnostics = storage.Log.Diagnostics;
            if (diagnostics.Stopped || storage.Unsaved) return;
            line.ResetWrittenCount();
            if (json is null) json = new Utf8JsonWriter(line);
            else json.Reset(line);
            json.WriteStartObject();
            Span<byte> time = stackalloc byte[40];
            DateTime.UtcNow.TryFormat(time, out var timeLength, "O", CultureInfo.InvariantCulture);
            json.WriteString("time", time[..timeLength]);
            json.WriteString("service", service);
            json.WriteString("event", name);
            fields(json, state);
            json.WriteEndObject();
            json.Flush();
            line.Write("\n"u8);
            var path = storage.PathOf(FileName);
            if (!diagnostics.HasRoom(path, line.WrittenCount))
            {
                diagnostics.Stop(path, null);
                return;
            }
            try
            {
                diagnostics.Register(path, expendable: true);
                // One write of the whole line, so a crash can at worst lose the last line, not tear one.
                var file = OpenForAppend(path);
                try
                {
                    var length = file.Length;
                    if (length > 0 && length + line.WrittenCount > MaxFileBytes)
                    {
                        file.Dispose();
                        File.Move(path, path + ".1", overwrite: true);
                        file = OpenForAppend(path);
                        length = 0;
                    }
                    RandomAccess.Write(file.SafeFileHandle, line.WrittenSpan, length);
                }
                finally
                {
                    file.Dispose();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A report is not worth stopping the game for: it is dropped and the next one tries again.
                if (Diagnostics.IsNoSpace(e)) diagnostics.Stop(path, e);
                else storage.ReportFailedWrite(path, e);
                return;
            }
            storage.ReportWritten(path);
        }
    }

    // Reports come a few at a time, each in its own line made in this one kept buffer.
    private readonly ArrayBufferWriter<byte> line = new(256);
    private Utf8JsonWriter? json;

    // The folder is made only when it is missing, as before the first report or after it vanished.
    private static FileStream OpenForAppend(string path)
    {
        try
        {
            return Storage.OpenOwnFile(path, FileMode.Append);
        }
        catch (DirectoryNotFoundException)
        {
            Storage.CreateFolder(Path.GetDirectoryName(path)!);
            return Storage.OpenOwnFile(path, FileMode.Append);
        }
    }

    /// <summary>JSON numbers cannot hold NaN or infinities; those go as their invariant text.</summary>
    public static void WriteFloat(Utf8JsonWriter json, string name, float value)
    {
        if (float.IsFinite(value)) json.WriteNumber(name, value);
        else json.WriteString(name, value.ToString("R", CultureInfo.InvariantCulture));
    }
}
