/*
 * Drives AnimationController on a small jointed figure and reads back its state name and current
 * pose. Figure builds the body and limbs and assigns a motion set: RunnerMotions picks a state
 * from the Forward value and triggers, DanceMotions from an integer index. Tests set parameters
 * first and then step the headless host, because state and pose change only as frames pass. Poses
 * are compared after a fixed number of steps, so figures being compared have run for equally long.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Scenes;

public sealed class AnimationTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private static readonly RunnerMotions runner = new("Forward", "TurnLeft", "TurnRight", "BoatRide");
    /// <summary>
    /// The 15 is the index that selects the Stand state instead of a dance.
    /// </summary>
    private static readonly DanceMotions dances = new("AnimatorIndex", 15);

    public void Dispose() => host.Dispose();

    /// <summary>A figure as the game builds one: limbs at their joints under a body, each with a mesh child.</summary>
    private static AnimationController Figure(MotionSet motions)
    {
        var root = SceneObject.Create("Runner");
        var body = SceneObject.Create(Rig.BodyName, root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        foreach (var (name, joint) in new[]
                 {
                     (Rig.HeadName, new Vector3(0, 0.5f, 0)), (Rig.ArmLeftName, new Vector3(-0.4f, 0.4f, 0)), (Rig.ArmRightName, new Vector3(0.4f, 0.4f, 0)),
                     (Rig.LegLeftName, new Vector3(-0.15f, -0.3f, 0)), (Rig.LegRightName, new Vector3(0.15f, -0.3f, 0)),
                 })
        {
            // The limb object is the joint, and its mesh hangs 0.3 below it. Turning the limb
            // therefore swings the mesh while the joint keeps its place.
            var limb = SceneObject.Create(name, body.Transform);
            limb.Transform.LocalPosition = joint;
            var mesh = SceneObject.Create("Mesh", limb.Transform);
            mesh.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
            mesh.Add<MeshRenderer>().Mesh = Mesh.Capsule;
        }
        var controller = root.Add<AnimationController>();
        controller.Motions = motions;
        return controller;
    }

    [Fact]
    public void ParametersKeepTheirValuesAndUnknownOnesReadAsZero()
    {
        var c = Figure(runner);
        c.SetFloat("Forward", -1f);
        c.SetInt("AnimatorIndex", 15);
        c.SetFlag("Seated", true);
        Assert.Equal(-1f, c.GetFloat("Forward"));
        Assert.Equal(15, c.GetInt("AnimatorIndex"));
        Assert.True(c.GetFlag("Seated"));
        Assert.Equal(0f, c.GetFloat("Missing"));
        Assert.Equal(0, c.GetInt("Missing"));
        c.FireTrigger("Jump");
        Assert.True(c.IsTriggerSet("Jump"));
        c.ResetTrigger("Jump");
        Assert.False(c.IsTriggerSet("Jump"));
    }

    /// <summary>
    /// Negative values push and clearly positive ones run. A small value such as 0.05 still counts
    /// as idle, so the change to running lies somewhere above it and no higher than 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, "Run")]
    [InlineData(0.5f, "Run")]
    [InlineData(-1f, "Push")]
    [InlineData(0f, "Idle")]
    [InlineData(0.05f, "Idle")]
    public void TheForwardValueChoosesTheRunnersMotion(float forward, string state)
    {
        var c = Figure(runner);
        c.SetFloat("Forward", forward);
        host.Step(2);
        Assert.Equal(state, c.State);
    }

    [Fact]
    public void ATurnTriggerLeansForAMomentAndIsUsedUp()
    {
        var c = Figure(runner);
        c.SetFloat("Forward", 1f);
        host.Step(2);
        c.FireTrigger("TurnLeft");
        // One step is enough to enter the turn and use up the trigger, so the turn cannot start
        // again by itself.
        host.Step();
        Assert.Equal("TurnLeft", c.State);
        Assert.False(c.IsTriggerSet("TurnLeft"));
        // The lean builds up over several frames, so the roll is measured ten frames after the
        // trigger. Left gives a positive Z and right a negative one.
        host.Step(9);
        Assert.True(c.CurrentPose.Body.Z > 5f, $"a left lean rolls the body left, roll was {c.CurrentPose.Body.Z}");
        host.Seconds(RunnerMotions.TurnTime);
        Assert.Equal("Run", c.State);

        c.FireTrigger("TurnRight");
        host.Step(10);
        Assert.True(c.CurrentPose.Body.Z < -5f);
    }

    [Fact]
    public void TheBoatRideKeepsTheRunnerSeatedWhateverElseIsFired()
    {
        var c = Figure(runner);
        c.SetFloat("Forward", 1f);
        c.FireTrigger("BoatRide");
        // The ride has to start first. After that neither a turn nor a change of Forward may leave
        // the Boat state, though the turn trigger is still used up.
        host.Step();
        c.FireTrigger("TurnRight");
        c.SetFloat("Forward", -1f);
        host.Step(30);
        Assert.Equal("Boat", c.State);
        Assert.False(c.IsTriggerSet("TurnRight"));
        Assert.True(c.CurrentPose.BodyOffset.Y < -0.2f);
    }

    [Fact]
    public void RunningSwingsTheLegsAboutTheirJointsAndTheMeshFollows()
    {
        var c = Figure(runner);
        c.SetFloat("Forward", 1f);
        var leg = c.Rig.LegLeft!;
        var foot = leg.GetChild(0);
        var rest = foot.Position;
        var angles = new List<float>();
        // Forty frames, two thirds of a second, are long enough for the leg to pass 20 degrees
        // both ways.
        for (var i = 0; i < 40; i++)
        {
            host.Step();
            angles.Add(c.CurrentPose.LegLeft.X);
        }
        // Body, head, two arms and two legs make six.
        Assert.Equal(6, c.Rig.LimbCount);
        Assert.True(angles.Max() > 20f && angles.Min() < -20f, "the leg swings both ways within a stride");
        Assert.NotEqual(rest, foot.Position);
        // The joint itself stays put on the body; only what hangs from it swings.
        Assert.Equal(new Vector3(-0.15f, -0.3f, 0), leg.LocalPosition);
    }

    [Fact]
    public void ADisabledControllerHoldsItsPose()
    {
        var c = Figure(runner);
        c.SetFloat("Forward", 1f);
        // Stops partway through a stride, so a controller that kept running would show a different
        // arm rotation after the next 11 steps.
        host.Step(7);
        c.Enabled = false;
        var held = c.Rig.ArmLeft!.LocalRotation;
        host.Step(11);
        Assert.Equal(held, c.Rig.ArmLeft!.LocalRotation);
    }

    /// <summary>
    /// Indices 1 to 11 name the dances directly, and 12 comes round to Dance1 again. 0 is idle and
    /// 15 the stand.
    /// </summary>
    [Theory]
    [InlineData(0, "Idle")]
    [InlineData(15, "Stand")]
    [InlineData(1, "Dance1")]
    [InlineData(11, "Dance11")]
    [InlineData(12, "Dance1")]
    public void TheDanceIndexChoosesTheDance(int index, string state)
    {
        var c = Figure(runner);
        c.FireTrigger("TurnLeft");
        c.Motions = dances;
        Assert.False(c.IsTriggerSet("TurnLeft"), "swapping the controller drops pending triggers");
        c.SetInt("AnimatorIndex", index);
        host.Step(2);
        Assert.Equal(state, c.State);
    }

    [Fact]
    public void EachDanceMovesTheFigureDifferently()
    {
        var poses = new List<Pose>();
        for (var i = 1; i <= DanceMotions.DanceCount; i++)
        {
            // A new figure for each dance, measured after the same 20 steps, so a difference in
            // pose comes from the dance and not from the time passed.
            var c = Figure(dances);
            c.SetInt("AnimatorIndex", i);
            host.Step(20);
            poses.Add(c.CurrentPose);
        }
        Assert.Equal(poses.Count, poses.Distinct().Count());
    }

    [Fact]
    public void OnTheStandEachLowerPlaceStrikesAPoseOfItsOwn()
    {
        // Only this set is given the name of a place parameter. The plain set with place 1 must
        // differ from this one with place 1, and places 1 and 2 must differ from each other.
        var byPlace = new DanceMotions("AnimatorIndex", 15, "Place");
        var poses = new List<Pose>();
        foreach (var (motions, place) in new[] { (dances, 1), (byPlace, 1), (byPlace, 2) })
        {
            var c = Figure(motions);
            c.SetInt("AnimatorIndex", 15);
            c.SetInt("Place", place);
            host.Step(20);
            Assert.Equal("Stand", c.State);
            poses.Add(c.CurrentPose);
        }
        Assert.Equal(3, poses.Distinct().Count());
    }

    [Fact]
    public void AChangeOfStateBlendsInsteadOfJumping()
    {
        var c = Figure(runner);
        c.SetFloat("Forward", 1f);
        host.Seconds(0.5f);
        c.SetFloat("Forward", -1f);
        // Forward has changed but no frame has passed, so this is still the running pose.
        var before = c.CurrentPose.ArmLeft.X;
        host.Step();
        var between = c.CurrentPose.ArmLeft.X;
        host.Seconds(AnimationController.BlendTime);
        var after = c.CurrentPose.ArmLeft.X;
        Assert.Equal("Push", c.State);
        // One frame into the blend the arm must be at least one degree away from both ends. With
        // 30 before and -60 after, it would have to lie between -59 and 29.
        Assert.InRange(between, Math.Min(before, after) + 1f, Math.Max(before, after) - 1f);
    }
}
