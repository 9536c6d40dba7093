/*
 * Checks the twister from its wandering through the catch, carrying and release of runners to the
 * blowing away of obstacles. Twisters are mostly placed by hand from the template and given the
 * fixture's race, whose level record supplies the removal time. Runners either run into a twister,
 * which tests the contact, or are handed over through ObjectInTwister when the moment of the catch
 * matters. A caught runner becomes a child of the spinning part, so each way a twister can go is
 * checked for leaving its runners alive.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Track;

public sealed class TwisterTests
{
    /// <summary>
    /// The default player speed of 0 keeps runners where they are put, so tests that need a contact
    /// pass a speed.
    /// </summary>
    private static LevelSettings Level(float playerSpeed = 0f, float twisterRemoval = 3f)
    {
        var record = TrackFixture.Record((ObjectType.character, 100));
        record.playerSpeed = playerSpeed;
        record.twisterRemoval = twisterRemoval;
        return record;
    }

    /// <summary>A twister from its template, standing still unless the test lets it wander.</summary>
    private static Twister Whirlwind(TrackFixture track, Vector3 at, float speed = 0f, bool water = false)
    {
        var kind = water ? ObjectType.waterTwister : ObjectType.twister;
        var twister = TrackTemplates.Group(kind).obstacles[0].Instantiate(at, Quaternion.Identity).Get<Twister>()!;
        twister.race = track.Race;
        twister.speed = speed;
        return twister;
    }

    /// <summary>A runner of the race scene, registered and shown as the rig shows it at Play; its steering never starts, so it keeps its lane.</summary>
    private static PlayerController Runner(TrackFixture track, PlayerController.Players kind, Vector3 at)
    {
        var runner = RunnerTemplate.Build(kind, at, track.Race);
        // Steering is switched off before the frame is stepped, so its start never runs. The
        // runner is enabled only after that frame, which means each call also advances the race by
        // one frame.
        runner.Get<InputHandler>()!.Enabled = false;
        track.Host.Step();
        runner.SetEnabled(true);
        return runner.Get<PlayerController>()!;
    }

    [Fact]
    public void WanderTargetsLieTwoToFourUnitsBackOnALaneFromMinusThreeToTwoAtHeightZero()
    {
        using var track = new TrackFixture();
        // The position is off the lanes and above the ground to show that lane and height do not
        // come from the twister. At speed 0 it stays at z 40, so the steps back can be compared
        // exactly.
        var twister = Whirlwind(track, new Vector3(0.5f, 0.3f, 40f));
        track.Host.Step();
        var xs = new HashSet<float>();
        var steps = new HashSet<float>();
        for (var i = 0; i < 300; i++)
        {
            twister.FindNewPos();
            var target = twister.WanderTarget;
            Assert.Equal(0f, target.Y);
            xs.Add(target.X);
            steps.Add(twister.Transform.Position.Z - target.Z);
        }
        // Lanes are whole numbers and 3 is not among them. With six lanes and three step lengths,
        // 300 draws practically surely hit every value.
        Assert.Equal(new float[] { -3, -2, -1, 0, 1, 2 }, xs.Order());
        Assert.Equal(new float[] { 2, 3, 4 }, steps.Order());
    }

    [Fact]
    public void AWanderingTwisterGlidesToItsTargetAndSpinsOnlyWhileTheRaceRuns()
    {
        using var track = new TrackFixture();
        var twister = Whirlwind(track, new Vector3(0f, 0f, 40f), speed: 1.5f);
        track.Host.Step();
        var target = twister.WanderTarget;
        var before = twister.Transform.Position;
        var spin = twister.rotatingObj!.Transform.LocalRotation;
        track.Host.Step();
        // A frame lasts 1/60 s, so speed 1.5 brings the twister 0.025 units nearer to its target.
        // The spinning child turns 9 degrees in the same frame.
        Assert.Equal(Vector3.Distance(before, target) - 1.5f / 60f, Vector3.Distance(twister.Transform.Position, target), 4);
        Assert.Equal(9f, Angle(spin, twister.rotatingObj.Transform.LocalRotation), 2);

        track.Manager.isGameLoaded = false;
        var still = twister.Transform.Position;
        spin = twister.rotatingObj.Transform.LocalRotation;
        track.Host.Step(30);
        Assert.Equal(still, twister.Transform.Position);
        Assert.Equal(spin, twister.rotatingObj.Transform.LocalRotation);
    }

    /// <summary>
    /// The angle in degrees between two rotations, as twice the arc cosine of their dot product. A
    /// quaternion and its negative are the same rotation, hence the absolute value; the clamp keeps
    /// a rounding error above 1 from giving NaN. For a turn of 9 degrees the dot is cos 4.5°, about
    /// 0.997.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    [Theory]
    [InlineData(PlayerController.Players.BotOne)]
    [InlineData(PlayerController.Players.Player)]
    public void ARunnerThatMeetsATwisterIsCaughtAndCarriedOnTheSpinningChild(PlayerController.Players kind)
    {
        using var track = new TrackFixture(Level(playerSpeed: 4f));
        var twister = Whirlwind(track, new Vector3(0f, 0f, 3f));
        var runner = Runner(track, kind, new Vector3(0f, 0.5f, 0f));
        track.Host.RunUntil(() => runner.IsFrozen, 120, "the catch");
        // A catch ends the wandering, puts the runner under the spinning child and freezes both
        // its body and its steering.
        Assert.False(twister.IsActive);
        Assert.Equal([runner.Object], twister.ObjectsInTwist);
        Assert.Same(twister.rotatingObj!.Transform, runner.Transform.Parent);
        Assert.True(runner.Object.Get<InputHandler>()!.isFreeze);

        // Held on the child, the runner goes round with it.
        var before = runner.Transform.Position;
        track.Host.Step(10);
        Assert.NotEqual(before, runner.Transform.Position);
    }

    // Runners pass a standing twister this far to its side; the player's runner is caught as a bot is.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(0.85f)]
    [InlineData(0.92f)]
    [InlineData(1.2f)]
    public void ATwisterReachesThePlayersRunnerNoFartherThanABot(float side)
    {
        // Each kind gets a track of its own, so one run can't affect the other. The wait ends with
        // a catch or once the runner is 3 units past the twister.
        bool Caught(PlayerController.Players kind)
        {
            using var track = new TrackFixture(Level(playerSpeed: 4f));
            Whirlwind(track, new Vector3(0f, 0f, 3f));
            var runner = Runner(track, kind, new Vector3(side, 0.5f, 0f));
            track.Host.RunUntil(() => runner.Transform.Position.Z > 6f || runner.IsFrozen, 240, "the runner to pass");
            return runner.IsFrozen;
        }
        Assert.Equal(Caught(PlayerController.Players.BotOne), Caught(PlayerController.Players.Player));
        // Equal results alone would also hold if nobody, or everybody, were caught, so the nearest
        // and farthest rows have fixed answers. The rows between only require that both kinds
        // agree.
        if (side <= 0.5f) Assert.True(Caught(PlayerController.Players.Player));
        if (side >= 1.2f) Assert.False(Caught(PlayerController.Players.Player));
    }

    [Fact]
    public void ARunnerBeingPushedBackIsNotCaughtButTheTwisterStopsWandering()
    {
        using var track = new TrackFixture(Level(playerSpeed: 4f));
        var twister = Whirlwind(track, new Vector3(0f, 0f, 3f));
        var runner = Runner(track, PlayerController.Players.Player, new Vector3(0f, 0.5f, 0f));
        runner.isBeingPushed = true;
        // The end of wandering is the only sign of contact here, as the runner is not to be
        // frozen. The five further frames give a late catch time to show.
        track.Host.RunUntil(() => !twister.IsActive, 120, "the contact");
        track.Host.Step(5);
        Assert.False(runner.IsFrozen);
        Assert.Empty(twister.ObjectsInTwist);
        Assert.Null(runner.Transform.Parent);

        // Out of wandering it drifts its fixed step a frame instead.
        var before = twister.Transform.Position;
        track.Host.Step();
        Assert.Equal(0.03f, twister.Transform.Position.Z - before.Z, 4);
    }

    [Fact]
    public void EveryRunnerHeldIsReleasedTheRemovalTimeAfterTheFirstCatch()
    {
        using var track = new TrackFixture(Level(twisterRemoval: 3f));
        var twister = Whirlwind(track, new Vector3(0f, 0f, 20f));
        var first = Runner(track, PlayerController.Players.Player, new Vector3(0f, 0.5f, 0f));
        var second = Runner(track, PlayerController.Players.BotOne, new Vector3(2f, 0.5f, 0f));
        // The catches are set at 10 s and 12 s. The small allowance is for rounding in the summed
        // frame times, which could otherwise cost one more frame.
        track.Host.RunUntil(() => World.Current.SinceStart >= 10f - 1e-4f, 700, "10 s");
        twister.ObjectInTwister(first.Object);
        track.Host.RunUntil(() => World.Current.SinceStart >= 12f - 1e-4f, 200, "12 s");
        twister.ObjectInTwister(second.Object);
        Assert.True(first.IsFrozen && second.IsFrozen);

        // Capturing starts after both catches, so the log holds the release alone, in the order
        // the runners were caught.
        using var log = Log.CaptureThread();
        track.Host.RunUntil(() => !first.IsFrozen, 200, "the release");
        // 10 + 3 = 13 s: the second runner goes after only one second, because a later catch does
        // not restart the time.
        Assert.InRange(World.Current.SinceStart, 12.99f, 13.02f);
        Assert.False(second.IsFrozen);
        Assert.False(twister.IsAlive);
        Assert.Equal(["UnFreeze " + first.Object.Name, "UnFreeze " + second.Object.Name], log.Lines.Where(l => l.StartsWith("UnFreeze")).ToList());
        track.Host.Step();
        // The runners were children of the twister and would be destroyed with it if they were not
        // detached first.
        Assert.True(first.Object.IsAlive && second.Object.IsAlive);
        Assert.Null(first.Transform.Parent);
        Assert.False(second.Object.Get<InputHandler>()!.isFreeze);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATwisterRemovedEarlyAtTheStartLineOrOutOfViewLetsItsRunnersGoAtOnce(bool startLine)
    {
        // Removal after 30 s is far beyond the 120 frames waited below, so a release can't come
        // from the timer.
        using var track = new TrackFixture(Level(twisterRemoval: 30f));
        var twister = Whirlwind(track, new Vector3(0f, 0f, 20f));
        var runner = Runner(track, PlayerController.Players.BotTwo, new Vector3(0f, 0.5f, 19f));
        twister.ObjectInTwister(runner.Object);
        if (startLine)
        {
            track.StartLine(20f);
        }
        else
        {
            track.Camera(new Vector3(0f, 3f, 10f));
            // The twister has to be in view for a frame before it is moved behind the camera, so
            // that it leaves the view rather than never having been in it.
            track.Host.Step();
            twister.Transform.Position = new Vector3(0f, 0f, -30f);
        }
        track.Host.RunUntil(() => !twister.IsAlive, 120, "the twister to go");
        Assert.False(runner.IsFrozen);
        track.Host.Step();
        Assert.True(runner.Object.IsAlive);
        Assert.Null(runner.Transform.Parent);
        Assert.True(runner.Object.Get<CapsuleCollider>()!.Enabled);
    }

    [Fact]
    public void ARunnerHeldWhenTheRaceEndsStaysHeldAndSurvivesThePool()
    {
        using var track = new TrackFixture(Level(twisterRemoval: 3f));
        var generator = track.BuildTrack();
        track.Host.Step();
        // The twister must come from the generator so that it lies in the pool and goes with it at
        // the end of the race.
        generator.randomPointsCollection.Clear();
        generator.randomPointsCollection.AddRange(Enumerable.Repeat((int)ObjectType.twister, 100));
        generator.SpawnObstacle();
        var twister = generator.lastSpawnObject!.Get<Twister>()!;
        var runner = Runner(track, PlayerController.Players.BotOne, twister.Transform.Position + new Vector3(0.5f, 0.5f, 0f));
        twister.ObjectInTwister(runner.Object);
        track.Host.Step(20);
        var where = runner.Transform.Position;

        using var log = Log.CaptureThread();
        track.EndRace();
        track.Host.Step();
        Assert.False(twister.IsAlive);
        Assert.True(runner.Object.IsAlive);
        Assert.True(runner.IsFrozen);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("UnFreeze "));
        // Spinning stops with the race, and the runner must keep its place in the world when it
        // loses its parent.
        Assert.True(Vector3.Distance(where, runner.Transform.Position) < 1e-3f);
        // 240 frames are 4 s, longer than the removal time of 3 s, so a release still pending
        // would show by now.
        track.Host.Step(240);
        Assert.True(runner.IsFrozen);
    }

    /// <summary>
    /// Only the tag "Obstacle" in a running race is blown away, whether or not the object already
    /// carries a body. The last row has the right tag and a body but a stopped race.
    /// </summary>
    [Theory]
    [InlineData("Obstacle", true, false, true)]
    [InlineData("Obstacle", true, true, true)]
    [InlineData("Stone", true, false, false)]
    [InlineData("LogTwister", true, false, false)]
    [InlineData("Obstacle", false, true, false)]
    public void AnObstacleTouchingATwisterInTheRaceIsBlownAwayAndGoneASecondLater(string tag, bool running, bool carried, bool blown)
    {
        using var track = new TrackFixture();
        track.Manager.isGameLoaded = running;
        var twister = Whirlwind(track, new Vector3(0f, 0f, 10f));
        var obstacle = TrackTemplates.Group(ObjectType.propCardboard).obstacles[0].Instantiate(new Vector3(0.5f, 0f, 10.3f), TrackFixture.Turned);
        obstacle.Tag = tag;
        // As the generator spawns it: with the body it would fly with, switched off.
        var carriedBody = carried ? obstacle.Attach(new PhysicsBody { Enabled = false }) : null;
        track.Host.Step(2);
        Assert.Equal(blown, obstacle.Get<PhysicsBody>() is { Enabled: true });
        // The body carried since the spawn is the one switched on; a second must not be added.
        if (carried) Assert.Same(carriedBody, Assert.Single(obstacle.GetAll<PhysicsBody>()));
        Assert.Equal(blown ? TrackScene.BlownAwayLayer : 0, obstacle.Layer);
        if (!blown) return;
        track.Host.Step(30);
        Assert.True(obstacle.Transform.Position.Y > 0.3f, $"{obstacle.Transform.Position}");
        track.Host.RunUntil(() => !obstacle.IsAlive, 40, "the blown obstacle to go");
        // Contact comes in the first frames and the fixture's obstacle removal time is 1 s, so the
        // obstacle goes just after 1 s while the twister stays.
        Assert.InRange(World.Current.SinceStart, 1f, 1.1f);
        Assert.True(twister.IsAlive);
    }
}
