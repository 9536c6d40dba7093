using System.Numerics;
using Dunerush.Platform;
using Jitter2.Dynamics;
using static Dunerush.Tests.Platform.Physics.PhysicsFixture;

namespace Dunerush.Tests.Platform.Physics;

/// <summary>
/// Simulation bodies that the physics layer lets go are kept and handed to the next body or bare
/// collider. Whatever a body went through before, the next owner must get one that moves, collides
/// and reports exactly as a new one would.
/// </summary>
public sealed class BodyReuseTests
{
    public enum History { SpunHeavyBodies, KinematicPushers, BareCollidersMovedAndHit, Triggers, BlownAway }

    /// <summary>
    /// Runs one kind of past life for a few bodies and lets them all go in the middle of it:
    /// moving, turning, touching and overlapping. Returns the simulation bodies they had.
    /// </summary>
    private static HashSet<RigidBody> LiveAndLetGo(PhysicsFixture world, History history)
    {
        var objects = new List<SceneObject> { Box("Old ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)) };
        switch (history)
        {
            case History.SpunHeavyBodies:
                for (var i = 0; i < 4; i++)
                {
                    var heavy = Box($"Heavy{i}", new Vector3(i * 0.7f - 1, 1 + i, 0), new Vector3(0.6f, 0.6f, 1.4f), BodyKind.Dynamic);
                    heavy.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.5f, 0.2f);
                    var body = heavy.Get<PhysicsBody>()!;
                    body.Mass = 5 + i;
                    body.UseGravity = i % 2 == 0;
                    body.FreezeRotation = i == 3;
                    body.Velocity = new Vector3(1.5f - i, -2, 3);
                    objects.Add(heavy);
                }
                break;
            case History.KinematicPushers:
                for (var i = 0; i < 2; i++)
                {
                    var pusher = Box($"Pusher{i}", new Vector3(-3 + 6 * i, 0.5f, 0), Vector3.One, BodyKind.Kinematic);
                    pusher.Add<FrameMover>().PerFrame = new Vector3(i == 0 ? 0.04f : -0.04f, 0, 0);
                    objects.Add(pusher);
                    var pushed = Box($"Pushed{i}", new Vector3(-1.5f + 3 * i, 0.5f, 0), Vector3.One, BodyKind.Dynamic);
                    pushed.Get<PhysicsBody>()!.UseGravity = true;
                    objects.Add(pushed);
                }
                break;
            case History.BareCollidersMovedAndHit:
                for (var i = 0; i < 3; i++)
                {
                    var mover = Box($"Mover{i}", new Vector3(i - 1, 0.5f, 3), Vector3.One);
                    mover.Add<FrameMover>().PerFrame = new Vector3(0, 0, -0.05f);
                    objects.Add(mover);
                }
                var runner = Capsule("Old runner", new Vector3(0, 0.9f, -1));
                runner.Get<PhysicsBody>()!.UseGravity = true;
                runner.Add<VelocityDriver>().Velocity = new Vector3(0, 0, 4);
                objects.Add(runner);
                break;
            case History.Triggers:
                for (var i = 0; i < 3; i++) objects.Add(Box($"Zone{i}", new Vector3(0, 0.5f, i), new Vector3(3, 1, 1), trigger: true));
                var walker = Capsule("Walker", new Vector3(0, 0.9f, -1));
                walker.Add<VelocityDriver>().Velocity = new Vector3(0, 0, 3);
                objects.Add(walker);
                break;
            case History.BlownAway:
                for (var i = 0; i < 4; i++) objects.Add(Box($"Prop{i}", new Vector3(i * 1.5f - 2.25f, 0.5f, 0), Vector3.One));
                break;
        }
        world.Step(20);
        if (history == History.BlownAway)
            foreach (var prop in objects.Skip(1))
            {
                var body = prop.Add<PhysicsBody>();
                body.Mass = 3;
                body.AddExplosionImpulse(40f, new Vector3(0.5f, -1, 0.3f), 10f, 1f);
            }
        world.Step(25);

        var rigid = new HashSet<RigidBody>();
        foreach (var obj in objects)
        {
            if (obj.Get<PhysicsBody>()?.Rigid is { } rb) rigid.Add(rb);
            if (obj.Get<Collider>()?.Standalone is { } bare) rigid.Add(bare);
            obj.Destroy();
        }
        world.Step();
        return rigid;
    }

    /// <summary>
    /// A crate thrown onto a ground, through a trigger, into a wall that code moves towards it, and a
    /// second crate blown up off the ground: every pose bit for bit, and every contact reported, in order.
    /// </summary>
    private static List<string> Throw(PhysicsFixture world, out List<SceneObject> made)
    {
        var ground = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 40));
        var zone = Box("Zone", new Vector3(0, 0.5f, 3), new Vector3(4, 1, 1), trigger: true);
        var wall = Box("Wall", new Vector3(0, 1, 8), new Vector3(4, 2, 0.5f));
        wall.Add<FrameMover>().PerFrame = new Vector3(0, 0, -0.02f);
        var crate = Box("Crate", new Vector3(0.2f, 1.5f, 0), new Vector3(0.8f, 0.8f, 0.8f), BodyKind.Dynamic);
        var body = crate.Get<PhysicsBody>()!;
        body.UseGravity = true;
        body.Mass = 2;
        body.Velocity = new Vector3(0, 0, 4);
        var prop = Box("Prop", new Vector3(-5, 0.5f, 0), Vector3.One);
        made = [ground, zone, wall, crate, prop];

