using System.Numerics;
using Dunerush.Platform;
using static Dunerush.Tests.Platform.Physics.PhysicsFixture;

namespace Dunerush.Tests.Platform.Physics;

/// <summary>
/// A spawned obstacle carries the body it would fly with, switched off, from the moment it is made.
/// Until the body is switched on its collider must act exactly as a bare one; once on, the obstacle
/// must fly and land exactly as if the body had been added then.
/// </summary>
public sealed class SwitchedOffBodyTests
{
    /// <summary>
    /// An obstacle moved by code through a trigger and into a crate, then blown away onto the ground:
    /// every pose bit for bit, what a ray from above meets, and every contact, frame by frame.
    /// </summary>
    private static List<string> Play(bool carried, bool rescaled, out float highest, int blowFrame = 150)
    {
        using var world = new PhysicsFixture();
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 200));
        var gate = Box("Gate", new Vector3(0, 1, 4), new Vector3(2, 2, 0.5f), trigger: true);
        var crate = Box("Crate", new Vector3(0.2f, 0.5f, 6), Vector3.One, BodyKind.Dynamic);
        crate.Get<PhysicsBody>()!.UseGravity = true;
        var obstacle = Box("Obstacle", Vector3.Zero, new Vector3(0.8f, 1, 0.8f));
        // Standing on its base, as the track's obstacles do: the shape sits off the object's origin.
        obstacle.Get<BoxCollider>()!.Center = new Vector3(0, 0.5f, 0);
        var body = carried ? obstacle.Attach(new PhysicsBody { Enabled = false }) : null;
        var mover = obstacle.Add<FrameMover>();
        mover.PerFrame = new Vector3(0, 0, 0.05f);

        highest = float.NegativeInfinity;
        var trace = new List<string>();
        for (var frame = 0; frame < 420; frame++)
        {
            world.Step();
            if (frame == 40 && rescaled) obstacle.Transform.LocalScale = new Vector3(1.5f);
            if (frame < blowFrame && body is not null)
            {
                Assert.Null(body.Rigid);
                Assert.Equal(Vector3.Zero, body.Velocity);
            }
            if (frame == blowFrame)
            {
                mover.Destroy();
                body ??= obstacle.Add<PhysicsBody>();
                body.Enabled = true;
                body.AddExplosionImpulse(10f, obstacle.Transform.Position + new Vector3(0.3f, -2f, 0.2f), 10f);
            }
            highest = MathF.Max(highest, obstacle.Transform.Position.Y);
            var p = obstacle.Transform.Position;
            var seen = World.Current.Physics.CastRay(p + new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit)
                ? $"{hit.Object.Name} {Bits(hit.Point.Y)}"
                : "nothing";
            trace.Add($"{frame} {Pose(obstacle)} {Pose(crate)} {seen} {Log(obstacle).Count} {Log(gate).Count} {Log(crate).Count}");
        }
        trace.Add($"{string.Join(",", Log(obstacle))} | {string.Join(",", Log(gate))} | {string.Join(",", Log(crate))}");
        Assert.True(World.Current.Physics.CastRay(obstacle.Transform.Position + new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var top));
        Assert.Same(obstacle, top.Object);
        Assert.Equal(rescaled ? 1.5f : 1f, top.Point.Y, 0.03f);
        return trace;
    }

    private static string Pose(SceneObject obj)
    {
        var p = obj.Transform.Position;
        var q = obj.Transform.Rotation;
        return $"{Bits(p.X)},{Bits(p.Y)},{Bits(p.Z)},{Bits(q.X)},{Bits(q.Y)},{Bits(q.Z)},{Bits(q.W)}";
    }

    private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnObstacleCarryingItsBodySwitchedOffMovesMeetsAndFliesExactlyAsOneGivenItsBodyAtTheBlowAway(bool rescaled)
    {
        var added = Play(carried: false, rescaled, out _);
        var carried = Play(carried: true, rescaled, out var highest);

        Assert.Equal(added, carried);
        // The comparison sees a difference where there is one: a blow-away one frame later.
        Assert.NotEqual(added, Play(carried: true, rescaled, out _, blowFrame: 151));
        Assert.True(highest > 2f, $"it flies, up to y = {highest}");
        Assert.Contains("trigger Gate", carried[^1]);
        Assert.Contains("collision Crate", carried[^1]);
        Assert.Contains("collision Ground", carried[^1]);
    }
}
