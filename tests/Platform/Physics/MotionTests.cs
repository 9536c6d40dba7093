/*
 * Checks how bodies and colliders move under physics, under code, and under both at once. Each
 * test creates a PhysicsFixture first, because the static helpers then build objects in the
 * current world, and advances it with Step at 60 steps a second. Expected positions are worked out
 * from speeds, half sizes and step counts, so changing a size, a speed or a frame count means
 * reworking the asserted ranges. Movement comes from FrameMover, VelocityDriver or direct writes
 * to a transform, and contacts are read back from the log that the fixture puts on its objects.
 */
using System.Numerics;
using Dunerush.Platform;
using static Dunerush.Tests.Platform.Physics.PhysicsFixture;

namespace Dunerush.Tests.Platform.Physics;

public sealed class MotionTests
{
    /// <summary>
    /// The centre at -0.5 and height of 1 put the top face at y = 0, so a capsule 1.8 high rests
    /// with its centre at 0.9.
    /// </summary>
    private static SceneObject Ground() => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 200));

    [Theory]
    [InlineData(3f, 0.4f, 1f)]
    [InlineData(8f, 0.4f, 0.5f)]
    [InlineData(20f, 0.3f, 0.2f)]
    [InlineData(20f, 0.5f, 0.2f)]
    [InlineData(20f, 0.3f, 2f)]
    public void ARunnerIsHeldAndPushedBackByABoxThatCodeMovesIntoItWithoutTunnelling(float speed, float radius, float thickness)
    {
        using var world = new PhysicsFixture();
        Ground();
        var runner = Capsule("Runner", new Vector3(0, 0.9f, 0), radius: radius);
        runner.Get<PhysicsBody>()!.UseGravity = true;
        runner.Add<VelocityDriver>().Velocity = new Vector3(0, 0, speed);
        var box = Box("Obstacle", new Vector3(0, 0.5f, 8), new Vector3(1, 1, thickness));
        // 0.05 a frame is 3 units a second towards the runner, which is the 3 in the depth limit
        // below. At speed 20 that limit is 23 / 60 + 0.02, about 0.40.
        box.Add<FrameMover>().PerFrame = new Vector3(0, 0, -0.05f);

        // The box's transform moves after the step each frame, so the step saw it 0.05 further back.
        float Depth() => runner.Transform.Position.Z + radius - (box.Transform.Position.Z + 0.05f - thickness / 2);
        var deepest = float.MinValue;
        var furthest = float.MinValue;
        // In 300 frames the box travels 15 units, from z = 8 to -7. Even the slowest runner meets
        // it after about 1.2 seconds, which leaves ample time to be carried back more than 3
        // units.
        for (var frame = 0; frame < 300; frame++)
        {
            world.Step();
            deepest = MathF.Max(deepest, Depth());
            furthest = MathF.Max(furthest, runner.Transform.Position.Z);
        }

        // Never deeper than one step of closing speed, settled against the box, and carried back with it.
        Assert.True(deepest < (speed + 3f) / 60f + 0.02f, $"the runner got {deepest} units into the box");
        // Depth is positive for overlap and negative for a gap, so at rest a gap of 0.005 or an
        // overlap of 0.02 is still accepted.
        Assert.InRange(Depth(), -0.005f, 0.02f);
        Assert.True(runner.Transform.Position.Z < furthest - 3f, "the runner is pushed back");
        Assert.Equal(Quaternion.Identity, runner.Transform.Rotation);
        Assert.InRange(runner.Transform.Position.Y, 0.85f, 0.95f);
        // The exact list also proves that lasting contact is logged once per object, at its
        // beginning, and not again on later steps.
        Assert.Equal(["collision Ground", "collision Obstacle"], Log(runner));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FrozenRotationKeepsABodyUprightWhenItIsHitOffCentre(bool freeze)
    {
        using var world = new PhysicsFixture();
        var runner = Capsule("Runner", Vector3.Zero);
        // The Capsule helper has already frozen rotation, so the false case has to undo that here.
        runner.Get<PhysicsBody>()!.FreezeRotation = freeze;
        // The log spans y from 0.45 to 0.75, well above the capsule's centre at 0, and lies to one
        // side in x, so the blow has leverage to turn the body. Its front face starts at z = 2.75
        // and needs about 24 frames to reach the capsule's surface at 0.4.
        var log = Box("Log", new Vector3(0.5f, 0.6f, 3), new Vector3(1, 0.3f, 0.5f));
        log.Add<FrameMover>().PerFrame = new Vector3(0, 0, -0.1f);

        world.Step(60);

        // This is the cosine of the lean from vertical: 1 is upright, and 0.99 is a lean of about
        // 8 degrees.
        var tilt = Vector3.Dot(runner.Transform.Up, Vector3.UnitY);
        if (freeze) Assert.Equal(Quaternion.Identity, runner.Transform.Rotation);
        else Assert.True(tilt < 0.99f, $"an unfrozen capsule hit high on one side turns, up·y = {tilt}");
    }

    [Fact]
    public void ADynamicBodyWritesItsPoseBackAndAPoseSetByCodePutsItThereKeepingItsVelocity()
    {
        using var world = new PhysicsFixture();
        var crate = Box("Crate", Vector3.Zero, Vector3.One, BodyKind.Dynamic);
        var body = crate.Get<PhysicsBody>()!;
        body.Velocity = new Vector3(1, 0, 0);

        world.Step(60);
        Assert.Equal(1f, crate.Transform.Position.X, 0.01f);

        crate.Transform.Position = new Vector3(10, 0, 0);
        // The step starts from the new position and adds one step of the kept velocity, 1 / 60,
        // instead of returning to the simulated position near 1.
        world.Step();
        Assert.Equal(10f + 1f / 60f, crate.Transform.Position.X, 0.001f);
        Assert.Equal(1f, body.Velocity.X, 0.01f);

        // Its velocity waits out a spell out of the simulation, and so does one given while away.
        crate.SetEnabled(false);
        // These ten steps must add nothing: after one more enabled step the crate has moved 2 / 60
        // from x = 10, not 12 / 60.
        world.Step(10);
        crate.SetEnabled(true);
        world.Step();
        Assert.Equal(10f + 2f / 60f, crate.Transform.Position.X, 0.001f);
        var late = Box("Late", new Vector3(0, 0, -5), Vector3.One, BodyKind.Dynamic);
        late.SetEnabled(false);
        late.Get<PhysicsBody>()!.Velocity = new Vector3(0, 0, -6);
        late.SetEnabled(true);
        // Ten steps at 6 units a second cover 1 unit, from z = -5 to -6, so the velocity given
        // while disabled was in force from the first step.
        world.Step(10);
        Assert.Equal(-6f, late.Transform.Position.Z, 0.001f);

        // A body that uses gravity falls about g t² / 2; one that does not stays level.
        var falling = Box("Falling", new Vector3(0, 10, 5), Vector3.One, BodyKind.Dynamic);
        falling.Get<PhysicsBody>()!.UseGravity = true;
        // Thirty steps are half a second. With g = 9.81 the formula gives about 1.23, and summing
        // speed step by step gives slightly more, hence the range of 1.15 to 1.35.
        world.Step(30);
        Assert.InRange(falling.Transform.Position.Y, 10f - 1.35f, 10f - 1.15f);
        Assert.Equal(0f, crate.Transform.Position.Y, 0.0001f);
    }

    [Fact]
    public void KinematicBodiesAndBodilessCollidersFollowTheirTransformsAndPushDynamicBodiesOutOfTheWay()
    {
        using var world = new PhysicsFixture();
        // A kinematic body carried by a spinning parent, as a runner held by a twister, and a bare
        // collider moved by code: each sweeps through a resting crate of its own.
        var spinner = SceneObject.Create("Spinner");
        var held = Box("Held", new Vector3(2, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), BodyKind.Kinematic);
        held.Transform.SetParent(spinner.Transform);
        // This lies 2.1 units from the spinner at 45 degrees, just outside the held box's circle
        // of radius 2, so the box runs into it about halfway through the quarter turn.
        var crateA = Box("CrateA", new Vector3(1.485f, 0, 1.485f), new Vector3(0.5f, 0.5f, 0.5f), BodyKind.Dynamic);
        var slab = Box("Slab", new Vector3(-5, 0, -5), new Vector3(1, 1, 1));
        slab.Add<FrameMover>().PerFrame = new Vector3(0, 0, 0.1f);
        var crateB = Box("CrateB", new Vector3(-5, 0, -3), new Vector3(0.5f, 0.5f, 0.5f), BodyKind.Dynamic);

        for (var i = 0; i < 30; i++)
        {
            // Turning before the step lets that step see the new pose, unlike the slab, whose
            // mover runs after it. Thirty turns of 3 degrees make 90.
            spinner.Transform.Rotate(new Vector3(0, -3, 0));
            world.Step();
        }

        // The held box stands where its transform is: a ray along its radius meets it there.
        Quaternion turned = held.Get<PhysicsBody>()!.Rigid!.Orientation;
        // The absolute value is needed because a quaternion and its negation describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, held.Transform.Rotation)) > 0.9999f, $"the held box turns with its parent: {turned} against {held.Transform.Rotation}");
        var at = held.Transform.Position;
        Assert.True(World.Current.Physics.CastRay(Vector3.Zero, at, 5f, out var hit), "the held box is where its transform is");
        Assert.Same(held, hit.Object);
        // The box turns with its parent, so its inner face stays square to the radius, half its
        // size of 0.5 nearer than its centre: 2 - 0.25 = 1.75.
        Assert.Equal(at.Length() - 0.25f, hit.Distance, 0.05f);
        // Speed is radius times angular speed: 2 units times 3 degrees in radians times 60 steps,
        // about 6.28 units a second. A kinematic body thus reports a velocity derived from its
        // transform's motion.
        Assert.Equal(2f * 3f * MathF.PI / 180f * 60f, held.Get<PhysicsBody>()!.Velocity.Length(), 0.05f);
        // Both crates were pushed clear, not left inside what hit them.
        Assert.Equal(["collision Held"], Log(crateA));
        // Face to face the centres are 0.5 apart, so 0.45 leaves a little room for contact
        // softness.
        Assert.True(Vector3.Distance(crateA.Transform.Position, held.Transform.Position) > 0.45f);
        Assert.Equal(["collision Slab"], Log(crateB));
        // The slab's transform moved on after the last step; the step saw it 0.1 back.
        Assert.InRange(crateB.Transform.Position.Z - (slab.Transform.Position.Z - 0.1f), 0.73f, 0.76f);
    }

    [Fact]
    public void AJumpByCodePlacesAColliderInsteadOfSweepingItThroughWhatItTouches()
    {
        using var world = new PhysicsFixture();
        var slab = Box("Slab", Vector3.Zero, Vector3.One);
        // The slab's face is at z = 0.5 and the crate's near face at 0.75 - 0.25 = 0.5, so they
        // touch from the start.
        var crate = Box("Crate", new Vector3(0, 0, 0.75f), new Vector3(0.5f, 0.5f, 0.5f), BodyKind.Dynamic);
        var body = crate.Get<PhysicsBody>()!;
        // The slab creeps into the crate, so they touch as the jump starts.
        for (var i = 0; i < 10; i++)
        {
            slab.Transform.Position += new Vector3(0, 0, 0.01f);
            // Clearing the speed gained from each nudge keeps the crate from drifting ahead of the
            // slab and breaking the contact.
            body.Velocity = Vector3.Zero;
            world.Step();
        }
        var before = crate.Transform.Position.Z;

        // Five units in one frame, straight through the crate it touches, as a respawn would go.
        slab.Transform.Position = new Vector3(0, 0, 5);
        // Taken as motion, the jump of 4.9 units in one step would be a speed of 294 and would
        // fling the crate away; the limits below rule that out.
        world.Step(5);

        Assert.True(body.Velocity.Length() < 1f, $"the crate is left alone, velocity {body.Velocity}");
        Assert.Equal(before, crate.Transform.Position.Z, 0.05f);
        // Looking back from z = 10, the ray must meet the slab's far face at 5 + 0.5. Had the slab
        // not arrived, the crate behind it would be hit instead.
        Assert.True(World.Current.Physics.CastRay(new Vector3(0, 0, 10), -Vector3.UnitZ, 10f, out var hit));
        Assert.Same(slab, hit.Object);
        Assert.Equal(5.5f, hit.Point.Z, 0.01f);
    }

    [Fact]
    public void ABodyAddedAtRunTimeTakesOverTheCollidersAlreadyOnItsObjectAndBelow()
    {
        using var world = new PhysicsFixture();
        var ground = Ground();
        var crate = Box("Crate", new Vector3(0, 2, 0), Vector3.One);
        var lid = Box("Lid", new Vector3(0, 2.75f, 0), new Vector3(1, 0.5f, 1));
        lid.Transform.SetParent(crate.Transform);
        // Neither object has a body yet, so thirty steps must leave the height exactly as set.
        world.Step(30);
        Assert.Equal(2f, crate.Transform.Position.Y);

        var body = crate.Add<PhysicsBody>();
        // Gravity is not switched on here, unlike for bodies made by the fixture, so the fall
        // relies on the default of a new body. The crate's underside drops 1.5 units and has 1.5
        // seconds to land and settle.
        world.Step(90);

        // Crate and lid fell as one body onto the ground; the lid reports as part of the crate.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(0.75f, lid.Transform.Position.Y - crate.Transform.Position.Y, 0.001f);
        Assert.Equal(["collision Crate"], Log(ground));
        Assert.True(World.Current.Physics.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out var hit));
        // The hit names the collider that was struck, but its object is the one that owns the
        // body. Once the body is gone, the same lid is reported as itself.
        Assert.Same(lid.Get<BoxCollider>(), hit.Collider);
        Assert.Same(crate, hit.Object);

        // Without its body again, the crate's colliders stay where code puts them.
        body.Destroy();
        world.Step();
        crate.Transform.Position = new Vector3(0, 4, 0);
        world.Step(30);
        Assert.Equal(4f, crate.Transform.Position.Y);
        Assert.True(World.Current.Physics.CastRay(new Vector3(0, 10, 0), -Vector3.UnitY, 10f, out hit));
        // With the crate at 4 the lid's centre is at 4.75 and its top at 5, so the lid still
        // follows its parent.
        Assert.Equal(5f, hit.Point.Y, 0.01f);
        Assert.Same(lid, hit.Object);
    }

    /// <summary>Gives whatever enters it a body and blows it away, as a twister does to obstacles.</summary>
    private sealed class Blower : Component
    {
        protected internal override void OnTriggerBegin(Collider other)
        {
            // An existing body is reused, so an object that enters again does not get a second
            // one.
            var body = other.Object.Get<PhysicsBody>() ?? other.Object.Add<PhysicsBody>();
            other.Object.Layer = 9;
            body.AddExplosionImpulse(10f, Transform.Position, 10f, 10f);
        }
    }

    [Fact]
    public void AnObstacleGivenABodyAndAnImpulseInsideATriggerCallbackFliesOff()
    {
        using var world = new PhysicsFixture();
        Ground();
        var twister = Box("Twister", new Vector3(0, 0.6f, 3), Vector3.One, trigger: true);
        twister.Add<Blower>();
        var obstacle = Box("Obstacle", new Vector3(0, 0.5f, 0), Vector3.One);
        obstacle.Add<FrameMover>().PerFrame = new Vector3(0, 0, 0.05f);

        // The faces meet after about 40 frames, since the obstacle's front moves from z = 0.5 to
        // 2.5 at 0.05 a frame. The remaining 20 or so are its time to rise.
        world.Step(60);

        var body = obstacle.Get<PhysicsBody>();
        Assert.NotNull(body);
        Assert.Equal(9, obstacle.Layer);
        Assert.True(obstacle.Transform.Position.Y > 2f, $"the obstacle flies up, y = {obstacle.Transform.Position.Y}");
        // Gaining a body and changing layer inside the callback must not make the trigger report
        // the same obstacle twice.
        Assert.Equal(["trigger Obstacle"], Log(twister));
    }

    /// <summary>
    /// Expected speed is 10 * (1 - distance / 10) / mass, never below zero: distance 7.5 with mass
    /// 2 gives 10 * 0.25 / 2 = 1.25. The last row shows that the upward term bends the direction
    /// without adding strength, as the speed stays 5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0f, 9.5f)]
    [InlineData(2.5f, 1f, 0f, 7.5f)]
    [InlineData(7.5f, 1f, 0f, 2.5f)]
    [InlineData(7.5f, 2f, 0f, 1.25f)]
    [InlineData(10f, 1f, 0f, 0f)]
    [InlineData(12f, 1f, 0f, 0f)]
    [InlineData(5f, 1f, 10f, 5f)]
    public void AnExplosionPushesAwayFromItsCentreFallingOffToNothingAtItsRadius(float distance, float mass, float upwards, float expectedSpeed)
    {
        using var world = new PhysicsFixture();
        var centre = new Vector3(1, 2, 3);
        var crate = Box("Crate", centre + new Vector3(distance, 0, 0), Vector3.One, BodyKind.Dynamic);
        var body = crate.Get<PhysicsBody>()!;
        body.Mass = mass;

        body.AddExplosionImpulse(10f, centre, 10f, upwards);

        // No step has run yet, so the impulse must change the velocity at once, while the position
        // waits for the step below.
        Assert.Equal(expectedSpeed, body.Velocity.Length(), 0.001f);
        // A zero velocity has no direction, and normalizing it would give NaN.
        if (expectedSpeed == 0f) return;
        var expectedDirection = Vector3.Normalize(new Vector3(distance, upwards, 0));
        Assert.True(Vector3.Dot(Vector3.Normalize(body.Velocity), expectedDirection) > 0.9999f, $"pushed along {expectedDirection}, got {body.Velocity}");
        world.Step();
        Assert.True(crate.Transform.Position.X > centre.X + distance, "the impulse moves the body at the next step");
    }

    [Fact]
    public void AnExplosionDoesNotMoveKinematicBodies()
    {
        using var world = new PhysicsFixture();
        var post = Box("Post", new Vector3(1, 0, 0), Vector3.One, BodyKind.Kinematic);
        post.Get<PhysicsBody>()!.AddExplosionImpulse(10f, Vector3.Zero, 10f, 0f);
        world.Step(10);
        Assert.Equal(new Vector3(1, 0, 0), post.Transform.Position);
        // A radius of zero, for which distance / radius has no meaning, is refused even on a body
        // that the impulse would not move.
        Assert.Throws<ArgumentOutOfRangeException>(() => post.Get<PhysicsBody>()!.AddExplosionImpulse(10f, Vector3.Zero, 0f, 0f));
    }
}
