/*
 * Runs short races on a headless host to pin down how a runner's body behaves before Play, when a
 * log hits it, and while something holds it. A test builds a GameRun, usually calls Play, steps
 * the host and then reads the runner's transform, flags and components. The log tests share
 * PlaceLog, which puts a tagged collider in the runner's path, and ContactSpot, which remembers
 * where the hit happened. The holding tests call FreezeCaller with a bare object as the holder and
 * then UnFreeze. Frame numbers are sixtieths of a second, and the timing windows depend on that.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Runners;

public sealed class RunnerBodyTests
{
    /// <summary>Notes where its runner stood when it first touched each log, before anything reacts to it.</summary>
    private sealed class ContactSpot : Component
    {
        /// <summary>
        /// Keyed by log, so its Count also tells how many different logs have hit, which the
        /// two-log test waits for.
        /// </summary>
        public readonly Dictionary<SceneObject, float> Z = new();

        protected internal override void OnCollisionBegin(Collision contact)
        {
            // TryAdd keeps the first contact. A later touch by the same log would otherwise
            // replace the Z from which the push back is measured.
            if (contact.Object.HasTag("LogTwister")) Z.TryAdd(contact.Object, Transform.Position.Z);
        }
    }

    [Fact]
    public void RunnersRegisterHideAndStandStillUntilPlay()
    {
        using var run = new GameRun(saved: _ => { });
        var manager = run.Manager;
        // Sorted first, because the order in which the runners register is not part of the rule;
        // each index from 0 to 2 must appear once.
        Assert.Equal([0, 1, 2], manager.players.Select(p => p.index).Order());
        Assert.Same(run.Rig.players[0], manager.player);
        Assert.Equal(RaceScene.StartPositions[0], manager.startPos);
        Assert.All(run.Rig.players, runner => Assert.False(runner.IsEnabled));
        // Every runner, bots and player alike, runs at the level's speed.
        var level = manager.levelSettings[0];
        Assert.Equal([level.playerSpeed, level.playerSpeed, level.playerSpeed], run.Rig.players.Select(r => r.Get<PlayerController>()!.force.Z));
        // One second of frames without Play. A runner that ran on its force regardless would have
        // left its start position by now.
        run.Host.Step(60);
        Assert.Equal(RaceScene.StartPositions, run.Rig.players.Select(r => r.Transform.Position));
    }

    [Fact]
    public void AnObjectWithTheBareBodyNeitherRegistersNorHidesNorMoves()
    {
        using var run = new GameRun(saved: _ => { });
        run.Play();
        var obj = SceneObject.Create("Dummy");
        // Without gravity the force set on the next line is the only thing left that could move
        // the object, so a position of exactly zero proves the force is not applied.
        obj.Add<PhysicsBody>().UseGravity = false;
        obj.Add<InheritTest>().force = new Vector3(0f, 0f, 5f);
        run.Host.Step(30);
        Assert.True(obj.IsEnabled);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        Assert.Equal(3, run.Manager.players.Count);
    }

    /// <summary>
    /// The log starts 0.9 ahead and is 0.6 deep, so a runner already racing forward meets it within
    /// moments. The "LogTwister" tag is what ContactSpot looks for, so it must be set before the
    /// hit.
    /// </summary>
    private static SceneObject PlaceLog(PlayerController runner)
    {
        var log = SceneObject.Create("Log");
        log.Tag = "LogTwister";
        log.Transform.Position = runner.Transform.Position + new Vector3(0f, 0f, 0.9f);
        log.Add<BoxCollider>().Size = new Vector3(1f, 1f, 0.6f);
        return log;
    }

    /// <summary>
    /// Several seeds are used because the landing lane varies, and kinds 0 to 2 cover the player
    /// and both bots. The checks therefore accept a range of lanes but an exact distance back.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    public void ALogPushesTheRunnerSevenBackOntoALaneBelowThreeAndGoesASecondLater(int seed, int kind)
    {
        using var run = new GameRun(seed, _ => { });
        run.Play();
        var runner = run.Runner(kind);
        var spot = runner.Object.Add<ContactSpot>();
        var log = PlaceLog(runner);
        run.Host.RunUntil(() => runner.isBeingPushed, 10, "the log to hit");
        var contactZ = Assert.Single(spot.Z).Value;

        // The tweens write their end values in the frame they finish, before the next physics step.
        var ends = new List<Vector3>();
        var aliveAt = new List<bool>();
        var pushedAt = new List<bool>();
        // Frame 1 is stored at index 0, so index n in these lists is the state n + 1 frames after
        // the hit was noticed.
        for (var frame = 1; frame <= 80; frame++)
        {
            run.Host.Step();
            ends.Add(runner.Transform.Position);
            aliveAt.Add(log.IsAlive);
            pushedAt.Add(runner.isBeingPushed);
        }
        // Looks for the first frame exactly seven behind the contact point: a hit at Z 20 must
        // pass through 13. If no frame matches, the index is -1 and the range check below fails.
        var end = ends.FindIndex(p => MathF.Abs(p.Z - (contactZ - 7f)) < 1e-4f);
        Assert.InRange(end, 55, 62);
        Assert.InRange(ends[end].X, -3f, 2f);
        // Lanes sit on whole numbers, so a finished slide must leave X with no fraction.
        Assert.Equal(MathF.Round(ends[end].X), ends[end].X);
        // The log is still there 54 frames after the hit and gone by frame 62, which brackets its
        // removal at about one second.
        Assert.True(aliveAt[53]);
        Assert.False(aliveAt[61]);
        // The flag outlives the log: it is still set at frame 69 and cleared by frame 74, roughly
        // 1.15 to 1.23 seconds after the hit.
        Assert.True(pushedAt[68]);
        Assert.False(pushedAt[73]);
    }

    [Fact]
    public void TwoLogsHalfASecondApartPushTwiceAndThePushFlagDropsOnTheFirstsSchedule()
    {
        using var run = new GameRun(saved: _ => { });
        run.Play();
        var runner = run.Runner(2);
        var spot = runner.Object.Add<ContactSpot>();
        PlaceLog(runner);
        run.Host.RunUntil(() => runner.isBeingPushed, 10, "the first log to hit");
        run.Host.Seconds(0.5f);
        // The runner is sliding back, so the second log lands where it stands.
        PlaceLog(runner).Transform.Position = runner.Transform.Position + new Vector3(0f, 0f, 0.3f);
        run.Host.RunUntil(() => spot.Z.Count == 2, 10, "the second log to hit");
        // About 1.1 seconds after the first hit the flag is still up. The next 0.15 seconds pass
        // the first hit's deadline but fall well short of the second's, near 1.7, so a flag
        // restarted by the second log would fail the last check.
        run.Host.Seconds(0.6f);
        Assert.True(runner.isBeingPushed);
        run.Host.Seconds(0.15f);
        Assert.False(runner.isBeingPushed);
    }

    [Fact]
    public void ARunnerBeingPushedCannotBeCaught()
    {
        using var run = new GameRun(saved: _ => { });
        run.Play();
        var runner = run.Runner(0);
        PlaceLog(runner);
        run.Host.RunUntil(() => runner.isBeingPushed, 10, "the log to hit");
        var holder = SceneObject.Create("Twister").Transform;
        runner.FreezeCaller(holder);
        // The call must be ignored entirely: a runner parented to the holder while its push is
        // still moving it would be driven from two sides.
        Assert.False(runner.IsFrozen);
        Assert.Null(runner.Transform.Parent);
    }

    /// <summary>
    /// The two levels differ in whether release sets the "BoatRide" trigger: level 17 does, level 3
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(17, true)]
    public void AHeldRunnerIsReleasedIntoTheLanesWithItsRotationAndPhysicsWhileTheRaceRuns(int level, bool water)
    {
        using var run = new GameRun(saved: game => game.currentLevel = level);
        run.Play();
        var runner = run.Runner(1);
        var name = runner.Object.Name;
        var holder = SceneObject.Create("Twister").Transform;
        holder.Position = runner.Transform.Position + new Vector3(0.5f, 0f, 0f);
        var rotation = runner.Transform.Rotation;
        // Capture has to begin before FreezeCaller, since the messages are read back as the last
        // entry logged.
        using var log = Log.CaptureThread();

        runner.FreezeCaller(holder);
        Assert.Equal(("Freeze" + name, true), (log.All[^1], runner.IsFrozen));
        Assert.Same(holder, runner.Transform.Parent);
        Assert.False(runner.Object.Get<CapsuleCollider>()!.Enabled || runner.Object.Get<BoxCollider>()!.Enabled);
        Assert.True(runner.Object.Get<PhysicsBody>()!.IsKinematic);

        // Moving and turning the holder carries the runner out of the lanes and off its heading,
        // so the release has something to correct.
        holder.Position += new Vector3(6f, 0f, 2f);
        holder.Rotate(new Vector3(0f, 90f, 0f));
        run.Host.Step(10);
        // The holder was placed 0.5 to the runner's right, so the runner sits at local X -0.5 and
        // must keep that offset through the move and the quarter turn.
        Assert.True(Vector3.Distance(holder.TransformPoint(new Vector3(-0.5f, 0f, 0f)), runner.Transform.Position) < 1e-4f);

        runner.UnFreeze();
        Assert.Equal("UnFreeze " + name, log.All[^1]);
        Assert.Null(runner.Transform.Parent);
        // The holder moved six units sideways, and release brings the runner back to X 3 instead
        // of leaving it out there.
        Assert.Equal(3f, runner.Transform.Position.X);
        // Compares with the rotation from before the hold; a dot product near 1 means the holder's
        // 90 degree turn was undone.
        Assert.True(Quaternion.Dot(rotation, runner.Transform.Rotation) > 0.9999f);
        Assert.True(runner.Object.Get<CapsuleCollider>()!.Enabled && runner.Object.Get<BoxCollider>()!.Enabled);
        Assert.False(runner.Object.Get<PhysicsBody>()!.IsKinematic);
        Assert.Equal(water, runner.anim!.IsTriggerSet("BoatRide"));
        Assert.False(runner.IsFrozen);
    }

    [Fact]
    public void AReleaseAfterTheRaceLeavesTheRunnerWhereItIs()
    {
        using var run = new GameRun(saved: _ => { });
        run.Play();
        var runner = run.Runner(1);
        var holder = SceneObject.Create("Twister").Transform;
        runner.FreezeCaller(holder);
        run.Manager.OnLevelFail(runner.Object.Name);
        // Read after the race has ended, so the comparison below covers only what UnFreeze does.
        var parent = runner.Transform.Parent;
        var position = runner.Transform.Position;
        runner.UnFreeze();
        Assert.NotNull(parent);
        Assert.Same(parent, runner.Transform.Parent);
        Assert.Equal(position, runner.Transform.Position);
        // The release is skipped as a whole: the runner stays frozen and parented, not half
        // restored.
        Assert.True(runner.IsFrozen);
    }
}
