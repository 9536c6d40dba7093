using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The replay file: "DRRP", a 16-bit format version, the build that recorded it, the length of the
/// body, the body (deflated) and the first 8 bytes of a SHA-256 of everything before them. The body
/// holds the race's start (<see cref="RaceTape"/>), its frames and how it came out; a frame is one
/// byte of flags (frame time changed, screen changed, input, wheel) followed by what they announce.
/// A race replays exactly only on the build that recorded it, so any other build is refused.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".replay";
    public const ushort FormatVersion = 1;

    /// <summary>Far more than a five-minute race of constant input; a larger file is refused unread.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>What the body may inflate to: a bound on the memory a hostile file can take.</summary>
    public const int MaxBodyBytes = 16 << 20;

    /// <summary>
    /// The most frames a replay holds: three times the longest race the level table allows (the
    /// slowest runner of the slowest level over the whole track), and five minutes more for the
    /// start window and pauses. A race that took longer is not kept, and a file that claims more is refused.
    /// </summary>
    public static int MaxFrames => maxFrames ??= LongestRaceFrames(LoadTable()) * 3 + 5 * 60 * 60;

    private static LevelTable LoadTable()
    {
        Resources.Register(typeof(ReplayFile).Assembly);
        return LevelTable.Load();
    }

    [ProcessWide("The longest replay the level table allows, worked out once from the shipped table; the same for every world.")]
    private static int? maxFrames;

    /// <summary>The frames, at 60 a second, a runner of the table's slowest level takes from the start to the line.</summary>
    public static int LongestRaceFrames(LevelTable table)
    {
        var slowest = float.PositiveInfinity;
        for (var n = 1; n < table.LevelCount; n++)
        {
            var level = table.Levels[n - 1];
            slowest = MathF.Min(slowest, level.playerSpeed);
        }
        return (int)MathF.Ceiling(RaceScene.FinishZ / slowest * 60f);
    }

    /// <summary>Input events a frame may hold, all kinds together: a host hands over a few a frame (its key and character queues hold 16 each).</summary>
    public const int MaxEventsPerFrame = 64;
    private const int CheckBytes = 8;
    private static ReadOnlySpan<byte> Magic => "DRRP"u8;

    /// <summary>
    /// Bits of a frame's flag byte. ReadBody refuses a frame with any other bit set, so a new flag
    /// has to join its mask as well.
    /// </summary>
    private const byte DeltaChanged = 1, ScreenChanged = 2, HasInput = 4, HasWheel = 8;

    /// <summary>
    /// This build: the game's version (with its configuration when it is not Release) and a digest of
    /// the game's and the engine's assemblies, which changes with any change to the code that runs a race.
    /// </summary>
    public static string CurrentBuild { get; } = ReadBuild();

    private static string ReadBuild()
    {
        var game = typeof(ReplayFile).Assembly;
        var version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        var plus = version.IndexOf('+');
        if (plus >= 0) version = version[..plus];
        // A build not made for release says so ("1.0.0-debug+..."), so a refusal tells the two apart.
        var configuration = game.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";
        if (configuration != "Release") version += "-" + configuration.ToLowerInvariant();
        var ids = new byte[32];
        game.ManifestModule.ModuleVersionId.TryWriteBytes(ids);
        typeof(World).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids.AsSpan(16));
        return version + "+" + Convert.ToHexStringLower(SHA256.HashData(ids))[..12];
    }

    /// <summary>
    /// The build written is the tape's own, not CurrentBuild, so a tape whose Build was never
    /// filled in gives a file that Read refuses as another build's.
    /// </summary>
    public static byte[] Write(RaceTape tape)
    {
        // The body gets a stream of its own because its deflated length is written ahead of it.
        var body = new MemoryStream();
        // Both usings must close before the body's length is taken: the writer flushes first, then
        // the deflater writes its last block. leaveOpen keeps the memory stream usable after that.
        using (var deflate = new DeflateStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
            WriteBody(w, tape);
        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(tape.Build);
            w.Write((int)body.Length);
            w.Write(body.GetBuffer(), 0, (int)body.Length);
        }
        // GetBuffer returns the whole backing array, which may be longer than what was written, so
        // the hash is cut to Length. The writer is already closed here, so nothing is left
        // unflushed.
        var check = SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length))[..CheckBytes];
        file.Write(check);
        return file.ToArray();
    }

    private static void WriteBody(BinaryWriter w, RaceTape t)
    {
        w.Write(t.Level);
        w.Write(t.Seed);
        // These bits are a set of their own, unrelated to the frame flags: 1 autoplay, 2 cheats, 4
        // direct start, 8 first open.
        w.Write((byte)((t.Autoplay ? 1 : 0) | (t.Cheats ? 2 : 0) | (t.DirectStart ? 4 : 0) | (t.FirstOpen ? 8 : 0)));
        // Names and draws go out without a count. The reader takes their number from the arrays of
        // a new RaceTape, three each, so a tape must keep those lengths.
        foreach (var name in t.Names) w.Write(name);
        foreach (var draw in t.NameDraws) w.Write(draw);
        w.Write(t.Coins);
        w.Write(t.CharacterId);
        w.Write(t.DressId);
        w.Write7BitEncodedInt(t.Powers.Count);
        foreach (var p in t.Powers)
        {
            w.Write(p.Id);
            w.Write(p.Count);
            w.Write(p.Unlocked);
        }
        var c = t.Clock;
        w.Write(c.FrameCount);
        w.Write(c.ScaledTime);
        w.Write(c.UnscaledTime);
        w.Write(c.FixedAccumulator);
        w.Write(c.TimeScale);
        w.Write(c.Delta);
        w.Write(c.UnscaledDelta);
        w.Write(c.PointerDown);
        w.Write(c.PointerPosition.X);
        w.Write(c.PointerPosition.Y);
        w.Write(t.ScreenWidth);
        w.Write(t.ScreenHeight);

        w.Write7BitEncodedInt(t.Frames.Count);
        // Each frame is written as its difference from the one before. NaN stands for "no frame
        // time yet", so an ordinary first frame announces its own, while its screen is compared
        // with the tape's starting size.
        var delta = float.NaN;
        int width = t.ScreenWidth, height = t.ScreenHeight;
        foreach (var f in t.Frames)
        {
            var flags = 0;
            // Compares bits, not values, so the time comes back exactly, even where two floats are
            // equal but differ in bits (0 and -0). Frame times of 1/60, 1/60 and 1/30 s with
            // nothing else to tell take 5, 1 and 5 bytes before deflating.
            if (BitConverter.SingleToInt32Bits(f.Delta) != BitConverter.SingleToInt32Bits(delta)) flags |= DeltaChanged;
            if (f.ScreenWidth != width || f.ScreenHeight != height) flags |= ScreenChanged;
            // An empty input is stored like none at all, and reads back as null.
            if (f.Input is { IsEmpty: false } input)
            {
                flags |= HasInput;
                if (input.Wheel != 0f) flags |= HasWheel;
            }
            w.Write((byte)flags);
            // The assignment inside the call moves the running value on, so the next frame is
            // compared with this one.
            if ((flags & DeltaChanged) != 0) w.Write(delta = f.Delta);
            if ((flags & ScreenChanged) != 0)
            {
                w.Write7BitEncodedInt(width = f.ScreenWidth);
                w.Write7BitEncodedInt(height = f.ScreenHeight);
            }
            if ((flags & HasInput) != 0) WriteInput(w, f.Input!);
        }

        w.Write(t.Outcome is not null);
        if (t.Outcome is { } o)
        {
            w.Write(o.Level);
            w.Write(o.Winner);
            w.Write(o.Frames);
            w.Write(o.Hash);
        }
    }

    /// <summary>
    /// Four counted lists, then the wheel. The wheel has no marker here: its presence is told by
    /// HasWheel in the frame's flags, so the test at the end must stay the same as the one that
    /// sets that flag.
    /// </summary>
    private static void WriteInput(BinaryWriter w, HostInput input)
    {
        w.Write7BitEncodedInt(input.Pointer.Count);
        foreach (var e in input.Pointer)
        {
            w.Write((byte)e.Kind);
            w.Write(e.Position.X);
            w.Write(e.Position.Y);
        }
        w.Write7BitEncodedInt(input.Actions.Count);
        // Actions and keys are stored in one byte, so their enum values must stay within 0 to 255.
        foreach (var a in input.Actions) w.Write((byte)a);
        w.Write7BitEncodedInt(input.Keys.Count);
        foreach (var k in input.Keys) w.Write((byte)k);
        w.Write7BitEncodedInt(input.Text.Count);
        foreach (var c in input.Text) w.Write7BitEncodedInt(c);
        if (input.Wheel != 0f) w.Write(input.Wheel);
    }

    /// <summary>Reads a replay file made by this build.</summary>
    /// <exception cref="ReplayFormatException">The bytes are not a whole replay of this format and build; the message says which.</exception>
    public static RaceTape Read(ReadOnlySpan<byte> bytes)
    {
        // The tests run from the most general to the most particular, so the message names the
        // real cause: version comes before the check, since another format need not keep its check
        // in the same place.
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic)) throw new ReplayFormatException("it is not a Dunerush replay file");
        if (bytes.Length < Magic.Length + 2) throw new ReplayFormatException("it is cut short");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[Magic.Length..]);
        if (version != FormatVersion) throw new ReplayFormatException($"it is of replay format {version}, and this game plays format {FormatVersion}", isDamaged: false);
        // The smallest whole file is 19 bytes: 4 of magic, 2 of version, 8 of check, and 5 for an
        // empty build name's length byte and the body length.
        if (bytes.Length < Magic.Length + 2 + CheckBytes + 5) throw new ReplayFormatException("it is cut short");
        var data = bytes[..^CheckBytes];
        if (!SHA256.HashData(data)[..CheckBytes].AsSpan().SequenceEqual(bytes[^CheckBytes..]))
            throw new ReplayFormatException("it is damaged or cut short (its check does not match)");
        try
        {
            using var r = new BinaryReader(new MemoryStream(data.ToArray()), Encoding.UTF8);
            // Skips the magic and version tested above.
            r.ReadBytes(Magic.Length + 2);
            var build = r.ReadString();
            if (build != CurrentBuild)
                throw new ReplayFormatException($"it was recorded by Dunerush {build}, and races replay exactly only on the build that recorded them (this is {CurrentBuild})", isDamaged: false);
            var length = r.ReadInt32();
            // The check was cut off with data, so the body must reach exactly to the end of this
            // stream.
            if (length < 0 || length != r.BaseStream.Length - r.BaseStream.Position) throw new ReplayFormatException("its body has the wrong length");
            // The bound sits outside the deflater, so it counts inflated bytes, not those in the
            // file.
            using var inflated = new BinaryReader(new BoundedStream(new DeflateStream(r.BaseStream, CompressionMode.Decompress), MaxBodyBytes), Encoding.UTF8);
            var tape = ReadBody(inflated);
            tape.Build = build;
            return tape;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException or DecoderFallbackException or ArgumentException)
        {
            // Failures of the stream and decoder become one exception type for the caller. The
            // refusals thrown above and in ReadBody are ReplayFormatExceptions, which the filter
            // doesn't list, so they pass through with their own message and IsDamaged.
            throw new ReplayFormatException($"it is damaged ({e.Message.TrimEnd('.')})");
        }
    }

    private static RaceTape ReadBody(BinaryReader r)
    {
        var t = new RaceTape { Level = r.ReadInt32(), Seed = r.ReadInt32() };
        if (t.Level < 1) throw new ReplayFormatException($"it names level {t.Level}");
        var flags = r.ReadByte();
        t.Autoplay = (flags & 1) != 0;
        t.Cheats = (flags & 2) != 0;
        t.DirectStart = (flags & 4) != 0;
        t.FirstOpen = (flags & 8) != 0;
        for (var i = 0; i < t.Names.Length; i++) t.Names[i] = ShortText(r);
        for (var i = 0; i < t.NameDraws.Length; i++) t.NameDraws[i] = r.ReadInt32();
        t.Coins = r.ReadInt32();
        t.CharacterId = r.ReadInt32();
        t.DressId = r.ReadInt32();
        var powers = Count(r, 64, "powers");
        for (var i = 0; i < powers; i++) t.Powers.Add(new TapePower(r.ReadInt32(), r.ReadInt32(), r.ReadBoolean()));
        t.Clock = new ClockState(r.ReadInt64(), r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(),
            r.ReadBoolean(), new Vector2(r.ReadSingle(), r.ReadSingle()));
        t.ScreenWidth = r.ReadInt32();
        t.ScreenHeight = r.ReadInt32();
        CheckScreen(t.ScreenWidth, t.ScreenHeight);

        var frames = Count(r, MaxFrames, "frames");
        if (t.Frames.Capacity < frames) t.Frames.Capacity = frames;
        var delta = float.NaN;
        int width = t.ScreenWidth, height = t.ScreenHeight;
        for (var i = 0; i < frames; i++)
        {
            var f = r.ReadByte();
            if ((f & ~(DeltaChanged | ScreenChanged | HasInput | HasWheel)) != 0) throw new ReplayFormatException($"frame {i + 1} has unknown flags");
            if ((f & DeltaChanged) != 0) delta = r.ReadSingle();
            if (!float.IsFinite(delta) || delta < 0f || delta > 1f) throw new ReplayFormatException($"frame {i + 1} has no frame time from 0 to 1 s");
            if ((f & ScreenChanged) != 0)
            {
                width = r.Read7BitEncodedInt();
                height = r.Read7BitEncodedInt();
                CheckScreen(width, height);
            }
            HostInput? input = null;
            if ((f & HasInput) != 0) input = ReadInput(r, (f & HasWheel) != 0);
            t.Frames.Add(new TapeFrame(delta, width, height, input));
        }

        if (r.ReadBoolean())
            t.Outcome = new RaceOutcome(r.ReadInt32(), ShortText(r), r.ReadInt32(), r.ReadUInt64());
        return t;
    }

    private static HostInput ReadInput(BinaryReader r, bool wheel)
    {
        var input = new HostInput();
        var left = MaxEventsPerFrame;
        // Each list is made to its length, and only when the frame has events of its kind.
        var n = Events(r, ref left, "pointer events");
        if (n > 0) input.Pointer.Capacity = n;
        for (var i = 0; i < n; i++)
        {
            var kind = r.ReadByte();
            if (kind > (byte)PointerEventKind.Release) throw new ReplayFormatException($"a pointer event has the unknown kind {kind}");
            var at = new Vector2(r.ReadSingle(), r.ReadSingle());
            if (!float.IsFinite(at.X) || !float.IsFinite(at.Y)) throw new ReplayFormatException("a pointer event is at no position");
            input.Pointer.Add(new PointerEvent((PointerEventKind)kind, at));
        }
        n = Events(r, ref left, "actions");
        if (n > 0) input.Actions.Capacity = n;
        for (var i = 0; i < n; i++) input.Actions.Add(Defined<InputAction>(r.ReadByte(), "action"));
        n = Events(r, ref left, "keys");
        if (n > 0) input.Keys.Capacity = n;
        for (var i = 0; i < n; i++) input.Keys.Add(Defined<Key>(r.ReadByte(), "key"));
        n = Events(r, ref left, "typed characters");
        if (n > 0) input.Text.Capacity = n;
        for (var i = 0; i < n; i++)
        {
            var c = r.Read7BitEncodedInt();
            if (c is < 0 or > 0xFFFF && c != TextInputQueue.BackspaceKey && c != TextInputQueue.EnterKey) throw new ReplayFormatException($"a typed character has the code {c}");
            input.Text.Add(c);
        }
        if (wheel)
        {
            input.Wheel = r.ReadSingle();
            if (!float.IsFinite(input.Wheel)) throw new ReplayFormatException("a wheel turn is not a number");
        }
        return input;
    }

    /// <summary>
    /// Enum.ToObject accepts a number that no member has, hence the IsDefined test before the value
    /// is used.
    /// </summary>
    private static T Defined<T>(byte value, string what) where T : struct, Enum
    {
        var e = (T)Enum.ToObject(typeof(T), value);
        return Enum.IsDefined(e) ? e : throw new ReplayFormatException($"an input has the unknown {what} {value}");
    }

    // A count of one kind of a frame's events, out of what the frame may still hold.
    private static int Events(BinaryReader r, ref int left, string what)
    {
        var n = r.Read7BitEncodedInt();
        if (n < 0 || n > left) throw new ReplayFormatException($"a frame holds more than {MaxEventsPerFrame} input events ({n} {what})");
        left -= n;
        return n;
    }

    /// <summary>
    /// Tests a count before its loop starts. The encoding can also yield a negative number, which
    /// is refused too: with a limit of 64, both 65 and -1 throw, while 0 and 64 pass.
    /// </summary>
    private static int Count(BinaryReader r, int max, string what)
    {
        var n = r.Read7BitEncodedInt();
        return n >= 0 && n <= max ? n : throw new ReplayFormatException($"it claims {n} {what}");
    }

    private static string ShortText(BinaryReader r)
    {
        var text = r.ReadString();
        return text.Length <= 256 ? text : throw new ReplayFormatException("a name in it is too long");
    }

    private static void CheckScreen(int width, int height)
    {
        if (width is < 1 or > 16384 || height is < 1 or > 16384) throw new ReplayFormatException($"it has a screen of {width}x{height}");
    }

    // Inflating stops at a bound, so a small file cannot unpack into gigabytes.
    private sealed class BoundedStream(Stream inner, long limit) : Stream
    {
        private long read;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

        public override int Read(Span<byte> buffer) => Count(inner.Read(buffer));

        // The reader takes a frame's flags and counts a byte at a time; the base class would make an array for each.
        public override int ReadByte()
        {
            var b = inner.ReadByte();
            if (b >= 0) Count(1);
            return b;
        }

        private int Count(int n)
        {
            read += n;
            if (read > limit) throw new InvalidDataException($"it unpacks to more than {limit} bytes");
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
