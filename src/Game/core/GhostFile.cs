using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// A level's ghost file "ghost-N.run" in the data folder: "DRGH", a 16-bit format version, the
/// level, the run's time in seconds, the sample rate, the number of samples and each sample's
/// position (three 32-bit floats), all little-endian, then the first 8 bytes of a SHA-256 of
/// everything before them. A damaged file is set aside and the level races without a ghost.
/// </summary>
public static class GhostFile
{
    public const ushort FormatVersion = 1;
    private const int HeaderBytes = 4 + 2 + 4 + 4 + 2 + 4;
    private const int CheckBytes = 8;
    private static ReadOnlySpan<byte> Magic => "DRGH"u8;

    /// <summary>The largest file a ghost of <see cref="GhostRun.MaxSamples"/> makes.</summary>
    public const int MaxFileBytes = HeaderBytes + GhostRun.MaxSamples * 12 + CheckBytes;

    public static string NameOf(int level) => $"ghost-{level}.run";

    public static byte[] Write(GhostRun run)
    {
        var count = Math.Min(run.Positions.Count, GhostRun.MaxSamples);
        var bytes = new byte[HeaderBytes + count * 12 + CheckBytes];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(s[6..], run.Level);
        BinaryPrimitives.WriteSingleLittleEndian(s[10..], run.Seconds);
        BinaryPrimitives.WriteUInt16LittleEndian(s[14..], GhostRun.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], count);
        for (var i = 0; i < count; i++)
        {
            var p = run.Positions[i];
            var at = s[(HeaderBytes + i * 12)..];
            BinaryPrimitives.WriteSingleLittleEndian(at, p.X);
            BinaryPrimitives.WriteSingleLittleEndian(at[4..], p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(at[8..], p.Z);
        }
        SHA256.HashData(s[..^CheckBytes])[..CheckBytes].CopyTo(s[^CheckBytes..]);
        return bytes;
    }

    /// <summary>Reads a ghost of <paramref name="level"/>; the exception's message says what is wrong.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a whole ghost of that level.</exception>
    public static GhostRun Read(ReadOnlySpan<byte> bytes, int level)
    {
        if (bytes.Length < HeaderBytes + CheckBytes || !bytes[..4].SequenceEqual(Magic)) throw new InvalidDataException("it is not a ghost file, or it is cut short");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != FormatVersion) throw new InvalidDataException($"it is of ghost format {version}, and this game reads format {FormatVersion}");
        if (!SHA256.HashData(bytes[..^CheckBytes])[..CheckBytes].AsSpan().SequenceEqual(bytes[^CheckBytes..]))
            throw new InvalidDataException("it is damaged or cut short (its check does not match)");
        var run = new GhostRun
        {
            Level = BinaryPrimitives.ReadInt32LittleEndian(bytes[6..]),
            Seconds = BinaryPrimitives.ReadSingleLittleEndian(bytes[10..]),
        };
        var rate = BinaryPrimitives.ReadUInt16LittleEndian(bytes[14..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        if (run.Level != level) throw new InvalidDataException($"it holds level {run.Level}, not {level}");
        if (rate != GhostRun.SampleRate) throw new InvalidDataException($"it is sampled {rate} times a second, not {GhostRun.SampleRate}");
        if (!float.IsFinite(run.Seconds) || run.Seconds <= 0f) throw new InvalidDataException($"its time {run.Seconds} is no race time");
        if (count < 1 || count > GhostRun.MaxSamples || bytes.Length != HeaderBytes + count * 12 + CheckBytes)
            throw new InvalidDataException($"it claims {count} samples in {bytes.Length} bytes");
        for (var i = 0; i < count; i++)
        {
            var at = bytes[(HeaderBytes + i * 12)..];
            var p = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(at), BinaryPrimitives.ReadSingleLittleEndian(at[4..]), BinaryPrimitives.ReadSingleLittleEndian(at[8..]));
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw new InvalidDataException($"its sample {i + 1} is no position");
            run.Positions.Add(p);
        }
        return run;
    }

    /// <summary>
    /// The ghost of <paramref name="level"/> kept in the data folder, or null when there is none. A
    /// damaged one is logged and moved aside; one that may not be read now is left as it is.
    /// </summary>
    public static GhostRun? Load(int level)
    {
        var path = World.Services.Storage.PathOf(NameOf(level));
        var read = Storage.ReadBounded(path, MaxFileBytes);
        string reason;
        switch (read.Outcome)
        {
            case ReadOutcome.Missing:
                return null;
            case ReadOutcome.CannotRead:
                World.Services.Log.Error($"The ghost {path} cannot be read now ({read.Reason}); it is left as it is, and the race goes on without it.");
                return null;
            case ReadOutcome.Read:
                try
                {
                    return Read(read.Bytes, level);
                }
                catch (InvalidDataException e)
                {
                    reason = e.Message;
                }
                break;
            default:
                reason = read.Reason;
                break;
        }
        var aside = Storage.TrySetAside(path, out var why);
        World.Services.Log.Error(aside is not null
            ? $"The ghost {path} is damaged ({reason}); moved it to {aside}, and the race goes on without it."
            : $"The ghost {path} is damaged ({reason}) and could not be moved aside ({why}); the race goes on without it.");
        return null;
    }

    /// <summary>Keeps <paramref name="run"/> as its level's ghost; false when the folder would not take it.</summary>
    public static bool Save(GhostRun run)
    {
        return World.Services.Storage.TryWriteAtomic(World.Services.Storage.PathOf(NameOf(run.Level)), Write(run));
    }
}
