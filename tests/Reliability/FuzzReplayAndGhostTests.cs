/*
 * Two fuzz tests put damaged bytes where the game keeps its last replay and the ghost of level 1,
 * then let the game's own readers judge them. ValidReplays and ValidGhosts write sound files;
 * Damage spoils either the whole file or, through Resigned and Signed, the content under a fresh
 * checksum. Each case compares the reader's answer with the log, the file and the copy set aside,
 * then deletes both files so the next case starts clean.
 */
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Xunit.Abstractions;

namespace Dunerush.Tests.Reliability;

/// <summary>
/// The kept last race and the ghosts, damaged: each case is read as start-up (the kept replay) or a
/// race (a ghost) reads it, and either stays in its place or is set aside with one line. Half the
/// cases damage the content and then sign it again, so they get past the check to the reader itself.
/// </summary>
public sealed class FuzzReplayAndGhostTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = FuzzRun.NewFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The part after "signed " is handed to Damage as its own name, and "several" takes the
    /// default branch there. The cases go through the ten names in turn, so each valid replay meets
    /// each damage 200 times and each ghost 170 times.
    /// </summary>
    private static readonly string[] Damages =
        ["bit flips", "byte writes", "truncation", "bytes inserted", "several", "signed bit flips", "signed byte writes",
         "signed truncation", "signed huge count", "signed bytes inserted"];

    [Fact]
    public void DamagedKeptReplaysEitherStayOrAreSetAsideAndNoneEscapesHangsOrOverAllocates()
    {
        var run = new FuzzRun("last race replay");
        FuzzRun.Guarded(() =>
        {
            var world = World.Start(new WorldOptions { DataDirectory = folder });
            var path = world.Storage.PathOf(RaceRecorder.LastRaceFileName);
            var random = new Random(17);
            foreach (var (name, valid) in ValidReplays())
            {
                for (var i = 0; i < 2000; i++)
                {
                    var damage = Damages[i % Damages.Length];
                    // Signed damage to a replay is done on its inflated body, since changes to the
                    // packed bytes would mostly fail in decompression and never reach the frame
                    // reader.
                    var bytes = damage.StartsWith("signed ", StringComparison.Ordinal)
                        ? Resigned(valid, body => Damage(damage["signed ".Length..], body, random))
                        : Damage(damage, valid, random);
                    File.WriteAllBytes(path, bytes);
                    using var log = world.Log.Capture();
                    run.Case(damage, $"{name} #{i} ({damage})", RaceRecorder.CheckKeptReplay, stayed =>
                    {
                        // Staying is no failure, as some damage changes nothing, such as a byte
                        // written with the value it had. The file must then be untouched and the
                        // log empty.
                        if (stayed)
                        {
                            Assert.Empty(log.All);
                            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)), "the file changed");
                            return;
                        }
                        Assert.False(File.Exists(path), "the damaged file is still in its place");
                        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path + Storage.AsideSuffix)), "the copy set aside differs");
                        var line = Assert.Single(log.All);
                        Assert.StartsWith($"The last race's replay {path} is damaged (", line);
                    });
                    File.Delete(path);
                    File.Delete(path + Storage.AsideSuffix);
                }
            }
        }, TimeSpan.FromSeconds(120));
        // Three replays of 2,000 cases make exactly 6,000, so a shorter loop or one replay fewer
        // needs a lower number here.
        run.Report(output, atLeast: 6_000);
    }

    [Fact]
    public void DamagedGhostsEitherLoadOrAreSetAsideAndTheRaceGoesOnWithoutThem()
    {
        var run = new FuzzRun("ghost");
        FuzzRun.Guarded(() =>
        {
            var world = World.Start(new WorldOptions { DataDirectory = folder });
            // The level in the file name, the Load(1) below and the Level that ValidGhosts writes
            // must agree.
            var path = world.Storage.PathOf(GhostFile.NameOf(1));
            var random = new Random(19);
            foreach (var (name, valid) in ValidGhosts())
            {
                for (var i = 0; i < 1700; i++)
                {
                    var damage = Damages[i % Damages.Length];
                    var bytes = damage.StartsWith("signed ", StringComparison.Ordinal)
                        ? Signed(Damage(damage["signed ".Length..], valid[..^8], random))
                        : Damage(damage, valid, random);
                    File.WriteAllBytes(path, bytes);
                    using var log = world.Log.Capture();
                    GhostRun? ghost = null;
                    run.Case(damage, $"{name} #{i} ({damage})", () => (ghost = GhostFile.Load(1)) is not null, loaded =>
                    {
                        if (loaded)
                        {
                            Assert.Empty(log.All);
                            Assert.InRange(ghost!.Positions.Count, 1, GhostRun.MaxSamples);
                            // Random bytes under a valid checksum can spell NaN or infinity as a
                            // float, so a ghost that loads is asked for its place halfway through
                            // the run.
                            Assert.True(float.IsFinite(ghost.At(ghost.Seconds / 2f).Z), "a loaded ghost has no place to be");
                            return;
                        }
                        Assert.False(File.Exists(path), "the damaged ghost is still in its place");
                        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path + Storage.AsideSuffix)), "the copy set aside differs");
                        var line = Assert.Single(log.All);
                        Assert.StartsWith($"The ghost {path} is damaged (", line);
                        Assert.EndsWith("the race goes on without it.", line);
                    });
                    File.Delete(path);
                    File.Delete(path + Storage.AsideSuffix);
                }
            }
        }, TimeSpan.FromSeconds(120));
        run.Report(output, atLeast: 5_000);
    }

    /// <summary>Replays our writer makes: no frames, a long race of steady frames, and one with every kind of input, size change and odd name.</summary>
    private static IEnumerable<(string, byte[])> ValidReplays()
    {
        yield return ("no frames", ReplayFile.Write(Tape(0, _ => null)));
        yield return ("a steady race", ReplayFile.Write(Tape(3000, _ => null)));
        yield return ("busy input", ReplayFile.Write(Tape(600, i =>
        {
            var input = new HostInput();
            // The steps 5, 7, 11 and 13 first meet again at frame 5,005, so in 600 frames only
            // frame 0 has all the extra kinds of input at once. Within 385 frames the remainders
            // still reach all 14 action and all 55 key numbers.
            input.Pointer.Add(new PointerEvent((PointerEventKind)(i % 3), new Vector2(i, 960 - i)));
            if (i % 5 == 0) input.Actions.Add((InputAction)(i % 14));
            if (i % 7 == 0) input.Keys.Add((Key)(i % 55));
            if (i % 11 == 0) input.Text.AddRange(['ж', TextInputQueue.BackspaceKey, TextInputQueue.EnterKey]);
            if (i % 13 == 0) input.Wheel = -1.5f;
            // The names are one outside ASCII, one empty and one of 256 characters, which try the
            // edges of how text is stored.
            return input;
        }, names: ["Ночь", "", new string('w', 256)])));
    }

    private static RaceTape Tape(int frames, Func<int, HostInput?> input, string[]? names = null)
    {
        var tape = new RaceTape
        {
            Build = ReplayFile.CurrentBuild,
            Level = 7,
            Seed = -12345,
            Autoplay = true,
            DirectStart = true,
            Names = names ?? ["Player", "Ana", "Bo"],
            NameDraws = [3, 1, 4],
            Coins = 250,
            CharacterId = 2,
            DressId = 3,
            Clock = new ClockState(5000, 83.25, 90.5, 0.004, 1f, 1f / 60f, 1f / 60f, false, new Vector2(270f, 480f)),
            ScreenWidth = 540,
            ScreenHeight = 960,
            Outcome = new RaceOutcome(7, "Player", frames, 0x0123456789abcdefUL),
        };
        tape.Powers.AddRange([new TapePower(1, 2, true), new TapePower(2, 0, false)]);
        for (var i = 0; i < frames; i++)
        {
            // The screen size changes every 200 frames: 0 to 199 are 540 by 960, 200 to 399 are
            // 720 by 1280, and so on. Every ninth frame also has a slightly different length.
            var wide = i % 400 < 200;
            tape.Frames.Add(new TapeFrame(i % 9 == 0 ? 0.0171f : 1f / 60f, wide ? 540 : 720, wide ? 960 : 1280, input(i)));
        }
        return tape;
    }

    private static IEnumerable<(string, byte[])> ValidGhosts()
    {
        foreach (var count in new[] { 1, 900, GhostRun.MaxSamples })
        {
            // Seconds runs 0.01 past the time the samples cover, so even the ghost with one sample
            // has a length above zero.
            var ghost = new GhostRun { Level = 1, Seconds = count / (float)GhostRun.SampleRate + 0.01f };
            for (var i = 0; i < count; i++) ghost.Positions.Add(new Vector3(i % 7 - 3, 0.5f, i * 0.2f));
            yield return ($"{count} samples", GhostFile.Write(ghost));
        }
    }

    // The replay's content inflated, changed and packed and signed again as our writer would.
    private static byte[] Resigned(byte[] replay, Func<byte[], byte[]> change)
    {
        using var reader = new BinaryReader(new MemoryStream(replay), Encoding.UTF8);
        // The first six bytes and the build text are carried over as they are. Reading stops after
        // the packed body, so the old checksum is left behind.
        var head = reader.ReadBytes(6);
        var build = reader.ReadString();
        var length = reader.ReadInt32();
        var packed = reader.ReadBytes(length);
        using var body = new MemoryStream();
        using (var inflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress)) inflate.CopyTo(body);
        var changed = change(body.ToArray());
        var repacked = new MemoryStream();
        // The deflate stream must be closed before repacked is measured, because closing it writes
        // the last block; leaveOpen keeps the memory stream usable.
        using (var deflate = new DeflateStream(repacked, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(changed);
        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(head);
            w.Write(build);
            // The length is that of the new packed body, so the outer frame stays consistent and
            // only the body is damaged.
            w.Write((int)repacked.Length);
            w.Write(repacked.ToArray());
        }
        return Signed(file.ToArray());
    }

    /// <summary>
    /// The checksum is the first eight bytes of the SHA-256 of all that comes before it, so content
    /// of n bytes gives a file of n + 8.
    /// </summary>
    private static byte[] Signed(byte[] content) => [.. content, .. SHA256.HashData(content)[..8]];

    /// <summary>
    /// Works on a clone, because the same valid bytes serve all the cases of their loop.
    /// </summary>
    private static byte[] Damage(string damage, byte[] valid, Random random)
    {
        var bytes = (byte[])valid.Clone();
        switch (damage)
        {
            case "bit flips":
                // The length check guards an empty array, where Next(0) would still give index 0.
                // Two flips of the same bit cancel out.
                for (var n = random.Next(1, 4); n > 0 && bytes.Length > 0; n--) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
            case "byte writes":
                for (var n = random.Next(1, 4); n > 0 && bytes.Length > 0; n--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
            case "truncation":
                // Keeps from 0 to one less than all the bytes, so an empty file is among the
                // cases.
                return bytes[..random.Next(bytes.Length)];
            case "huge count":
                // Where a count or length stands, 0xFF bytes read as a very large (or negative) number.
                if (bytes.Length > 4)
                {
                    // The last start drawn is Length - 5, so the four bytes stay in range. As a
                    // signed 32-bit number they read as -1.
                    var at = random.Next(bytes.Length - 4);
                    for (var k = 0; k < 4; k++) bytes[at + k] = 0xFF;
                }
                return bytes;
            case "bytes inserted":
                // The + 1 lets the one to eight new bytes also land after the end.
                var insertAt = random.Next(bytes.Length + 1);
                var extra = new byte[random.Next(1, 9)];
                random.NextBytes(extra);
                return [.. bytes[..insertAt], .. extra, .. bytes[insertAt..]];
            default:
                // Each pass works on the result of the one before, so the byte writes can also hit
                // what was just inserted.
                foreach (var d in new[] { "bit flips", "bytes inserted", "byte writes" }) bytes = Damage(d, bytes, random);
                return bytes;
        }
    }
}
