/*
 * Sends pointer swipes through a steering rig to a runner and checks what the steering made of
 * them: the lane the runner stands in, the lines it logged, the animation triggers and the
 * requests for praise. A test puts the runner and its obstacles in place, steps the host so the
 * scene is running, swipes, then reads the results. The rig and the log capture belong to one test
 * case, since xUnit builds a new instance per case and disposes it afterwards.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using static Dunerush.Gameplay.InputHandler;

namespace Dunerush.Tests.Game.Steering;

public sealed class SwipeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in this order, so the capture starts only once the rig is built;
    /// Dispose ends them the other way round.
    /// </summary>
    private readonly SteeringRig rig = new();
    private readonly LogCapture log = Log.CaptureThread();

    public void Dispose()
    {
        log.Dispose();
        rig.Dispose();
    }

    private static readonly string[] SwipeLines = ["up swipe", "down swipe", "left swipe", "right swipe", "NoLeft", "NoRight"];

    /// <summary>
    /// Keeps order and repeats, so a comparison with this also catches a line logged twice. Other
    /// log output is dropped.
    /// </summary>
    private string[] SwipeLog => log.All.Where(SwipeLines.Contains).ToArray();

    /// <summary>
    /// Negating the sine turns an angle above the horizontal into the y-down pixels of the screen:
    /// 29 degrees at length 200 gives about (175, -97).
    /// </summary>
    private static (float dx, float dy) AtAngle(float degreesAboveHorizontal, float length = 200f) =>
        (length * MathF.Cos(degreesAboveHorizontal * MathF.PI / 180f), -length * MathF.Sin(degreesAboveHorizontal * MathF.PI / 180f));

    // Pixels have y down: a negative dy is a finger moving up the screen.
    [Theory]
    [InlineData("a few pixels right", 0f, 4f, -1f, 1f, "right swipe", "TurnRight")]
    [InlineData("a long drag left", 0f, -300f, 40f, -1f, "left swipe", "TurnLeft")]
    [InlineData("right at the edge", 3f, 200f, 0f, 3f, "right swipe", "TurnRight")]
    [InlineData("left at the edge", -3f, -200f, 0f, -3f, "left swipe", "TurnLeft")]
    [InlineData("up the screen", 0f, 10f, -200f, 0f, "up swipe", null)]
    [InlineData("down the screen", 0f, -10f, 200f, 0f, "down swipe", null)]
    [InlineData("a tap", 0f, 0f, 0f, 0f, null, null)]
    public void ASwipeStepsALaneOnlyWhenItIsNearTheHorizontal(string what, float startX, float dx, float dy, float endX, string? line, string? trigger)
    {
        var player = rig.Runner(PlayerType.Player, startX);
        rig.Host.Step();
        rig.Swipe(dx, dy);

        // In the edge rows the runner stays at 3 or -3, yet the swipe line and the turn trigger
        // are still expected: the edge limits the position, not the reaction.
        Assert.True(endX == player.Transform.Position.X, $"{what}: x is {player.Transform.Position.X}, expected {endX}");
        Assert.Equal(line is null ? [] : new[] { line }, SwipeLog);
        var anim = player.playercontroller!.anim!;
        Assert.Equal(trigger == "TurnRight", anim.IsTriggerSet("TurnRight"));
        Assert.Equal(trigger == "TurnLeft", anim.IsTriggerSet("TurnLeft"));
    }

    /// <summary>
    /// The rows sit one degree either side of the limits. At 31 degrees the drag is about (171,
    /// -103), which is neither sideways nor vertical enough, so nothing is logged and the lane
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(29f, 1f, "right swipe")]
    [InlineData(31f, 0f, null)]
    [InlineData(40f, 0f, null)]
    [InlineData(59f, 0f, null)]
    [InlineData(61f, 0f, "up swipe")]
    [InlineData(-29f, 1f, "right swipe")]
    [InlineData(-40f, 0f, null)]
    [InlineData(-61f, 0f, "down swipe")]
    public void Between30And60DegreesOffTheHorizontalASwipeMeansNothing(float degrees, float endX, string? line)
    {
        var player = rig.Runner(PlayerType.Player);
        rig.Host.Step();
        var (dx, dy) = AtAngle(degrees);
        rig.Swipe(dx, dy);

        Assert.Equal(endX, player.Transform.Position.X);
        Assert.Equal(line is null ? [] : new[] { line }, SwipeLog);
    }

    /// <summary>
    /// A wall that blocks replaces the swipe line with NoLeft or NoRight. The two layer rows use
    /// the same wall position: on the layer the side probes skip, the runner steps to -1
    /// regardless, while the front probe's layer makes no difference to a side step.
    /// </summary>
    [Theory]
    [InlineData("wall to the left within reach", -1.2f, 0, -300f, 0f, "NoLeft")]
    [InlineData("wall to the right within reach", 1.2f, 0, 300f, 0f, "NoRight")]
    [InlineData("wall to the left out of reach", -2.5f, 0, -300f, -1f, "left swipe")]
    [InlineData("wall to the left on the layer side probes skip", -1.2f, SideIgnoredLayer, -300f, -1f, "left swipe")]
    [InlineData("wall to the left on the layer the front probe skips", -1.2f, AheadIgnoredLayer, -300f, 0f, "NoLeft")]
    public void ASideStepNeedsThatSideClearWithinHitDistance(string what, float wallX, int layer, float dx, float endX, string line)
    {
        var player = rig.Runner(PlayerType.Player);
        SteeringRig.Box("Wall", new Vector3(wallX, 0f, 0f), new Vector3(0.4f, 2f, 3f), layer: layer);
        rig.Host.Step();
        rig.Swipe(dx, 0f);

        Assert.True(endX == player.Transform.Position.X, $"{what}: x is {player.Transform.Position.X}");
        Assert.Equal([line], SwipeLog);
        // Unlike the edge of the track, a blocking wall also suppresses the turn trigger, so the
        // trigger is expected exactly when x changed.
        Assert.Equal(endX != 0f, player.playercontroller!.anim!.IsTriggerSet(dx < 0 ? "TurnLeft" : "TurnRight"));
    }

    /// <summary>
    /// obstacleZ is the near face of the car, not its centre, and the rows place the praise limit
    /// between 5.9 and 6.6.
    /// </summary>
    [Theory]
    [InlineData(4f, 1)]
    [InlineData(5.9f, 1)]
    [InlineData(6.6f, 0)]
    public void ADodgeWithAnObstacleWithinFrontHitDistanceAsksForPraise(float obstacleZ, int praises)
    {
        var player = rig.Runner(PlayerType.Player);
        // Its near face is half a unit before its centre.
        SteeringRig.Box("Car", new Vector3(0f, 0f, obstacleZ + 0.5f), tag: "Obstacle");
        rig.Host.Step(2);
        rig.Swipe(200f, 0f);

        Assert.Equal(1f, player.Transform.Position.X);
        Assert.Equal(praises, rig.Praises);
        // The praise goes with the step: a swipe with nothing ahead any more asks for none.
        rig.Host.Step();
        rig.Swipe(200f, 0f);
        Assert.Equal(praises, rig.Praises);
    }

    public enum Hold { Twister, RacePaused, RaceOver }

    [Theory]
    [InlineData(Hold.Twister)]
    [InlineData(Hold.RacePaused)]
    [InlineData(Hold.RaceOver)]
    public void WhileTheSteeringIsHeldSwipesAndPushesDoNothing(Hold hold)
    {
        // The hold is applied before the first step, so the steering is held from the first frame
        // it could act in. The car stands close ahead to give a push something to hit.
        var player = rig.Runner(PlayerType.Player);
        var car = SteeringRig.Obstacle(new Vector3(0f, 0f, 1.5f), new Material("Car", Color.White));
        switch (hold)
        {
            case Hold.Twister: player.FreezeCaller(); break;
            case Hold.RacePaused: rig.Pause(); break;
            case Hold.RaceOver: rig.EndRace(); break;
        }
        rig.Host.Step(2);
        rig.Swipe(200f, 0f);
        rig.Swipe(-200f, 0f);
        rig.Host.Seconds(2f);

        Assert.Equal(0f, player.Transform.Position.X);
        // A right and a left step would cancel out at x = 0, so the position alone proves little;
        // the empty log shows that neither swipe was taken.
        Assert.Empty(SwipeLog);
        Assert.False(player.isPushOn);
        Assert.True(car.IsAlive);
        Assert.Equal(Color.White, car.GetInChildren<MeshRenderer>()!.SharedMaterial.Color);
    }

    [Fact]
    public void ASwipePressedWhileHeldAndReleasedAfterDoesNotStep()
    {
        var player = rig.Runner(PlayerType.Player);
        rig.Host.Step();
        rig.Swipe(-200f, 0f);
        Assert.Equal(-1f, player.Transform.Position.X);

        // Released to the right of the last press the steering saw, but pressed while it was held.
        player.FreezeCaller();
        // This drag runs straight down by 280 pixels, so counting it would log a down swipe, and
        // measuring from the earlier press could give a right swipe. The single left swipe in the
        // log rules out both.
        rig.Host.PointerDown(470f, 200f);
        rig.Host.Step();
        player.UnFreeze();
        rig.Host.PointerMove(470f, 480f);
        rig.Host.Step();
        rig.Host.PointerUp(470f, 480f);
        rig.Host.Step();
        Assert.Equal(-1f, player.Transform.Position.X);
        Assert.Equal(["left swipe"], SwipeLog);

        // A press and release that both come after the hold must work again, taking the runner
        // from -1 back to 0.
        rig.Swipe(200f, 0f);
        Assert.Equal(0f, player.Transform.Position.X);
        Assert.Equal(["left swipe", "right swipe"], SwipeLog);
    }
}
