/*
 * Checks how a runner pushes an obstacle in its lane: when the push starts, what turns red, and
 * whether the obstacle is removed afterwards. A push starts in the step in which the front probe
 * finds something within the rig's distanceForPush of 2, and it starts a removal that takes the
 * level's obstacleRemoveTime. The tests place an obstacle, step the host around these moments and
 * read isPushOn, the animator's Forward value, the colour and whether the objects are alive. Bots
 * also sidestep on their own, so some tests wall them in and others rely on it.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using static Dunerush.Gameplay.InputHandler;

namespace Dunerush.Tests.Game.Steering;

public sealed class PushTests : IDisposable
{
    private readonly SteeringRig rig = new();
    /// <summary>
    /// Shared by the obstacles of a test, so a push that painted this material itself would show on
    /// the template and on the siblings too.
    /// </summary>
    private readonly Material template = new("Car", Color.White);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// 1 while the runner runs freely and -1 while it pushes.
    /// </summary>
    private static float Forward(InputHandler runner) => runner.playercontroller!.anim!.GetFloat("Forward");

    /// <summary>
    /// Checks root, model and part, so an obstacle that lost just a child is noticed. The root
    /// comes first, and its children are not touched once it is gone.
    /// </summary>
    private static bool AllAlive(SceneObject root) =>
        root.IsAlive && root.Transform.GetChild(0).Object.IsAlive && root.Transform.GetChild(0).GetChild(0).Object.IsAlive;

    private static Color ColorOf(SceneObject obstacle) => obstacle.GetInChildren<MeshRenderer>()!.SharedMaterial.Color;

    [Theory]
    [InlineData(PlayerType.Player, "Obstacle", true, true)]
    [InlineData(PlayerType.Player, "Stone", true, true)]
    [InlineData(PlayerType.Player, "LogTwister", true, false)]
    [InlineData(PlayerType.Player, "Untagged", true, false)]
    [InlineData(PlayerType.Player, "Obstacle", false, false)]
    [InlineData(PlayerType.Bot, "Obstacle", true, true)]
    public void AnObstacleNearerThanDistanceForPushTurnsRedAtOnceAndGoesAfterTheRemovalTime(PlayerType type, string tag, bool withMover, bool removed)
    {
        var runner = rig.Runner(type);
        // The box is 1 deep, so its near face is 1 unit ahead, inside the push distance of 2.
        var pushed = SteeringRig.Obstacle(new Vector3(0f, 0f, 1.5f), template, tag, withMover);
        // Far off to the side but made with the same material: it must stay white and whole while
        // the other is pushed.
        var sibling = SteeringRig.Obstacle(new Vector3(10f, 0f, 1.5f), template);
        // A wall on each side keeps the bot in its lane.
        SteeringRig.Box("Left", new Vector3(-1.2f, 0f, 0f), new Vector3(0.4f, 2f, 3f));
        SteeringRig.Box("Right", new Vector3(1.2f, 0f, 0f), new Vector3(0.4f, 2f, 3f));
        rig.Host.Step();

        Assert.True(runner.isPushOn);
        Assert.Equal(-1f, Forward(runner));
        Assert.Equal(Color.Red, ColorOf(pushed));
        Assert.Equal(Color.White, ColorOf(sibling));
        // White here and red on the pushed obstacle means that the push gave the obstacle a
        // material of its own.
        Assert.Equal(Color.White, template.Color);

        // Brackets the removal time of 1 s: still whole after 0.9, gone by 1.1. It goes only with
        // a mover and the tag Obstacle or Stone; the other cases stay and go on being pushed.
        rig.Host.Seconds(0.9f);
        Assert.True(AllAlive(pushed));
        rig.Host.Seconds(0.2f);

        Assert.Equal(!removed, pushed.IsAlive);
        Assert.Equal(!removed, AllAlive(pushed));
        Assert.True(AllAlive(sibling));
        // The runner needs one more step to probe the cleared lane and leave the push.
        rig.Host.Step();
        Assert.Equal(!removed, runner.isPushOn);
        Assert.Equal(removed ? 1f : -1f, Forward(runner));
    }

    // The part that turns red when a runner pushes each kind: its body, never a decoration on the
    // ground. Null stands for the template's root, where the body of a one-piece obstacle is drawn.
    [Theory]
    [InlineData(ObjectType.character, null)]
    [InlineData(ObjectType.vehicle, null)]
    [InlineData(ObjectType.twister, "Funnel")]
    [InlineData(ObjectType.stones, "Rock")]
    [InlineData(ObjectType.propChair, null)]
    [InlineData(ObjectType.propTreeA, null)]
    [InlineData(ObjectType.propTreeB, null)]
    [InlineData(ObjectType.propSeaFishA, "Leap")]
    [InlineData(ObjectType.propSeaFishB, "Leap")]
    [InlineData(ObjectType.obstacleSeaShipA, "Hull")]
    [InlineData(ObjectType.obstacleSeaShipB, "Hull")]
    [InlineData(ObjectType.sandBucket, null)]
    [InlineData(ObjectType.treeLog, null)]
    [InlineData(ObjectType.propBarrier, null)]
    [InlineData(ObjectType.propCardboard, null)]
    [InlineData(ObjectType.sunScreenBig, null)]
    [InlineData(ObjectType.waterTwister, "Funnel")]
    public void APushedObstacleOfEveryKindTurnsRedOnItsBodyAlone(ObjectType kind, string? body)
    {
        var group = TrackTemplates.Group(kind);
        for (var t = 0; t < group.obstacles.Length; t++)
        {
            // Hides the field of the same name: each template gets a fresh host, so no obstacle
            // from an earlier round stands in the way.
            using var rig = new SteeringRig();
            var runner = rig.Runner(PlayerType.Player);
            runner.Transform.Position = new Vector3(0f, RunnerTemplate.FootDepth, 0f);
            // Placed and turned as the generator places it, its near side a push's reach ahead.
            var obstacle = group.obstacles[t].Instantiate(group.offset, Euler.ToQuaternion(new Vector3(0f, 180f, 0f)));
            if (kind == ObjectType.character) obstacle.Transform.LocalScale = new Vector3(0.05f);
            // A box's depth has to be scaled by hand, while a capsule gives its radius. The shift
            // below then leaves 1.2 units to the near side: a box 3 deep at scale 1 moves 1.2 +
            // 1.5 = 2.7.
            var halfDepth = obstacle.Get<BoxCollider>() is { } box ? box.Size.Z * obstacle.Transform.LocalScale.Z / 2f : obstacle.Get<CapsuleCollider>()!.Radius;
            obstacle.Transform.Position += new Vector3(0f, 0f, 1.2f + halfDepth);
            obstacle.Tag = "Obstacle";
            obstacle.Add<MoveObstacle>().speedMultiplayer = 0f;
            rig.Host.Step();

            Assert.True(runner.isPushOn, $"{obstacle.Name} is not pushed");
            var red = obstacle.GetAllInChildren<MeshRenderer>().Where(r => r.SharedMaterial.Color == Color.Red).ToList();
            // Single fails on a second red renderer as well as on none, so a decoration painted
            // along with the body is caught.
            var part = Assert.Single(red).Object;
            Assert.Equal(body ?? obstacle.Name, part.Name);
            Assert.Equal(body is null ? obstacle : obstacle.Find(body), part);
        }
    }

    [Fact]
    public void AnObstacleAheadBeyondDistanceForPushIsCloseButNotPushed()
    {
        var runner = rig.Runner(PlayerType.Player);
        // The near face is at 2.7 - 0.5 = 2.2: past the push distance of 2 but within the front
        // probe's 6. The two seconds are twice the removal time, so a removal started by mistake
        // would show.
        var car = SteeringRig.Obstacle(new Vector3(0f, 0f, 2.7f), template);
        rig.Host.Seconds(2f);

        Assert.True(runner.isObstacleClose);
        Assert.False(runner.isPushOn);
        Assert.True(car.IsAlive);
        Assert.Equal(Color.White, ColorOf(car));
    }

    [Theory]
    [InlineData(PlayerType.Player, true)]
    [InlineData(PlayerType.Bot, false)]
    public void SidesteppingOffAPushedObstacleStopsThePushAndOnlyThePlayersStopSavesIt(PlayerType type, bool saved)
    {
        var runner = rig.Runner(type);
        var car = SteeringRig.Obstacle(new Vector3(0f, 0f, 1.5f), template);
        rig.Host.Step();
        Assert.True(runner.isPushOn);
        // The bot dodges by itself on its first decision; the player swipes.
        if (type == PlayerType.Player) rig.Swipe(200f, 0f);
        rig.Host.Step();

        Assert.NotEqual(0f, runner.Transform.Position.X);
        Assert.False(runner.isPushOn);
        Assert.Equal(1f, Forward(runner));
        // Well past the removal time of 1 s. The player's sidestep cancelled the removal, while
        // the bot's left it running. A saved obstacle keeps its red colour.
        rig.Host.Seconds(2f);
        Assert.Equal(saved, car.IsAlive);
        if (saved) Assert.Equal(Color.Red, ColorOf(car));
    }

    [Fact]
    public void ABotThatLostSightOfAPushedObstacleLeavesItsRemovalRunningAndCanPushAnother()
    {
        // Longer than usual, so that the first removal is still running when the second push
        // begins.
        rig.Level.obstacleRemoveTime = 2f;
        var bot = rig.Runner(PlayerType.Bot);
        var first = SteeringRig.Obstacle(new Vector3(0f, 0f, 1.5f), template);
        // Coming down the bot's next lane from out of reach, 0.05 units a frame.
        var second = SteeringRig.Obstacle(new Vector3(-1f, 0f, 7.5f), template);
        // Turned round, so that its mover carries it towards the bot.
        second.Transform.Rotation = Euler.ToQuaternion(new Vector3(0f, 180f, 0f));
        second.Get<MoveObstacle>()!.speedMultiplayer = 1f;
        rig.Host.Step(2);
        Assert.Equal(-1f, bot.Transform.Position.X);
        Assert.False(bot.isPushOn);

        // The second box's near face starts at 7 and needs 5 units, or 100 frames, to come within
        // 2. By now 113 frames have passed, so it is being pushed, while the first has some 8
        // frames left.
        rig.Host.Seconds(1.85f);
        Assert.True(bot.isPushOn);
        Assert.Equal(Color.Red, ColorOf(second));
        Assert.True(first.IsAlive);

        rig.Host.Seconds(0.2f);
        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);
        // The second push began around frame 100 and its 120 frames are over by now; the removals
        // run independently of each other.
        rig.Host.Seconds(2f);
        Assert.False(second.IsAlive);
    }
}
