using System.Numerics;
using Dunerush.Platform;
using static Dunerush.Tests.Platform.Physics.PhysicsFixture;

namespace Dunerush.Tests.Platform.Physics;

/// <summary>
/// Colliders that change hands mid-race: an obstacle given a body (a blow-away) and a collider
/// switched off and on again (a runner a twister holds and lets go) keep their shapes and bodies
/// for reuse, and must come out as if they had been made anew.
/// </summary>
public sealed class RebindTests
{
    private static SceneObject Ground() => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 200));

    private static float TopAt(Vector3 above)
    {
        Assert.True(World.Current.Physics.CastRay(above, -Vector3.UnitY, 20f, out var hit), "something below");
        return hit.Point.Y;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AnObstacleGivenABodyFliesAndLandsLikeANewBodyWhetherItStoodOrWasMovedByCode(bool moved, bool withChild)
    {
        using var world = new PhysicsFixture();
        Ground();
        var obstacle = Box("Obstacle", new Vector3(0, 3, 0), Vector3.One);
        if (withChild)
        {
            var lid = SceneObject.Create("Lid");
            lid.Transform.SetParent(obstacle.Transform, false);
            lid.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
            lid.Add<BoxCollider>().Size = new Vector3(0.4f, 0.2f, 0.4f);
        }
        if (moved)
        {
            // Moved and turned by code for a while: its collider's own simulation body moves with speed.
            var mover = obstacle.Add<FrameMover>();
            mover.PerFrame = new Vector3(0.05f, 0, 0);
            for (var i = 0; i < 10; i++)
            {
                obstacle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f * i);
                world.Step();
            }
            // Taken over while its simulation body still moves, as a twister's trigger does.
            mover.Destroy();
        }
        else world.Step(10);
        var x = obstacle.Transform.Position.X;
        var turn = obstacle.Transform.Rotation;

        var body = obstacle.Add<PhysicsBody>();
        Assert.Equal(Vector3.Zero, body.Velocity);
        // Straight up from below, 2 of a radius of 10 away: 8 units a second on a mass of 1.
        body.AddExplosionImpulse(10f, obstacle.Transform.Position - new Vector3(0, 2, 0), 10f);
        Assert.Equal(new Vector3(0, 8, 0), body.Velocity);

        world.Step(20);
        Assert.True(obstacle.Transform.Position.Y > 4f, $"it flies up, y = {obstacle.Transform.Position.Y}");
        Assert.True(MathF.Abs(Quaternion.Dot(turn, obstacle.Transform.Rotation)) > 0.99999f, "it flies up without a spin it was never given");
        world.Step(200);

        var p = obstacle.Transform.Position;
        Assert.Equal(x, p.X, 0.01f);
        Assert.Equal(0.5f, p.Y, 0.02f);
        Assert.Contains("collision Ground", Log(obstacle));
        var expectedTop = withChild ? 1.2f : 1f;
        Assert.Equal(expectedTop, TopAt(new Vector3(p.X, 10, p.Z)), 0.03f);
    }

    [Theory]
    [InlineData("unchanged", 1f)]
    [InlineData("resized", 2f)]
    [InlineData("rescaled", 2f)]
    public void AColliderSwitchedOffAndOnAgainCollidesAfreshAtTheSizeItHasThen(string change, float size)
    {
        using var world = new PhysicsFixture();
        Ground();
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, BodyKind.Dynamic);
        var body = crate.Get<PhysicsBody>()!;
        body.UseGravity = true;
        var box = crate.Get<BoxCollider>()!;
        world.Step(30);

        // Held the way a twister holds a runner, then let go from higher up.
        box.Enabled = false;
        body.IsKinematic = true;
        world.Step(10);
        if (change == "resized") box.Size = new Vector3(size);
        if (change == "rescaled") crate.Transform.LocalScale = new Vector3(size);
        crate.Transform.Position = new Vector3(0, 4, 0);
        box.Enabled = true;
        body.IsKinematic = false;
        world.Step(150);

        Assert.Equal(size / 2, crate.Transform.Position.Y, 0.02f);
        Assert.Equal(2, Log(crate).Count(e => e == "collision Ground"));
        Assert.Equal(size, TopAt(new Vector3(0, 10, 0)), 0.02f);
    }
}
