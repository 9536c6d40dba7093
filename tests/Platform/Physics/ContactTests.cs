/*
 * Checks which pairs of colliders report a contact, to whom, how often and whether they push, by
 * running small scenes in a physics fixture. Each test opens its own fixture, places boxes and
 * capsules, moves them by velocity or by transform, steps the world, and then reads the event
 * lines logged on each object. The lines hold the kind of contact and the name of the other side,
 * in order of arrival, so comparing whole lists also catches repeated or extra reports.
 */
using System.Numerics;
using Dunerush.Platform;
using static Dunerush.Tests.Platform.Physics.PhysicsFixture;

namespace Dunerush.Tests.Platform.Physics;

/// <summary>
/// The scenes are built so that objects meet along z, which lets a test tell pushing from passing
/// through by comparing z positions.
/// </summary>
public sealed class ContactTests
{
    /// <summary>A moves along +z into B and beyond; a dynamic A is driven by velocity, any other A by its transform.</summary>
    private static (SceneObject a, SceneObject b) Approach(BodyKind kindA, bool triggerA, BodyKind kindB, bool triggerB)
    {
        // Both boxes are one unit wide, so they first touch when A's centre reaches z = -1, two
        // units from its start.
        var a = Box("A", new Vector3(0, 0, -3), Vector3.One, kindA, triggerA);
        var b = Box("B", Vector3.Zero, Vector3.One, kindB, triggerB);
        if (kindA == BodyKind.Dynamic) a.Add<VelocityDriver>().Velocity = new Vector3(0, 0, 3);
        else a.Add<FrameMover>().PerFrame = new Vector3(0, 0, 0.05f);
        return (a, b);
    }

