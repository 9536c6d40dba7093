/*
 * Checks what CastRay hits and what it reports: reach, layer masks, triggers, colliders around the
 * origin, collider placement and degenerate input. Each test builds a small scene in its own
 * PhysicsFixture and queries the physics of World.Current. Expected distances follow from box half
 * sizes and capsule radii, so moving or resizing an object changes them. Some tests cast without
 * stepping first, so new colliders must be visible to a ray straight away.
 */
using System.Numerics;
using Dunerush.Platform;
using static Dunerush.Tests.Platform.Physics.PhysicsFixture;

namespace Dunerush.Tests.Platform.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// The near box's front face is at 5 - 0.5 = 4.5, so reaches of 4.4 and 4.6 fall just short of
    /// it and just past it.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void ARayMeetsTheNearestColliderOnlyWithinItsReach(float reach, bool expected)
    {
        using var world = new PhysicsFixture();
        var near = Box("Near", new Vector3(0, 0, 5), Vector3.One);
        Box("Far", new Vector3(0, 0, 9), Vector3.One);

        // The direction has length 3 on purpose: distance must still come out as 4.5 in world
        // units, not 1.5 multiples of the direction.
        Assert.Equal(expected, World.Current.Physics.CastRay(Vector3.Zero, new Vector3(0, 0, 3), reach, out var hit));
        if (!expected) return;
        Assert.Equal(4.5f, hit.Distance, 0.001f);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Same(near, hit.Object);
        Assert.Same(near.Get<BoxCollider>(), hit.Collider);
    }

    /// <summary>
    /// Bit n of the mask stands for layer n. Clearing bit 8 makes the ray pass through the near box
    /// to the far one on layer 0, and bit 2 alone matches neither.
    /// </summary>
    [Theory]
    [InlineData(Layers.All, "Near")]
    [InlineData(~(1 << 8), "Far")]
    [InlineData(1 << 8, "Near")]
    [InlineData(1 << 2, null)]
    public void ALayerMaskChoosesTheLayersARaySees(int mask, string? expected)
    {
        using var world = new PhysicsFixture();
        Box("Near", new Vector3(0, 0, 3), Vector3.One, layer: 8);
        Box("Far", new Vector3(0, 0, 6), Vector3.One, layer: 0);

        var found = World.Current.Physics.CastRay(Vector3.Zero, Vector3.UnitZ, 20f, mask, out var hit);

        Assert.Equal(expected, found ? hit.Object.Name : null);
        Assert.Equal(~(1 << 8), Layers.AllExcept(8));
        Assert.Equal(1 << 8, Layers.Only(8));
    }

    [Fact]
    public void ARaySkipsTriggersAndTheCollidersItStartsInside()
    {
        using var world = new PhysicsFixture();
        // A runner probing ahead from its own position, through the finish trigger.
        var runner = Capsule("Runner", Vector3.Zero);
        var child = SceneObject.Create("Shoulders", runner.Transform);
        // The box reaches 0.5 forward and back, past the capsule's radius of 0.4, so a ray from
        // outside meets it before the capsule.
        child.Add<BoxCollider>().Size = new Vector3(1, 0.4f, 1);
        Box("EndLine", new Vector3(0, 0, 2), new Vector3(6, 2, 0.5f), trigger: true);
        var obstacle = Box("Obstacle", new Vector3(0, 0, 4), Vector3.One);
        world.Step();

        // The origin is inside both the capsule and the child box, and the trigger lies across the
        // path, yet the first hit must be the obstacle's face at 4 - 0.5.
        Assert.True(World.Current.Physics.CastRay(runner.Transform.Position, runner.Transform.Forward, 10f, out var hit));
        Assert.Same(obstacle, hit.Object);
        Assert.Equal(3.5f, hit.Distance, 0.001f);

        // From outside, the runner's child collider is hit and reported as the runner.
        Assert.True(World.Current.Physics.CastRay(new Vector3(0, 0, -5), Vector3.UnitZ, 10f, out hit));
        Assert.Same(child.Get<BoxCollider>(), hit.Collider);
        Assert.Same(runner, hit.Object);
        Assert.Equal(4.5f, hit.Distance, 0.001f);
    }

    /// <summary>
    /// Both cases expect the same hits, so a collider must be placed alike with and without a body.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CollidersSitWhereTheirCentreAxisAndScaleSay(bool onBody)
    {
        using var world = new PhysicsFixture();
        // A capsule along the object's z axis, lifted by its centre, on an object turned to face +x.
        var log = SceneObject.Create("Log");
        log.Transform.Position = new Vector3(5, 0, 0);
        // A quarter turn about y lays the capsule's z axis along world x. With its centre lifted
        // to (5, 1, 0) it spans x from 3.5 to 6.5 and its top is at y = 1.5.
        log.Transform.Rotation = Euler.ToQuaternion(new Vector3(0, 90, 0));
        var capsule = log.Add<CapsuleCollider>();
        capsule.Axis = CapsuleAxis.Z;
        capsule.Radius = 0.5f;
        capsule.Height = 3f;
        capsule.Center = new Vector3(0, 1, 0);
        // A unit box stretched twice as wide by its object's scale.
        var crate = SceneObject.Create("Crate");
        crate.Transform.Position = new Vector3(0, 0, 6);
        crate.Transform.LocalScale = new Vector3(2, 1, 1);
        crate.Add<BoxCollider>();
        if (onBody)
        {
            // Kinematic bodies hold their place during the step below, where dynamic ones could
            // start to fall.
            log.Add<PhysicsBody>().IsKinematic = true;
            crate.Add<PhysicsBody>().IsKinematic = true;
        }
        world.Step();

        Assert.True(World.Current.Physics.CastRay(new Vector3(0, 1, 0), Vector3.UnitX, 10f, out var hit));
        Assert.Equal(3.5f, hit.Point.X, 0.01f);
        Assert.True(World.Current.Physics.CastRay(new Vector3(5, 5, 0), -Vector3.UnitY, 10f, out hit));
        Assert.Equal(1.5f, hit.Point.Y, 0.01f);
        Assert.True(World.Current.Physics.CastRay(new Vector3(-5, 0, 6), Vector3.UnitX, 10f, out hit));
        // The doubled width puts the face at -1; with the scale ignored it would be at -0.5.
        Assert.Equal(-1f, hit.Point.X, 0.01f);
        Assert.Same(crate, hit.Object);
    }

    [Fact]
    public void ADegenerateRayMeetsNothing()
    {
        using var world = new PhysicsFixture();
        Box("Wall", new Vector3(0, 0, 2), Vector3.One);
        Assert.False(World.Current.Physics.CastRay(Vector3.Zero, Vector3.Zero, 10f, out _));
        Assert.False(World.Current.Physics.CastRay(Vector3.Zero, Vector3.UnitZ, 0f, out _));
        Assert.False(World.Current.Physics.CastRay(Vector3.Zero, Vector3.UnitZ, float.NaN, out _));
        // An ordinary ray along the same line does hit, so the misses above come from the zero
        // direction, zero reach and NaN reach, not from the scene.
        Assert.True(World.Current.Physics.CastRay(Vector3.Zero, Vector3.UnitZ, 10f, out _));
    }
}
