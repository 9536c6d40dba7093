/*
 * Checks that reading a replay refuses more frames or input than the limits allow, and that its
 * memory use stays bounded. Tape builds a recording in memory, ReplayFile.Write packs it and
 * ReplayFile.Read must accept or refuse the bytes. Write itself does not refuse the oversized
 * tapes, which is what lets these tests make them. The last tests cover a kept replay found at
 * start-up and the message for a foreign build.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Core;

/// <summary>A replay holds what a race can be, and reading one costs memory in proportion to its file.</summary>
public sealed class ReplayBoundsTests
{
    /// <summary>
    /// Makes a tape whose header is valid and whose outcome names the same frame count, so a
    /// refusal can only come from what the test changes. The function gives the input for each
    /// frame index; null means a frame without input.
    /// </summary>
    private static RaceTape Tape(int frames, Func<int, HostInput?> input)
    {
        var tape = new RaceTape
        {
            Build = ReplayFile.CurrentBuild,
            Level = 3,
            Seed = 11,
            ScreenWidth = 540,
            ScreenHeight = 960,
            Clock = new ClockState(0, 0, 0, 0, 1f, 1f / 60f, 1f / 60f, false, Vector2.Zero),
            Outcome = new RaceOutcome(3, "Player", frames, 1UL),
        };
        for (var i = 0; i < frames; i++) tape.Frames.Add(new TapeFrame(1f / 60f, 540, 960, input(i)));
        return tape;
    }

    /// <summary>
    /// One pointer move and nothing else, the smallest input that still counts as an event.
    /// </summary>
    private static HostInput Press(float x, float y)
    {
        var input = new HostInput();
        input.Pointer.Add(new PointerEvent(PointerEventKind.Move, new Vector2(x, y)));
        return input;
    }

    [Fact]
    public void AReplayOfFarMoreFramesThanARaceCanTakeIsRefusedUnreadWhateverItsSize()
    {
        // 980,000 frames of one event each pack into a small file; read whole they took half a gigabyte.
        var one = Press(270f, 480f);
        // All frames share one input object, which keeps the tape cheap to build, and their
        // sameness lets the file pack below 200 KiB.
        var bytes = ReplayFile.Write(Tape(980_000, _ => one));
        Assert.InRange(bytes.Length, 1, 200 << 10);

        // The counter adds up all that this thread allocates, including what is collected again,
        // so short-lived buffers count as well.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var refused = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(bytes));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("it claims 980000 frames", refused.Message);
        // 4 MiB over 980,000 frames is about 4 bytes a frame, too little to have built them: the
        // claim must be refused before the frames are read.
        Assert.InRange(allocated, 0, 4L << 20);
    }

    [Fact]
    public void TheLongestReplayAllowedCostsASmallMultipleOfItsFile()
    {
        // The frames of three slowest races and five minutes, and in every frame an event at a place of its own.
        var random = new Random(5);
        var frames = ReplayFile.MaxFrames;
        // The upper bound is 36,000 frames, ten minutes at 60 a second.
        Assert.InRange(frames, 3 * ReplayFile.LongestRaceFrames(LevelTable.Load()), 60 * 60 * 10);
        // Random places keep the frames from packing well, so the file's size grows with its
        // content and can serve as the yardstick.
        var bytes = ReplayFile.Write(Tape(frames, _ => Press(random.NextSingle() * 540f, random.NextSingle() * 960f)));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var tape = ReplayFile.Read(bytes);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(frames, tape.Frames.Count);
        // A packed frame of one event is some 8 bytes, the frame and its input in memory some 136.
        Assert.InRange(allocated, 0, 24L * bytes.Length);
        // One frame more is no race.
        Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(ReplayFile.Write(Tape(frames + 1, _ => null))));
    }

    [Fact]
    public void AFrameWithMoreInputThanAHostGivesIsRefused()
    {
        var crowded = new HostInput();
        for (var i = 0; i < ReplayFile.MaxEventsPerFrame; i++) crowded.Text.Add('a');
        // Exactly at the limit still loads.
        Assert.Single(ReplayFile.Read(ReplayFile.Write(Tape(1, _ => crowded))).Frames);

        // The limit is over all kinds of input together: text alone fills it, and one key tips it
        // over.
        crowded.Keys.Add(Key.Enter);
        var refused = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(ReplayFile.Write(Tape(1, _ => crowded))));
        Assert.Contains($"more than {ReplayFile.MaxEventsPerFrame} input events", refused.Message);
    }

    [Fact]
    public void AKeptReplayPastTheBoundIsSetAsideAtTheNextStart()
    {
        var folder = Directory.CreateTempSubdirectory("dunerush-replay-bound-").FullName;
        try
        {
            var path = Path.Combine(folder, RaceRecorder.LastRaceFileName);
            File.WriteAllBytes(path, ReplayFile.Write(Tape(ReplayFile.MaxFrames + 1, _ => null)));
            using var log = Log.CaptureThread();
            // Starting and closing the game is enough; no race is played, so the start itself must
            // move the file.
            using (new GameRun(folder: folder)) { }

            Assert.True(File.Exists(path + Storage.AsideSuffix));
            Assert.Single(log.All, l => l.Contains($"The last race's replay {path} is damaged (it claims {ReplayFile.MaxFrames + 1} frames); moved it to {path}.corrupt."));
        }
        finally
        {
            // Runs after a failed check too, so no folder stays behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ABuildNotMadeForReleaseRecordsItsConfigurationSoARefusalTellsTheTwoApart()
    {
        // Read from the assembly under test, so the expectation follows the configuration it was
        // built in.
        var configuration = typeof(ReplayFile).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyConfigurationAttribute), false)
            .Cast<System.Reflection.AssemblyConfigurationAttribute>().Single().Configuration;
        var tape = Tape(1, _ => null);
        tape.Build = "1.0.0+0123456789ab";
        var refused = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(ReplayFile.Write(tape)));

        // Cuts the build at its first '-' or '+'. A Debug build is then expected as the version
        // with "-debug+", a Release build as the version with "+" alone.
        var version = ReplayFile.CurrentBuild[..ReplayFile.CurrentBuild.IndexOfAny(['-', '+'])];
        var mine = configuration == "Release" ? version + "+" : $"{version}-{configuration.ToLowerInvariant()}+";
        Assert.StartsWith($"it was recorded by Dunerush 1.0.0+0123456789ab, and races replay exactly only on the build that recorded them (this is {mine}", refused.Message);
    }
}
