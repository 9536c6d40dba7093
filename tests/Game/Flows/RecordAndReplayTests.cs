using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Flows;

/// <summary>
/// Every race is recorded from its scene's load to its finish, and its tape played in a fresh world
/// comes out the same; a tape changed by one input comes out otherwise.
/// </summary>
public sealed class RecordAndReplayTests
{
    // A race played the way a player plays it: Play clicked, then a swipe now and then, all through the host's pointer.
    private static (RaceTape Tape, RaceOutcome Outcome, byte[] Kept) PlayByHand(GameRun run)
    {
        run.Click(run.Ui.startScreen.main.Find("Play")!);
        var recorder = run.Manager.Object.Get<RaceRecorder>()!;
        var middle = new Vector2(270f, 600f);
        // Up to 200 rounds of 50 frames and a swipe, ending as soon as the recorder has an
        // outcome. If none comes, the NotNull check below fails the test.
        for (var swipe = 0; recorder.LastOutcome is null && swipe < 200; swipe++)
        {
            run.Host.Step(50);
            // Checked again because the race may have ended during the 50 frames just run.
            if (recorder.LastOutcome is null) run.Host.Swipe(middle, middle + new Vector2(swipe % 3 == 0 ? -150f : 150f, 0f));
        }
        Assert.NotNull(recorder.LastOutcome);
        return (recorder.LastTape!, recorder.LastOutcome!.Value, File.ReadAllBytes(Path.Combine(run.Folder, RaceRecorder.LastRaceFileName)));
    }

    /// <summary>
    /// The default seed 99 differs from those of the recordings, so a match cannot come from an
    /// equal seed. The outcome is null when the replay stops without finishing its race.
    /// </summary>
    private static (RaceOutcome? Outcome, bool Matched) Replay(RaceTape tape, int seed = 99)
    {
        // As the program does for a replay: the tape says who played.
        using var run = new GameRun(seed: seed, replay: tape, autoplay: tape.Autoplay);
        var recorder = run.Manager.Object.Get<RaceRecorder>()!;
        // A changed tape may run out of frames before its race ends; either way the replay is over.
        run.Host.RunUntil(() => !recorder.IsReplaying, tape.Frames.Count + 10, "the replay to end");
        return (recorder.LastOutcome, recorder.ReplayMatched);
    }

