/*
 * Runs whole races with set runner speeds, so that the player wins or loses as a test needs, and
 * then looks at the ghost file in the run's folder and at the runner made from it in a later race.
 * That file is what the tests and the game share: a win writes it, and some tests plant one before
 * the race and compare its bytes afterwards. WonOnceAndAgain gives the usual start, a second race
 * on a level already won. The last test replays one recorded race with the ghost shown and hidden,
 * to prove that it changes nothing.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Screens;

/// <summary>The ghost of the player's best run: kept by a win, raced in later races, switched in settings, shown as a best time.</summary>
public sealed class GhostTests
{
    /// <summary>
    /// Runner 0 is the player: 9 against 3 and 3 brings the win.
    /// </summary>
    private static void WinAhead(GameRun run) => SetSpeeds(run, 9f, 3f, 3f);

    /// <summary>
    /// Needs at least three speeds, in runner order, and acts on the race under way, so it is
    /// called after Play.
    /// </summary>
    private static void SetSpeeds(GameRun run, params float[] speeds)
    {
        for (var i = 0; i < 3; i++) run.Runner(i).force.Z = speeds[i];
    }


    /// <summary>
    /// Looked up at each call from the manager the run has then, so it can be used again after
    /// another race has loaded.
    /// </summary>
    private static GhostRacer Ghosts(GameRun run) => run.Manager.Object.Get<GhostRacer>()!;

    private static string GhostPath(GameRun run, int level = 1) => Path.Combine(run.Folder, GhostFile.NameOf(level));

    // A first race won fast, then the same level again from the level list.
    private static GameRun WonOnceAndAgain()
    {
        // Not disposed here: the run goes to the caller, which holds it with a using.
        var run = new GameRun(saved: _ => { });
        run.Play();
        WinAhead(run);
        run.RunToResult();
        // Asks for level 1 by number, so the new race is on the level whose ghost the win has just
        // kept.
        run.Manager.PlayLevel(1);
        run.AwaitNewRace();
        return run;
    }

    [Fact]
    public void AWinKeepsItsRunAndTheNextRaceOfTheLevelRunsItAsASeeThroughRunnerThatTouchesNothing()
    {
        using var run = WonOnceAndAgain();
        var path = GhostPath(run);
        var kept = GhostFile.Read(File.ReadAllBytes(path), 1);
        Assert.InRange(kept.Seconds, 10f, 30f);
        // The samples must cover the whole time at the sample rate, with room for two more. At a
        // rate of 10, for example, a run of 12.34 s would need 123 to 125 positions.
        Assert.InRange(kept.Positions.Count, (int)(kept.Seconds * GhostRun.SampleRate), (int)(kept.Seconds * GhostRun.SampleRate) + 2);
        Assert.True(kept.Positions[^1].Z > kept.Positions[0].Z + 100f, "the ghost's run does not reach along the track");
        // Only the owner may read or write the file. Windows has no such modes, and asking for
        // them there throws.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        run.Host.Step(2);
        var ghost = Ghosts(run).Ghost;
        Assert.True(ghost.Alive(), "no ghost in the second race");
        // With neither a collider nor a body, the ghost can push no runner and set off no contact.
        Assert.Empty(ghost!.GetAllInChildren<Collider>());
        Assert.Null(ghost.Get<PhysicsBody>());
        var renderers = ghost.GetAllInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.True(r.SharedMaterial!.Transparent && r.SharedMaterial.Color.A < 0.6f, r.Object.Name + " is not see-through"));

        // It runs its kept run by race time, ahead of this slower race.
        run.Host.Step(120);
        Assert.Equal(kept.At(Ghosts(run).RaceTime), ghost.Transform.Position);
        Assert.True(ghost.Transform.Position.Z > run.Runner(0).Transform.Position.Z + 1f, "the ghost of a fast win is not ahead");

        // The next race's scene takes it away.
        run.Manager.PlayLevel(1);
        run.AwaitNewRace();
        // The variable still refers to the old object, so this asks whether that very ghost is
        // gone, not whether the new race has one.
        Assert.False(ghost.Alive());
    }

    // A kept ghost of level 1 that took this long.
    private static void KeepGhost(GameRun run, float seconds)
    {
        // Two points are enough, because the comparison with a new win rests on Seconds. The level
        // must agree with the one in the file's name, which is GhostPath's default of 1.
        var ghost = new GhostRun { Level = 1, Seconds = seconds };
        ghost.Positions.AddRange([new(0f, 0f, 0f), new(0f, 0f, 170f)]);
        File.WriteAllBytes(GhostPath(run), GhostFile.Write(ghost));
    }

    /// <summary>
    /// A win at these speeds takes between 10 and 30 s, so it beats a kept 999 s and cannot beat 1
    /// s.
    /// </summary>
    [Theory]
    [InlineData(999f, true)]
    [InlineData(1f, false)]
    public void OnlyAFasterWinReplacesTheKeptGhost(float keptSeconds, bool replaced)
    {
        using var run = new GameRun(saved: _ => { });
        KeepGhost(run, keptSeconds);
        var kept = File.ReadAllBytes(GhostPath(run));
        run.Play();
        WinAhead(run);
        run.RunToResult();
        // A lost race would leave the file alone too, so the second case proves something only if
        // this race was won.
        Assert.True(run.Manager.isGameWon);
        var now = File.ReadAllBytes(GhostPath(run));
        // A ghost that is not replaced must stay the same byte for byte, not just keep its time.
        Assert.Equal(replaced, !kept.AsSpan().SequenceEqual(now));
        if (replaced) Assert.InRange(GhostFile.Read(now, 1).Seconds, 10f, 30f);
    }

    [Fact]
    public void ALostRaceKeepsNoGhost()
    {
        using var run = new GameRun(saved: _ => { });
        run.Play();
        // Runner 1 is the fast one here, so a rival finishes ahead of the player.
        SetSpeeds(run, 3f, 9f, 3f);
        run.RunToResult();
        Assert.False(run.Manager.isGameWon);
        // No ghost was planted in this run, so a file here could only come from the lost race.
        Assert.False(File.Exists(GhostPath(run)));
    }

    [Fact]
    public void TheSettingsSwitchTurnsTheGhostOffAndOnAndIsKeptInThePreferences()
    {
        using var run = WonOnceAndAgain();
        run.Host.Step(2);
        Assert.True(Ghosts(run).Ghost.Alive());

        run.Manager.ShowSettingScr(true);
        run.Host.Step();
        var toggle = run.Ui.settingScreen.ghost;
        Assert.True(toggle.IsOn);
        run.Click(toggle.Object);
        Assert.False(toggle.IsOn);
        // The fallback is 1, so a 0 can only be a stored value.
        Assert.Equal(0, World.Services.Preferences.GetInt(GhostRacer.ShowGhostKey, 1));
        // Read while the game still runs: the switch must reach the disk at the click, not at the
        // exit.
        Assert.Contains("\"" + GhostRacer.ShowGhostKey + "\"", File.ReadAllText(Path.Combine(run.Folder, PreferenceStore.FileName)));
        run.Manager.ShowSettingScr(false);

        run.Manager.PlayLevel(1);
        run.AwaitNewRace();
        run.Host.Step(2);
        Assert.False(Ghosts(run).Ghost.Alive());

        // The screen shows the switch as the preference has it, and turning it on brings the ghost back.
        run.Manager.ShowSettingScr(true);
        run.Host.Step();
        // This is the toggle found before the races were loaded again, so the test relies on the
        // settings screen outliving a race's scene.
        Assert.False(toggle.IsOn);
        run.Click(toggle.Object);
        run.Manager.ShowSettingScr(false);
        run.Manager.PlayLevel(1);
        run.AwaitNewRace();
        run.Host.Step(2);
        Assert.True(Ghosts(run).Ghost.Alive());
    }

    [Fact]
    public void TheLevelListShowsTheBestTimeOfEveryLevelWithAGhost()
    {
        using var run = WonOnceAndAgain();
        var best = GhostFile.Read(File.ReadAllBytes(GhostPath(run)), 1).Seconds;
        run.Manager.ShowLevelScr();
        var parent = run.Ui.levelScreen.levelIconParent!;
        // Takes only living children, so an icon already destroyed but still in the list does not
        // shift the indices used below.
        var icons = Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Object).Where(o => o.IsAlive).Select(o => o.Get<LevelIconScript>()!).ToList();
        Assert.Equal(UiManager.BestTimeText(best), icons[1].bestTime!.Text);
        Assert.Matches(@"^\d+\.\d s$", icons[1].bestTime!.Text);
        // Levels without a ghost show an empty text and not a time of zero.
        Assert.All(icons.Skip(2), icon => Assert.Equal("", icon.bestTime!.Text));
    }

    /// <summary>
    /// The time is rounded to tenths before its form is chosen: 59.94 stays at 59.9 s, while 59.96
    /// becomes 60.0 and so reads 1:00.0. A tie such as 125.25 goes down, to 2:05.2.
    /// </summary>
    [Theory]
    [InlineData("en", 31.84f, "31.8 s")]
    [InlineData("en", 9.96f, "10.0 s")]
    [InlineData("en", 59.94f, "59.9 s")]
    [InlineData("en", 59.96f, "1:00.0")]
    [InlineData("en", 125.25f, "2:05.2")]
    [InlineData("de", 31.34f, "31,3 s")]
    [InlineData("de", 125.25f, "2:05,2")]
    [InlineData("ru", 31.34f, "31,3 с")]
    [InlineData("tr", 9.96f, "10,0 sn")]
    public void BestTimesReadAsSecondsUnderAMinuteAndMinutesFromThenWithTheLanguagesMark(string language, float seconds, string text) =>
        Assert.Equal(text, Words.For(Language.Of(language)!).Seconds(seconds).ToString(Words.For(Language.Of(language)!)));

    [Fact]
    public void ADamagedGhostIsSetAsideAndTheRaceGoesOnWithoutOne()
    {
        // The damaged file must lie there before the game starts, so the test makes the folder
        // itself and deletes it in the end. The run is declared inside the try, so it is closed
        // before that.
        var folder = Directory.CreateTempSubdirectory("dunerush-ghost-").FullName;
        try
        {
            var path = Path.Combine(folder, GhostFile.NameOf(1));
            File.WriteAllBytes(path, "DRGH not a ghost at all"u8.ToArray());
            // Opened before the run, so that it also catches what is logged during the start.
            using var log = Log.CaptureThread();
            using var run = new GameRun(saved: _ => { }, folder: folder);
            run.Play();
            run.Host.Step(2);
            Assert.False(Ghosts(run).Ghost.Alive());
            // Exactly one message, naming the ghost and the place it was moved to; the reason in
            // the brackets is left open.
            Assert.Single(log.All, l => l.StartsWith($"The ghost {path} is damaged (", StringComparison.Ordinal) && l.EndsWith($"moved it to {path}{Storage.AsideSuffix}, and the race goes on without it.", StringComparison.Ordinal));
            // With the damaged file moved away there is no kept time to beat, so this win is
            // stored whatever its time.
            WinAhead(run);
            run.RunToResult();
            Assert.True(run.Manager.isGameWon);
            // The win keeps a good ghost in its place.
            Assert.Equal(1, GhostFile.Read(File.ReadAllBytes(path), 1).Level);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ARaceRunsTheSameWithTheGhostShownOrNot()
    {
        byte[] ghost;
        using (var run = WonOnceAndAgain()) ghost = File.ReadAllBytes(GhostPath(run));
        // A race the host's input alone drives (here none: the autopilot plays), so a tape can hold it.
        RaceTape tape;
        using (var run = new GameRun(saved: _ => { }, autoplay: true))
        {
            var recorder = run.Manager.Object.Get<RaceRecorder>()!;
            // Gives up after 90 seconds' worth of steps, so a race that never ends fails here and
            // does not hang.
            run.Host.RunUntil(() => recorder.LastTape is not null, 90 * 60, "an unattended race to end");
            tape = recorder.LastTape!;
        }
        foreach (var shown in new[] { true, false })
        {
            var folder = Directory.CreateTempSubdirectory("dunerush-ghost-").FullName;
            try
            {
                File.WriteAllBytes(Path.Combine(folder, GhostFile.NameOf(1)), ghost);
                // The switch as the player left it: the ghost is read as the race scene loads, at the launch.
                File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), "{\"ints\": {\"" + GhostRacer.ShowGhostKey + "\": " + (shown ? 1 : 0) + "}, \"floats\": {}, \"texts\": {}}");
                // As the program does for a replay: the tape says who played.
                using var run = new GameRun(folder: folder, replay: ReplayFile.Read(ReplayFile.Write(tape)), autoplay: tape.Autoplay);
                var recorder = run.Manager.Object.Get<RaceRecorder>()!;
                var seen = false;
                // Watches for the ghost at each step, since looking only once at the end could
                // miss it. The limit allows one step for each taped frame and 10 more.
                run.Host.RunUntil(() => { seen |= Ghosts(run).Ghost.Alive(); return !recorder.IsReplaying; }, tape.Frames.Count + 10, "the replay to end");
                // Makes sure the two replays really differ in the ghost; if it never appeared, the
                // match below would prove nothing.
                Assert.Equal(shown, seen);
                Assert.True(recorder.ReplayMatched, $"with the ghost {(shown ? "shown" : "off")} the race came out otherwise");
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