        var trace = new List<string>();
        for (var frame = 0; frame < 240; frame++)
        {
            if (frame == 30) prop.Add<PhysicsBody>().AddExplosionImpulse(12f, new Vector3(-5.3f, -0.5f, 0.2f), 5f, 0.5f);
            world.Step();
            if (frame % 10 != 9) continue;
            foreach (var obj in new[] { crate, prop })
            {
                var p = obj.Transform.Position;
                var q = obj.Transform.Rotation;
                trace.Add($"{frame} {obj.Name} {Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)} {Bits(q.X)} {Bits(q.Y)} {Bits(q.Z)} {Bits(q.W)}");
            }
        }
        foreach (var obj in made) trace.Add($"{obj.Name}: {string.Join(", ", Log(obj))}");
        return trace;
    }

    private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);

    [Theory]
    [InlineData(History.SpunHeavyBodies)]
    [InlineData(History.KinematicPushers)]
    [InlineData(History.BareCollidersMovedAndHit)]
    [InlineData(History.Triggers)]
    [InlineData(History.BlownAway)]
    public void ABodyThatLivedBeforeMovesCollidesAndReportsBitForBitAsANewOne(History history)
    {
        List<string> fresh;
        using (var world = new PhysicsFixture()) fresh = Throw(world, out _);
        Assert.Contains(fresh, line => line.StartsWith("Crate: ") && line.Contains("collision Ground") && line.Contains("trigger Zone") && line.Contains("collision Wall"));
        Assert.Contains(fresh, line => line.StartsWith("Prop: ") && line.Contains("collision Ground"));

        using var reused = new PhysicsFixture();
        var old = LiveAndLetGo(reused, history);
        var again = Throw(reused, out var made);

        // The scene above really ran on bodies of the past life, not on new ones.
        var taken = made.Select(o => o.Get<PhysicsBody>()?.Rigid ?? o.Get<Collider>()!.Standalone!).ToList();
        Assert.All(taken, rb => Assert.Contains(rb, old));
        Assert.Equal(fresh, again);
    }

    [Fact]
    public void ABodyMadeOnAReusedSimulationBodyStartsFromItsOwnSettingsAndNothingElse()
    {
        using var world = new PhysicsFixture();
        var old = LiveAndLetGo(world, History.SpunHeavyBodies);
        var obj = SceneObject.Create("Newcomer");
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Add<BoxCollider>();
        var body = obj.Add<PhysicsBody>();
        var rb = body.Rigid!;

        Assert.Contains(rb, old);
        Assert.Equal(MotionType.Dynamic, rb.MotionType);
        Assert.True(rb.IsActive);
        Assert.Equal(new Vector3(1, 2, 3), (Vector3)rb.Position);
        Assert.Equal(Vector3.Zero, (Vector3)rb.Velocity);
        Assert.Equal(Vector3.Zero, (Vector3)rb.AngularVelocity);
        Assert.Equal(Vector3.Zero, (Vector3)rb.Force);
        Assert.Equal(Vector3.Zero, (Vector3)rb.Torque);
        Assert.Equal(1f, rb.Mass);
        Assert.True(rb.AffectedByGravity);
        Assert.Null(rb.Tag);
        Assert.Empty(rb.Contacts);
        Assert.Empty(rb.Connections);
        Assert.Empty(rb.Constraints);
    }

    [Fact]
    public void ABodySwitchedOffAndOnAgainLandsAndRestsWithoutAllocating()
    {
        using var world = new PhysicsFixture();
        // Made without the fixture's contact log, whose list and lines would allocate.
        var ground = SceneObject.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add<BoxCollider>().Size = new Vector3(20, 1, 20);
        var crate = SceneObject.Create("Crate");
        crate.Transform.Position = new Vector3(0, 2, 0);
        var body = crate.Add<PhysicsBody>();
        crate.Add<BoxCollider>();
        world.Step(120);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.02f);

        // Its simulation body is let go and the crate stands bare up in the air for a while. On a
        // loaded machine the runtime may still be tiering the paths in the first round; a fall that
        // really allocates does so every round, so none gets to nothing.
        var allocated = -1L;
        for (var round = 0; round < 3 && allocated != 0; round++)
        {
            body.Enabled = false;
            crate.Transform.Position = new Vector3(0, 2, 0);
            world.Step(10);
            body.Enabled = true;
            // The fixed step that binds its collider again may allocate; falling, landing and resting may not.
            world.Step(2);
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(120);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0.5f, crate.Transform.Position.Y, 0.02f);
        }
        Assert.Equal(0, allocated);
    }
}