    [Fact]
    public void ARacePlayedByHandReplaysInAFreshWorldToTheSameOutcomeAndAChangedSwipeChangesIt()
    {
        RaceTape tape;
        RaceOutcome outcome;
        byte[] kept;
        using (var run = new GameRun(seed: 4, saved: _ => { }))
        {
            (tape, outcome, kept) = PlayByHand(run);
            Assert.Equal(1, outcome.Level);
            Assert.Equal(tape.Frames.Count, outcome.Frames);
            Assert.Contains(tape.Frames, f => f.Input is { Pointer.Count: > 0 });
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(run.Folder, RaceRecorder.LastRaceFileName)));
        }

        var read = ReplayFile.Read(kept);
        Assert.Equal(outcome, read.Outcome);
        Assert.Equal((outcome, true), Replay(read));

        // The same race with the first swipe's press gone: the runner that did not step then runs
        // another race from there (a late swipe may have been one the steering refused anyway).
        var changed = ReplayFile.Read(kept);
        var first = changed.Frames.FindIndex(f => f.Input is { Pointer: [{ Kind: PointerEventKind.Press }, ..] });
        changed.Frames[first] = changed.Frames[first] with { Input = null };
        using var log = Log.CaptureThread();
        var (other, matched) = Replay(changed);
        Assert.False(matched);
        Assert.NotEqual(outcome.Hash, other?.Hash);
        Assert.Contains(log.All, l => l == "The replay came out otherwise than its recording: " + outcome.Line
            || l.StartsWith("The replay's frames ran out before its race ended", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnattendedRaceReplaysAsItWasFromTheStartWindowAndTheSeedOfTheWorldDoesNotMatter()
    {
        RaceTape tape;
        using (var run = new GameRun(seed: 11, autoplay: true))
        {
            var recorder = run.Manager.Object.Get<RaceRecorder>()!;
            run.Host.RunUntil(() => recorder.LastTape is not null, 90 * 60, "an unattended race to end");
            // Kept in a local that outlives the run, since the replays start only after the
            // recording world is disposed.
            tape = recorder.LastTape!;
        }
        Assert.False(tape.DirectStart);
        Assert.True(tape.Autoplay);
        Assert.True(tape.FirstOpen);
        var bytes = ReplayFile.Write(tape);
        // The race was recorded with seed 11, so two other seeds giving its outcome show that the
        // tape brings its own randomness.
        Assert.Equal((tape.Outcome, true), Replay(ReplayFile.Read(bytes), seed: 1));
        Assert.Equal((tape.Outcome, true), Replay(ReplayFile.Read(bytes), seed: 12345));
    }

    [Fact]
    public void ARaceOfUnevenFrameTimesAsAWindowRunsThemReplaysAtTheFixedFrameTimeOfAHeadlessHost()
    {
        RaceTape tape;
        using (var run = new GameRun(seed: 21, saved: _ => { }, autoplay: true))
        {
            var recorder = run.Manager.Object.Get<RaceRecorder>()!;
            // A fixed seed gives the same sequence of frame times on each test run.
            var jitter = new Random(5);
            for (var frame = 0; recorder.LastTape is null && frame < 120 * 60; frame++)
            {
                // 50 to 70 frames a second, now and then a stall of a tenth of a second.
                run.Host.FrameTime = frame % 500 == 499 ? 0.1f : 1f / (50f + jitter.Next(21));
                run.Host.Step();
            }
            tape = recorder.LastTape!;
        }
        // Guards the test itself: with nearly constant frame times the replay would match without
        // showing anything. The jitter can give 21 different times, plus the stall.
        Assert.True(tape.Frames.Select(f => f.Delta).Distinct().Count() > 10, "the frame times did not vary");
        Assert.Equal((tape.Outcome, true), Replay(ReplayFile.Read(ReplayFile.Write(tape))));
    }

    /// <summary>
    /// Each row holds a name for failure messages, a function that turns good bytes into the file
    /// to be found at start, and whether that file must be moved aside. A differing build name
    /// alone is not damage.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, bool> KeptFiles() => new()
    {
        { "whole", bytes => bytes, false },
        { "from another build", bytes => { var tape = ReplayFile.Read(bytes); tape.Build = "0.9.0+0123456789ab"; return ReplayFile.Write(tape); }, false },
        { "cut short", bytes => bytes[..^1], true },
        { "a flipped bit", bytes => { bytes[20] ^= 1; return bytes; }, true },
        { "not a replay", _ => "{}"u8.ToArray(), true },
    };

    [Theory]
    [MemberData(nameof(KeptFiles))]
    public void ADamagedKeptReplayIsSetAsideAtStartAndOneFromAnotherBuildIsLeftAsItIs(string what, Func<byte[], byte[]> spoil, bool setAside)
    {
        byte[] good;
        using (var first = new GameRun(seed: 4, saved: _ => { }))
            good = PlayByHand(first).Kept;
        var folder = Directory.CreateTempSubdirectory("dunerush-kept-").FullName;
        try
        {
            var path = Path.Combine(folder, RaceRecorder.LastRaceFileName);
            // The expected bytes are taken from the result of spoil, because the flipped bit is
            // changed in the given array itself.
            var bytes = spoil(good);
            File.WriteAllBytes(path, bytes);
            // Opened before the game starts, as the kept file is examined during startup.
            using var log = Log.CaptureThread();
            using (var run = new GameRun(folder: folder))
            {
                run.Host.Step(2);
                // The game has to come up whatever state the file is in.
                Assert.True(run.Manager.isGameLoaded, what);
            }
            if (setAside)
            {
                Assert.False(File.Exists(path), what);
                // The damaged file is moved, not rewritten: its bytes must be found unchanged
                // under the suffixed name.
                Assert.Equal(bytes, File.ReadAllBytes(path + Storage.AsideSuffix));
                Assert.Single(log.All, l => l.StartsWith($"The last race's replay {path} is damaged (", StringComparison.Ordinal) && l.EndsWith($"moved it to {path}{Storage.AsideSuffix}.", StringComparison.Ordinal));
            }
            else
            {
                Assert.Equal(bytes, File.ReadAllBytes(path));
                Assert.DoesNotContain(log.All, l => l.Contains("replay", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
