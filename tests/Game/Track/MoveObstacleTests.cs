/*
 * Follows single track objects from placement to removal. An object moves along its own forward
 * axis while the race runs, and goes when it meets the start line or when it leaves the view after
 * having been seen. Race end switches off the walk animation and stops the movement. Distances are
 * worked out from a step of 0.05 per frame times the speed.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Track;

public sealed class MoveObstacleTests
{
    /// <summary>
    /// Ten steps of 0.05 at speed 1 make 0.5, and at speed 1.2 they make 0.6. The turned object
    /// faces backwards, so its z falls. Halving the frame rate must not change the distance.
    /// </summary>
    [Theory]
    // A step per frame, whatever the frame time.
    [InlineData(ObjectType.sunScreenBig, true, 1f, 1f / 60f, -0.5f)]
    [InlineData(ObjectType.sunScreenBig, true, 1f, 1f / 30f, -0.5f)]
    [InlineData(ObjectType.propCardboard, false, 1.2f, 1f / 60f, 0.6f)]
    public void AnObjectMovesAFixedStepPerFrameAlongItsOwnForwardAxis(ObjectType kind, bool turned, float speed, float frameTime, float expected)
    {
        using var track = new TrackFixture();
        track.Host.FrameTime = frameTime;
        var obj = track.Place(kind, new Vector3(1f, 0f, 50f), turned ? TrackFixture.Turned : Quaternion.Identity, speed);
        track.Host.Step();
        // Measured from after a first step, so anything that happens only as the object starts up
        // stays out of the ten counted frames.
        var start = obj.Transform.Position;
        track.Host.Step(10);
        var moved = obj.Transform.Position - start;
        Assert.Equal(expected, moved.Z, 4);
        Assert.Equal(0f, moved.X, 4);
        Assert.Equal(0f, moved.Y, 4);
    }

    [Fact]
    public void NothingMovesWhileTheRaceIsNotRunning()
    {
        using var track = new TrackFixture();
        var obj = track.Place(ObjectType.character, new Vector3(0f, 0f, 50f), TrackFixture.Turned);
        track.Manager.isGameLoaded = false;
        track.Host.Step(30);
        Assert.Equal(new Vector3(0f, 0f, 50f), obj.Transform.Position);
        track.Manager.isGameLoaded = true;
        track.Host.Step();
        // Just one step of 0.05: the thirty frames spent waiting are not made up for.
        Assert.Equal(49.95f, obj.Transform.Position.Z, 4);
    }

    [Theory]
    [InlineData(ObjectType.character)]
    [InlineData(ObjectType.vehicle)]
    [InlineData(ObjectType.stones)]
    [InlineData(ObjectType.propSeaFishB)]
    [InlineData(ObjectType.twister)]
    public void AnObjectCrossingTheStartLineDisappearsAtOnce(ObjectType kind)
    {
        using var track = new TrackFixture();
        track.StartLine(0f);
        var rotation = kind == ObjectType.twister ? Quaternion.Identity : TrackFixture.Turned;
        // A twister drifts the runners' way; one that wanders back still meets a line behind it.
        var obj = track.Place(kind, new Vector3(0f, 0f, kind == ObjectType.twister ? -4f : 4f), rotation, 2f);
        track.Host.RunUntil(() => !obj.IsAlive, 200, $"the {kind} to reach the start line");
        // The object goes when it touches the line, which may be before its centre gets there, so
        // the check allows 3.5 units on either side.
        Assert.InRange(obj.Transform.Position.Z, -3.5f, 3.5f);
    }

    // Stones, fish and ships draw their body on a child and nothing on the root.
    [Theory]
    [InlineData(ObjectType.propCardboard)]
    [InlineData(ObjectType.stones)]
    [InlineData(ObjectType.propSeaFishB)]
    [InlineData(ObjectType.obstacleSeaShipA)]
    public void AnObjectThatWasSeenAndLeftEveryViewIsRemovedButOneNeverSeenStays(ObjectType kind)
    {
        using var track = new TrackFixture();
        track.Camera(new Vector3(0f, 3f, -10f));
        // At speed 4 this covers 0.2 a frame, so it needs about 75 frames to pass z = -5 on its
        // way towards the camera, well within the 200 allowed.
        var seen = track.Place(kind, new Vector3(0f, 0f, 10f), TrackFixture.Turned, 4f);
        // Starts behind the camera and moves further away, so it is never in view, and being out
        // of view alone must not remove it.
        var unseen = track.Place(kind, new Vector3(0f, 0f, -20f), TrackFixture.Turned, 4f);
        track.Host.Step();
        Assert.True(seen.GetInChildren<MeshRenderer>()!.IsVisible);
        var frames = track.Host.RunUntil(() => !seen.IsAlive, 200, "the seen object to leave the view");
        Assert.True(frames > 10);
        Assert.True(seen.Transform.Position.Z < -5f, $"{seen.Transform.Position}");
        track.Host.Step(100);
        Assert.True(unseen.IsAlive);
    }

    [Fact]
    public void RaceEndSwitchesOffTheWalkAndObjectsWithoutOneAreLeftAlone()
    {
        using var track = new TrackFixture();
        var walker = track.Place(ObjectType.character, new Vector3(0f, 0f, 50f), TrackFixture.Turned);
        // A stone has no walk to switch off, so race end has to get past an object without an
        // AnimationController.
        var stone = track.Place(ObjectType.stones, new Vector3(2f, 0f, 50f), TrackFixture.Turned);
        track.Host.Step(5);
        var walk = walker.Get<AnimationController>()!;
        Assert.Equal("Walk", walk.State);
        track.EndRace();
        Assert.False(walk.Enabled);
        Assert.True(stone.IsAlive);
        track.Host.Step();
        // Only the five steps before race end count, which gives 49.75; the step after it adds
        // nothing.
        Assert.Equal(50f - 0.05f * 5, stone.Transform.Position.Z, 3);
    }
}
