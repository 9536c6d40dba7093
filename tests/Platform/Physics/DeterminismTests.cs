/*
 * Replays one crowded physics scene and compares the outcomes exactly, so a result that depends on
 * anything but the inputs fails the equality. Race builds a fresh world, steps it 240 frames, then
 * turns the final poses and contact logs into strings. The test compares two runs with equal input
 * and one whose first box starts slightly aside.
 */
using System.Numerics;
using Dunerush.Platform;
using static Dunerush.Tests.Platform.Physics.PhysicsFixture;

namespace Dunerush.Tests.Platform.Physics;

public sealed class DeterminismTests
{
    /// <summary>
    /// Three runners on a ground, boxes coming at them, a twister-like trigger blowing crates away:
    /// returns every pose bit for bit and every contact, in order.
    /// </summary>
    private static List<string> Race(float firstBoxX)
    {
        using var world = new PhysicsFixture();
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 200));
        var things = new List<SceneObject>();
        for (var lane = -1; lane <= 1; lane++)
        {
            var runner = Capsule($"Runner{lane}", new Vector3(lane, 0.9f, 0));
            runner.Get<PhysicsBody>()!.UseGravity = true;
            runner.Add<VelocityDriver>().Velocity = new Vector3(0, 0, 6 + lane);
            things.Add(runner);
        }
        for (var i = 0; i < 12; i++)
        {
            // Boxes after the first take x from -3 to 3 by index: i = 1 gives -2, i = 6 gives 3, i
            // = 7 wraps to -3.
            var x = i == 0 ? firstBoxX : i % 7 - 3;
            var box = Box($"Box{i}", new Vector3(x, 0.5f, 6 + i * 1.7f), new Vector3(0.8f, 1, 0.8f));
            box.Add<FrameMover>().PerFrame = new Vector3(0, 0, -0.05f);
            things.Add(box);
        }
        var crate = Box("Crate", new Vector3(0.3f, 0.5f, 14), Vector3.One, BodyKind.Dynamic);
        crate.Get<PhysicsBody>()!.UseGravity = true;
        things.Add(crate);

        var trace = new List<string>();
        for (var frame = 0; frame < 240; frame++)
        {
            world.Step();
            if (frame == 100) crate.Get<PhysicsBody>()!.AddExplosionImpulse(10f, crate.Transform.Position + new Vector3(0.2f, -0.3f, 0.1f), 10f, 2f);
        }
        foreach (var thing in things)
        {
            var p = thing.Transform.Position;
            var q = thing.Transform.Rotation;
            trace.Add($"{thing.Name} {Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)} {Bits(q.X)} {Bits(q.Y)} {Bits(q.Z)} {Bits(q.W)} {string.Join(",", Log(thing))}");
        }
        return trace;
    }

    /// <summary>
    /// Raw bits keep number formatting from hiding a difference, and tell 0 from -0.
    /// </summary>
    private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);

    [Fact]
    public void TwoRunsOfTheSameSceneAgreeBitForBitAndAChangedInputChangesTheResult()
    {
        var first = Race(-1f);
        var second = Race(-1f);
        var changed = Race(-0.99f);

        Assert.Equal(first, second);
        // A shift of 0.01 in one box must show; otherwise the equality above could hold for a
        // trace that is blind to motion.
        Assert.NotEqual(first, changed);
        Assert.Contains(first, line => line.Contains("collision Box"));
    }
}
