/*
 * Plays races in a headless game to check the player's three powers: what using one costs, what it
 * does to the runner and the track, when it ends and when it is refused. Most tests start from
 * Racing, which unlocks and stocks the powers, then call UsePower and step the host until the
 * effect shows. Spawn places obstacles at measured distances from the runner, and the buttons, the
 * note and the profile are read back to see that they agree. UserProfile.Instance is static, so a
 * GameRun has to be started before a test reads or sets counts.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Runners;

public sealed class PowerTests
{
    /// <summary>A player on level 12, every power unlocked and <paramref name="held"/> of each in hand, the race running.</summary>
    private static GameRun Racing(int held = 2, bool play = true)
    {
        // Level 12 lies beyond the unlock levels the buttons name, 6 for the shield and 10 for the
        // magnet.
        var run = new GameRun(saved: game =>
        {
            game.currentLevel = 12;
            for (var n = 1; n <= 12; n++) game.LevelCollection[n].isOpen = true;
        });
        // The counts go in before Play, so the race starts with them; with play false the run
        // stays on the start screen, still stocked.
        for (var k = 1; k <= 3; k++) UserProfile.Instance.SetPowerCount(k, held);
        if (play) run.Play();
        return run;
    }

    /// <summary>
    /// Holds for runner 0, the player, alone: the bots have no RacePowers, so the same lookup on
    /// them gives null.
    /// </summary>
    private static RacePowers Powers(GameRun run) => run.Runner(0).Object.Get<RacePowers>()!;

    private static PowerButton Button(GameRun run, int id) =>
        run.Ui.gamePlayScreen.main.Find($"Powers/Power{id}")!.Get<PowerButton>()!;

    /// <summary>
    /// Takes a world position, which keepWorldPose preserves when the object goes under the pool.
    /// The tag matters to the caller: tests watch it to see whether an obstacle has been dealt
    /// with.
    /// </summary>
    private static SceneObject Spawn(GameRun run, ObjectType kind, Vector3 at, string tag = "Obstacle")
    {
        var obj = TrackTemplates.Group(kind).obstacles[0].Instantiate(at, Quaternion.Identity);
        obj.Tag = tag;
        obj.Transform.SetParent(Powers(run).objectPool!.Transform, keepWorldPose: true);
        obj.Add<MoveObstacle>();
        return obj;
    }

    [Fact]
    public void TheSpeedBoostSpendsOneUnitRunsFasterForItsTimeThenRunsAsBefore()
    {
        using var run = Racing();
        var powers = Powers(run);
        // Read before the boost, as the measure for both the faster run and the return to normal.
        var speed = run.Runner(0).force.Z;
        Assert.Equal("2", Button(run, RacePowers.SpeedBoost).txtCount.Text);

        Assert.True(run.Manager.UsePower(RacePowers.SpeedBoost));
        Assert.Equal(1, UserProfile.Instance.GetPowerCount(RacePowers.SpeedBoost));
        Assert.Equal("1", Button(run, RacePowers.SpeedBoost).txtCount.Text);
        // Saved at once, as every power change is.
        Assert.Contains("id=\"1\" value=\"1\"", ProfileText(run));
        // Used once at a time: a second press while it runs spends nothing.
        Assert.False(run.Manager.UsePower(RacePowers.SpeedBoost));
        Assert.Equal(1, UserProfile.Instance.GetPowerCount(RacePowers.SpeedBoost));

        run.Host.Step(2);
        var body = run.Runner(0).Object.Get<PhysicsBody>()!;
        Assert.Equal(speed * powers.boostFactor, body.Velocity.Z, 3);
        Assert.True(run.Runner(0).Object.Find("BoostTrail")!.IsEnabled);
        Assert.True(Button(run, RacePowers.SpeedBoost).halo.IsEnabled);
        // Turns seconds into frames at 60 a second; the two extra frames cover the fraction the
        // cast drops and the frame in which the boost ends.
        run.Host.Step((int)(powers.boostSeconds * 60f) + 2);
        Assert.Equal(speed, body.Velocity.Z, 3);
        Assert.False(run.Runner(0).Object.Find("BoostTrail")!.IsEnabled);
        Assert.False(Button(run, RacePowers.SpeedBoost).halo.IsEnabled);
    }

    /// <summary>
    /// Reads the file on disk rather than the profile in memory, so it proves that a change was
    /// really saved.
    /// </summary>
    private static string ProfileText(GameRun run) =>
        DataEncryptor.Decrypt(File.ReadAllText(Path.Combine(run.Folder, "UserData.xml")));

    [Fact]
    public void DuringTheBoostAnObstacleInTheWayIsBurstAsideAtOnce()
    {
        using var run = Racing();
        Assert.True(run.Manager.UsePower(RacePowers.SpeedBoost));
        var runner = run.Runner(0).Transform.Position;
        // Same X as the runner and three units ahead, so the runner meets it without steering.
        var bucket = Spawn(run, ObjectType.sandBucket, new Vector3(runner.X, 0f, runner.Z + 3f));
        // The tag changes at the moment of the burst, while the bucket itself lives on until its
        // fling is over; waiting for its removal would miss the "at once".
        run.Host.RunUntil(() => bucket.Tag != "Obstacle", 60, "the boost to reach the bucket");
        Assert.False(run.Runner(0).Object.Get<InputHandler>()!.isPushOn);
        run.Host.Step((int)(RacePowers.FlingSeconds * 60f) + 2);
        Assert.False(bucket.IsAlive);
    }

    [Fact]
    public void TheShieldTakesTheNextLogThenTheOneAfterPushesAsUsual()
    {
        using var run = Racing();
        var runner = run.Runner(0);
        Assert.True(run.Manager.UsePower(RacePowers.Shield));
        Assert.True(runner.Object.Find("ShieldBubble")!.IsEnabled);
        Assert.False(run.Manager.UsePower(RacePowers.Shield));

        // Places a log just ahead of wherever the runner is at the time of the call. The box is
        // 0.6 deep around its centre at 0.9, so its near face is 0.6 in front of the runner's
        // position.
        SceneObject Log()
        {
            var log = SceneObject.Create("Log");
            log.Tag = "LogTwister";
            log.Transform.Position = runner.Transform.Position + new Vector3(0f, 0f, 0.9f);
            log.Add<BoxCollider>().Size = new Vector3(1f, 1f, 0.6f);
            return log;
        }
        var first = Log();
        // The log's removal shows that it was met, so the checks below see the shield after the
        // hit and not before it.
        run.Host.RunUntil(() => !first.IsAlive, 30, "the shield to break the log");
        Assert.False(runner.isBeingPushed);
        Assert.False(Powers(run).IsShieldUp);
        Assert.False(runner.Object.Find("ShieldBubble")!.IsEnabled);

        // Nothing is left to take this one, so being pushed proves that a shield is good for a
        // single hit.
        Log();
        run.Host.RunUntil(() => runner.isBeingPushed, 30, "the second log to push the runner back");
    }

    [Fact]
    public void TheShieldTakesATwistersCatchAndTheTwisterIsGone()
    {
        using var run = Racing();
        var runner = run.Runner(0);
        Assert.True(run.Manager.UsePower(RacePowers.Shield));
        var at = runner.Transform.Position;
        // Without the obstacle tag, the meeting has to be recognised by the twister itself and not
        // by how it is tagged.
        var twister = Spawn(run, ObjectType.twister, new Vector3(at.X, 0f, at.Z + 2f), tag: "Untagged");
        run.Host.RunUntil(() => !twister.IsAlive, 120, "the twister to meet the shield");
        Assert.False(runner.IsFrozen);
        Assert.False(Powers(run).IsShieldUp);
    }

    [Fact]
    public void TheMagnetClearsTheLaneAheadAndLeavesOtherLanesAndWhatIsBehind()
    {
        using var run = Racing();
        // Clear of the start line, which takes away whatever reaches it.
        run.Host.Step(120);
        var at = run.Runner(0).Transform.Position;
        // Lanes lie on whole X values here, so rounding removes any small drift and lets the
        // obstacles stand exactly in the lane or two units beside it.
        var lane = MathF.Round(at.X);
        // ToList spawns the buckets once, now; left as a lazy query, each later pass over it would
        // spawn them again.
        var ahead = new[] { 6f, 15f, 25f }.Select(z => Spawn(run, ObjectType.sandBucket, new Vector3(lane, 0f, at.Z + z))).ToList();
        var log = Spawn(run, ObjectType.propTreeB, new Vector3(lane, 0f, at.Z + 12f), tag: "LogTwister");
        var twister = Spawn(run, ObjectType.twister, new Vector3(lane, 0f, at.Z + 20f));
        ahead.Add(twister);
        var beside = Spawn(run, ObjectType.sandBucket, new Vector3(lane + 2f, 0f, at.Z + 10f));
        // The magnet has a limited reach: what stands up to 25 units ahead is taken, what stands
        // at 60 is not.
        var far = Spawn(run, ObjectType.sandBucket, new Vector3(lane, 0f, at.Z + 60f));
        var behind = Spawn(run, ObjectType.sandBucket, new Vector3(lane, 0f, at.Z - 4f));

        Assert.True(run.Manager.UsePower(RacePowers.Magnet));
        Assert.Equal(1, UserProfile.Instance.GetPowerCount(RacePowers.Magnet));
        // What is left keeps its tag, so runners still push it; what is pulled touches nothing on its way off.
        Assert.Equal(["Obstacle", "Obstacle", "Obstacle"], new[] { beside, far, behind }.Select(o => o.Tag));
        // Checked before any frame is stepped, so the colliders must go off within UsePower
        // itself, in child objects too.
        Assert.All(ahead.Append(log), o => Assert.All(o.GetAllInChildren<Collider>(), c => Assert.False(c.Enabled)));
        // The pull shows along the lane, and what it takes is seen flying off to the side.
        var sweep = Powers(run).magnetSweep!;
        Assert.True(sweep.IsEnabledInTree);
        // Eight frames, about 0.13 seconds, catch the pull midway: far enough for things to have
        // left the lane by over two units, too early for them to be gone.
        run.Host.Step(8);
        var reach = Powers(run).magnetReachPart!.LocalScale.Z;
        Assert.True(reach > 5f, $"the pull reaches {reach} along the lane");
        Assert.All(ahead.Append(log), o => Assert.True(o.IsAlive && MathF.Abs(o.Transform.Position.X - lane) > 2f, $"{o.Name} at {o.Transform.Position}, alive {o.IsAlive}"));
        Assert.False(twister.Get<Twister>()!.Enabled, "a pulled twister wanders no more");
        run.Host.Step((int)(RacePowers.SweepSeconds * 60f));
        Assert.False(sweep.IsEnabledInTree);
        // Removal comes only after the fling time, which outlasts the visible sweep; the wait for
        // it is added to the frames already stepped.
        run.Host.Step((int)(RacePowers.FlingSeconds * 60f) + 2);
        Assert.All(ahead.Append(log), o => Assert.False(o.IsAlive, o.Name));
        Assert.True(beside.IsAlive && far.IsAlive);
    }

    /// <summary>
    /// The columns are the reason, the units held, whether the magnet is unlocked and whether Play
    /// was pressed. Each row breaks just one condition, so a refusal can only come from that one.
    /// </summary>
    public static TheoryData<string, int, bool, bool> Refusals => new()
    {
        { "none held", 0, true, true },
        { "locked", 2, false, true },
        { "before Play", 2, true, false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void APowerIsNotUsedWhenNoneIsHeldItIsLockedOrNoRaceRuns(string why, int held, bool unlocked, bool play)
    {
        using var run = Racing(held, play);
        // Level 12 would have the magnet unlocked, so the lock is put back by setting its
        // preference to 0 after the game has started.
        if (!unlocked) World.Services.Preferences.SetInt(UserProfile.PowerUnlockKey(RacePowers.Magnet), 0);
        Assert.False(run.Manager.UsePower(RacePowers.Magnet), why);
        Assert.Equal(held, UserProfile.Instance.GetPowerCount(RacePowers.Magnet));
        // The powers are numbered 1 to 3, so 4 is the first number past the range, and it has to
        // be refused without throwing.
        Assert.False(run.Manager.UsePower(4), "a power the store does not sell");
    }

    [Fact]
    public void NoPowerIsUsedAfterTheFinishAndNoneStaysUnderWay()
    {
        using var run = Racing();
        Assert.True(run.Manager.UsePower(RacePowers.Shield));
        // Passing the level under the player's own name finishes the race, which must both drop
        // the raised shield and refuse a new power without spending it.
        run.Manager.OnLevelPass(run.Runner(0).Object.Name);
        Assert.False(Powers(run).IsShieldUp);
        Assert.False(run.Manager.UsePower(RacePowers.SpeedBoost));
        Assert.Equal(2, UserProfile.Instance.GetPowerCount(RacePowers.SpeedBoost));
    }

    [Fact]
    public void TheGamePlayButtonsShowTheCountsAndSayAtWhichLevelALockedPowerUnlocks()
    {
        // At level 4 the speed boost is open while the shield and the magnet are still locked, so
        // one race shows both kinds of button.
        using var run = new GameRun(saved: game =>
        {
            game.currentLevel = 4;
            for (var n = 1; n <= 4; n++) game.LevelCollection[n].isOpen = true;
        });
        UserProfile.Instance.SetPowerCount(RacePowers.SpeedBoost, 0);
        run.Play();
        var boost = Button(run, RacePowers.SpeedBoost);
        var shield = Button(run, RacePowers.Shield);
        Assert.Equal((false, "0"), (boost.locked.IsEnabled, boost.txtCount.Text));
        Assert.All(boost.faces, face => Assert.Equal(PowerButton.Dimmed, face.Color));
        // A locked button shows its lock and unlock level and hides its key hint and count badge.
        Assert.Equal((true, "6", false, false), (shield.locked.IsEnabled, shield.lockedText.Text, shield.key!.IsEnabled, shield.badge!.IsEnabled));
        Assert.Equal("10", Button(run, RacePowers.Magnet).lockedText.Text);

        UserProfile.Instance.SetPowerCount(RacePowers.SpeedBoost, 3);
        // No frame is stepped after the count changes, so the button has to show it at once.
        Assert.Equal("3", boost.txtCount.Text);
        Assert.All(boost.faces, face => Assert.Equal(Color.White, face.Color));
        // The button does what the key does.
        boost.button.OnClick.Invoke();
        Assert.Equal("2", boost.txtCount.Text);
        Assert.True(Powers(run).IsBoosting);
    }

    /// <summary>
    /// A power the race cannot give, asked for by button, key or pad: one line naming why, as the
    /// game's data has it (the unlock level, the store's name for it), and the soft sound; a power
    /// merely under way answers with nothing.
    /// </summary>
    [Theory]
    [InlineData("button", RacePowers.Shield, "Unlocks at level 6")]
    [InlineData("key", RacePowers.Magnet, "Unlocks at level 10")]
    [InlineData("button", RacePowers.SpeedBoost, "No Speed Boosts left: get more in the store")]
    [InlineData("pad", RacePowers.SpeedBoost, "No Speed Boosts left: get more in the store")]
    public void ALockedOrEmptyPowerSaysWhyWithASoftSound(string by, int power, string line)
    {
        using var run = new GameRun(saved: game =>
        {
            game.currentLevel = 4;
            for (var n = 1; n <= 4; n++) game.LevelCollection[n].isOpen = true;
        });
        UserProfile.Instance.SetPowerCount(RacePowers.SpeedBoost, 0);
        // Five shields in hand make sure the answer names the lock and not an empty stock.
        UserProfile.Instance.SetPowerCount(RacePowers.Shield, 5);
        run.Play();
        var note = run.Ui.gamePlayScreen.main.Find("PowerNote")!.Get<PowerNote>()!;
        Assert.False(note.IsShowing);
        var voices = run.Host.World.System<AudioSystem>().Voices;
        // Counts afresh at each call, and only voices still playing, so one refusal must give
        // exactly one sound.
        int Refusals() => voices.Count(v => v.Clip == GameSounds.Refused && v.IsPlaying);
        Assert.Equal(0, Refusals());

        switch (by)
        {
            case "button":
                run.Click(Button(run, power).button.Object);
                break;
            // Key and pad share this path: a device frame with one press goes through the real
            // bindings, and the resulting actions are queued for the next step. Digit3 asks for
            // the magnet; Digit1 and the pad's West button ask for the speed boost.
            default:
                var actions = new List<InputAction>();
                new InputBindings().Map(new DeviceFrame(by == "key" ? [power == RacePowers.Magnet ? Key.Digit3 : Key.Digit1] : [], false, false, by == "pad" ? [new PadFrame(0, [PadButton.West], System.Numerics.Vector2.Zero)] : []), actions);
                // Guards the rest of the case: with nothing bound to the press, no power would be
                // asked for at all.
                Assert.NotEmpty(actions);
                foreach (var action in actions) run.Host.World.Actions.Add(action);
                run.Host.Step();
                break;
        }

        Assert.True(note.IsShowing);
        Assert.Equal(line, note.text.Text);
        Assert.Equal(1, Refusals());
        Assert.Same(GameSounds.Refused, AudioManager.Instance.AudioClip_Refused);
        Assert.Equal(0, UserProfile.Instance.GetPowerCount(RacePowers.SpeedBoost));
        // It goes by itself.
        run.Host.Seconds(note.showSeconds + note.fadeSeconds + 0.1f);
        Assert.False(note.IsShowing);
    }

    [Fact]
    public void APowerUnderWayOrOutsideARaceSaysNothing()
    {
        using var run = Racing(play: false);
        var note = run.Ui.gamePlayScreen.main.Find("PowerNote")!.Get<PowerNote>()!;
        // Before Play the shield is held and unlocked, yet unusable; a null line means there is no
        // reason to show.
        Assert.Null(Powers(run).RefusalLine(RacePowers.Shield));
        run.Play();
        Assert.True(run.Manager.UsePower(RacePowers.Shield));
        // Refused because the shield is already up, which the player can see, so the note must
        // stay hidden.
        Assert.False(run.Manager.UsePower(RacePowers.Shield));
        Assert.False(note.IsShowing);
    }

    [Fact]
    public void TheNumberKeysAndPadButtonsUseThePowerOfTheirNumberOnlyWhileTheRaceRuns()
    {
        using var run = Racing(play: false);
        // On the start screen nothing is spent.
        run.Host.World.Actions.Add(InputAction.Shortcut2);
        run.Host.Step();
        Assert.Equal(2, UserProfile.Instance.GetPowerCount(RacePowers.Shield));

        run.Play();
        var powers = Powers(run);
        var actions = new List<InputAction>();
        // Goes through the bindings to show that the keypad's 2 reaches the same power as the
        // Shortcut2 action queued above.
        new InputBindings().Map(new DeviceFrame([Key.Keypad2], false, false, []), actions);
        foreach (var action in actions) run.Host.World.Actions.Add(action);
        run.Host.Step();
        Assert.Equal(1, UserProfile.Instance.GetPowerCount(RacePowers.Shield));
        Assert.True(powers.IsShieldUp);

        // Paused, the race is held and the pad's button for the magnet spends nothing.
        run.Host.World.Actions.Add(InputAction.Pause);
        run.Host.Step();
        run.Host.World.Actions.Add(InputAction.Shortcut3);
        run.Host.Step();
        // The magnet is unlocked and two are held, so only the pause can have kept the count at 2.
        Assert.Equal(2, UserProfile.Instance.GetPowerCount(RacePowers.Magnet));
    }

    [Fact]
    public void BotsCarryNoPowers()
    {
        using var run = Racing();
        // Runners 1 and 2 are the bots; they lack the component itself, so no power can be started
        // for them.
        Assert.Null(run.Runner(1).Object.Get<RacePowers>());
        Assert.Null(run.Runner(2).Object.Get<RacePowers>());
    }
}