    /// <summary>
    /// The rows follow one rule: a trigger on either side gives a trigger report, whatever the
    /// bodies are; two solid colliders collide if at least one is dynamic; other solid pairs report
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(BodyKind.Dynamic, false, BodyKind.None, false, "collision")]
    [InlineData(BodyKind.Dynamic, false, BodyKind.Kinematic, false, "collision")]
    [InlineData(BodyKind.Dynamic, false, BodyKind.Dynamic, false, "collision")]
    [InlineData(BodyKind.Kinematic, false, BodyKind.Dynamic, false, "collision")]
    [InlineData(BodyKind.None, false, BodyKind.Dynamic, false, "collision")]
    [InlineData(BodyKind.Kinematic, false, BodyKind.None, false, "nothing")]
    [InlineData(BodyKind.None, false, BodyKind.None, false, "nothing")]
    [InlineData(BodyKind.Kinematic, false, BodyKind.Kinematic, false, "nothing")]
    [InlineData(BodyKind.Dynamic, false, BodyKind.None, true, "trigger")]
    [InlineData(BodyKind.Dynamic, true, BodyKind.Dynamic, false, "trigger")]
    [InlineData(BodyKind.Kinematic, false, BodyKind.Dynamic, true, "trigger")]
    [InlineData(BodyKind.None, false, BodyKind.None, true, "trigger")]
    [InlineData(BodyKind.Kinematic, true, BodyKind.None, false, "trigger")]
    [InlineData(BodyKind.None, true, BodyKind.Kinematic, true, "trigger")]
    public void EachPairingReportsItsKindOfContactOnceToBothSides(BodyKind kindA, bool triggerA, BodyKind kindB, bool triggerB, string expected)
    {
        using var world = new PhysicsFixture();
        var (a, b) = Approach(kindA, triggerA, kindB, triggerB);

        // At 0.05 a frame, 150 frames carry a transform-driven A 7.5 units, from z = -3 to 4.5,
        // well past B unless B is pushed ahead of it.
        world.Step(150);

        var (toA, toB) = expected switch
        {
            "nothing" => (Array.Empty<string>(), Array.Empty<string>()),
            _ => (new[] { $"{expected} B" }, new[] { $"{expected} A" }),
        };
        // Comparing with a list of one line shows both that the report came and that it came once,
        // although the pair touches for many frames.
        Assert.Equal(toA, Log(a));
        Assert.Equal(toB, Log(b));
        // Only a solid pair with a dynamic side pushes; everything else passes through.
        var pushed = expected == "collision";
        // A started behind B, so it is still behind if it was stopped or pushes B along, and ahead
        // if it went through.
        Assert.Equal(pushed, a.Transform.Position.Z < b.Transform.Position.Z);
    }

    [Fact]
    public void ContactsReachTheColliderObjectAndTheBodyObjectButNotDisabledBehaviours()
    {
        using var world = new PhysicsFixture();
        var runner = SceneObject.Create("Runner");
        runner.Add<ContactLog>();
        var body = runner.Add<PhysicsBody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        runner.Add<VelocityDriver>().Velocity = new Vector3(0, 0, 4);
        // The body sits on the parent and the collider on the child, so the tests below can tell
        // which of the two objects is told and which is named.
        var feet = SceneObject.Create("Feet", runner.Transform);
        feet.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        feet.Add<ContactLog>();
        feet.Add<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        // A second log on the same object, switched off, which must stay empty while its enabled
        // neighbour gets both events.
        var asleep = feet.Add<ContactLog>();
        asleep.Enabled = false;
        var wall = Box("Wall", new Vector3(0, -0.5f, 3), new Vector3(4, 1, 0.5f));
        var line = Box("Line", new Vector3(0, -0.5f, 1.5f), new Vector3(4, 1, 0.2f), trigger: true);

        world.Step(90);

        Assert.Equal(["trigger Line", "collision Wall"], Log(runner));
        Assert.Equal(["trigger Line", "collision Wall"], Log(feet));
        Assert.Empty(asleep.Events);
        // The other side sees the body's object, not the child that carries the collider.
        Assert.Equal(["collision Runner"], Log(wall));
        // A trigger report names the object that carries the collider, unlike the collision report
        // above.
        Assert.Equal(["trigger Feet"], Log(line));
        var contact = wall.Get<ContactLog>()!.Collisions.Single();
        Assert.Same(feet.Get<BoxCollider>(), contact.Collider);
        // The wall's near face is at 3 - 0.25 = 2.75, so the contact point should lie close to it.
        Assert.InRange(contact.Point.Z, 2.6f, 2.85f);
        Assert.True(Vector3.Dot(contact.Normal, Vector3.UnitZ) > 0.99f, $"the wall is pushed along +z, got {contact.Normal}");
        var seenByRunner = runner.Get<ContactLog>()!.Collisions.Single();
        // Each side gets the normal in the direction it is pushed itself, so the two reports of
        // one contact have opposite normals. Each also carries the collider of the other side.
        Assert.True(Vector3.Dot(seenByRunner.Normal, -Vector3.UnitZ) > 0.99f, $"the runner is pushed along -z, got {seenByRunner.Normal}");
        Assert.Same(wall.Get<BoxCollider>(), seenByRunner.Collider);
    }

    [Fact]
    public void APairBeginsOncePerEntryAndAgainAfterItHasSeparated()
    {
        using var world = new PhysicsFixture();
        var mover = Box("Mover", new Vector3(0, 0, -2), Vector3.One);
        var line = Box("StartLine", Vector3.Zero, new Vector3(2, 2, 0.2f), trigger: true);
        // At x = 3 the runner has a lane of its own, clear of the trigger, which spans x from -1
        // to 1. The trigger and collision cases can so run side by side in one scene.
        var runner = Capsule("Runner", new Vector3(3, 0, -2));
        var wall = Box("Wall", new Vector3(3, 0, 0), new Vector3(1, 2, 0.5f));
        var driver = runner.Add<VelocityDriver>();

        // Sets the mover's place and the runner's velocity before each step, so that both phases
        // of a case run over the same frames.
        void Go(Vector3 moverStep, Vector3 runnerVelocity, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                mover.Transform.Position += moverStep;
                driver.Velocity = runnerVelocity;
                world.Step();
            }
        }

        // In and resting in the trigger / against the wall for a long while: one report each.
        Go(new Vector3(0, 0, 0.05f), new Vector3(0, 0, 3), 40);
        Go(Vector3.Zero, new Vector3(0, 0, 3), 120);
        Assert.Equal(["trigger StartLine"], Log(mover));
        Assert.Equal(["collision Wall"], Log(runner));
        // Out again, then back in.
        Go(new Vector3(0, 0, -0.05f), new Vector3(0, 0, -3), 40);
        // Sixty frames take the mover from -2 to 1, in through the trigger and out on the far
        // side. Leaving adds no line, so the count is still one per entry.
        Go(new Vector3(0, 0, 0.05f), new Vector3(0, 0, 3), 60);
        Assert.Equal(["trigger StartLine", "trigger StartLine"], Log(mover));
        Assert.Equal(["collision Wall", "collision Wall"], Log(runner));
        Assert.Equal(["trigger Mover", "trigger Mover"], Log(line));
    }

    [Fact]
    public void ADisabledColliderReportsNothingAndBeginsAfreshWhenEnabledInsideAPair()
    {
        using var world = new PhysicsFixture();
        var runner = Capsule("Runner", new Vector3(0, 0, -2));
        runner.Add<VelocityDriver>().Velocity = new Vector3(0, 0, 3);
        var capsule = runner.Get<CapsuleCollider>()!;
        var gate = Box("Gate", Vector3.Zero, new Vector3(4, 2, 0.5f), trigger: true);
        var gateCollider = gate.Get<BoxCollider>()!;
        gateCollider.Enabled = false;

        // The gate was switched off before the first step, so the runner can cross its place
        // without any pair being formed.
        world.Step(50);
        Assert.Empty(Log(runner));
        // The ray runs at a height of 0.95, inside the gate's half height of 1, so it would hit
        // the gate if that were enabled.
        Assert.False(World.Current.Physics.CastRay(new Vector3(-5, 0.95f, 0), Vector3.UnitX, 10, out _), "a disabled collider is not hit");

        // Switched on while the runner is inside it: a new entry.
        runner.Get<VelocityDriver>()!.Velocity = Vector3.Zero;
        runner.Transform.Position = new Vector3(0, 0, 0);
        gateCollider.Enabled = true;
        world.Step(5);
        Assert.Equal(["trigger Gate"], Log(runner));

        // The runner's own collider off and on again, still inside.
        capsule.Enabled = false;
        // These steps let the pair end while the capsule is off. Enabling it again then counts as
        // a new entry for both sides.
        world.Step(5);
        capsule.Enabled = true;
        world.Step(5);
        Assert.Equal(["trigger Gate", "trigger Gate"], Log(runner));
        Assert.Equal(["trigger Runner", "trigger Runner"], Log(gate));
    }

    /// <summary>Destroys or hides the object that touches its object, from the contact callback itself.</summary>
    private sealed class Remover : Component
    {
        public bool Hide;

        /// <summary>
        /// Runs while contacts are still being reported, so reports for the removed object that are
        /// yet to come in the same step must be dropped.
        /// </summary>
        protected internal override void OnTriggerBegin(Collider other)
        {
            if (Hide) other.Object.SetEnabled(false);
            else other.Object.Destroy();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnObjectDestroyedOrDeactivatedInACallbackLeavesEveryPairAtOnce(bool hide)
    {
        using var world = new PhysicsFixture();
        // The mover and its child reach both lines in the same step; the first line removes the mover.
        var first = Box("First", new Vector3(-0.3f, 0, 0), new Vector3(0.5f, 1.5f, 0.5f), trigger: true);
        // The first box reaches x from -0.55 to -0.05 and the second from 0.05 to 0.55. The mover
        // spans both, while the child, from 0.1 to 0.5, meets the second alone.
        var remover = first.Add<Remover>();
        remover.Hide = hide;
        var second = Box("Second", new Vector3(0.3f, 0, 0), new Vector3(0.5f, 1.5f, 0.5f), trigger: true);
        var mover = Box("Mover", new Vector3(0, 0, -1.2f), Vector3.One);
        var child = Box("Child", new Vector3(0.3f, 0, -1.2f), new Vector3(0.4f, 0.4f, 1f));
        child.Transform.SetParent(mover.Transform);
        mover.Add<FrameMover>().PerFrame = new Vector3(0, 0, 0.1f);
        // Fetched before stepping, because the mover may be destroyed by the time its log is
        // checked.
        var (moverLog, childLog) = (Log(mover), Log(child));

        world.Step(20);

        // Removed by the first side of its first pair, the mover hears of no pair at all.
        Assert.Equal(["trigger Mover"], Log(first));
        Assert.Empty(Log(second));
        Assert.Empty(moverLog);
        Assert.Empty(childLog);
        // A destroyed mover cannot come back, so the rest applies to the hidden one.
        if (!hide) return;
        // Shown again inside both lines: new entries for every pair.
        remover.Enabled = false;
        mover.SetEnabled(true);
        world.Step(2);
        Assert.Equal(["trigger Mover", "trigger Mover"], Log(first));
        Assert.Equal(["trigger Mover", "trigger Child"], Log(second));
        Assert.Equal(["trigger First", "trigger Second"], Log(mover));
        Assert.Equal(["trigger Second"], Log(child));
    }

    [Fact]
    public void LayersThatDoNotCollideNeitherPushNorReportAndTheMatrixIsReadAtEveryStep()
    {
        using var world = new PhysicsFixture();
        World.Current.Physics.SetLayersCollide(9, 0, false);
        // Asked with the layers the other way round: the setting holds for the pair in either
        // order, and layer 9 still collides with itself.
        Assert.False(World.Current.Physics.LayersCollide(0, 9));
        Assert.True(World.Current.Physics.LayersCollide(9, 9));
        var ground = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var line = Box("Line", new Vector3(0, 2, 0), new Vector3(20, 0.2f, 20), trigger: true);
        var crate = Box("Crate", new Vector3(0, 3, 0), Vector3.One, BodyKind.Dynamic);
        crate.Get<PhysicsBody>()!.UseGravity = true;
        // Set before the first step, so the crate has no contact on its first layer.
        crate.Layer = 9;

        world.Step(90);
        Assert.True(crate.Transform.Position.Y < -2f, $"a layer-9 crate falls through layer-0 ground, y = {crate.Transform.Position.Y}");
        Assert.Empty(Log(crate));
        Assert.Empty(Log(ground));

        // Put back on layer 0 above the ground: it lands and reports.
        crate.Layer = 0;
        crate.Transform.Position = new Vector3(0, 1, 0);
        // The crate kept its falling speed when it was moved, so that is cleared before it drops
        // the short way to the ground.
        crate.Get<PhysicsBody>()!.Velocity = Vector3.Zero;
        world.Step(60);
        // The ground's top is at 0 and the crate's half height is 0.5, so that is where its centre
        // rests.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(["collision Ground"], Log(crate));
        // The crate went through this trigger while on layer 9 and was put back below it, with its
        // top at 1.5 under the trigger's lower face at 1.9.
        Assert.Empty(Log(line));
    }
}
