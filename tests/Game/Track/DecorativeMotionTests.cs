/*
 * Checks the motion and effects that dress the track: tumbling stones, spinning props, rocking
 * ships, particle effects that remove themselves and a mesh that mirrors another. Each test adds
 * the component to a bare object, steps the host frame by frame and compares the result with a
 * value worked out by hand. Stones and props move only while isGameLoaded is true, whereas the
 * ship rocks and the effect removes itself with it false.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Track;

public sealed class DecorativeMotionTests
{
    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, so 0.5
    /// means 120 degrees. The absolute value treats q and -q as the same rotation, and the clamp
    /// stops a rounded 1.0000001 from turning Acos into NaN.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void StonesKeepOneOfFourSpinsAndTumbleAboutTheWorldAxesOnlyWhileTheRaceRuns()
    {
        using var track = new TrackFixture();
        var stones = new List<StoneRotater>();
        // Enough stones for all four spins to turn up; with only a few, the set comparison below
        // could miss one by chance.
        for (var i = 0; i < 40; i++)
        {
            var stone = SceneObject.Create("Stone");
            stone.Transform.Rotation = Euler.ToQuaternion(new Vector3(0f, 30f, 0f));
            stones.Add(stone.Add<StoneRotater>());
        }
        track.Manager.isGameLoaded = false;
        track.Host.Step(10);
        Assert.All(stones, s => Assert.True(Angle(Euler.ToQuaternion(new Vector3(0f, 30f, 0f)), s.Transform.Rotation) < 1e-3f));
        // Read before the race has run, so each stone must already have its spin by then.
        var spins = stones.Select(s => s.Spin).ToHashSet();
        Assert.Equal(new HashSet<Vector3> { new(-4, -1, 0), new(-4, 0, 0), new(-5, -1, 0), new(-5, 0, 0) }, spins);

        track.Manager.isGameLoaded = true;
        var stoneA = stones[0];
        var before = stoneA.Transform.Rotation;
        track.Host.Step();
        // With the spin on the left it is applied after the present rotation, hence about the
        // world axes; on the right, as in the prop test, it would turn about the object's own
        // axes.
        var expected = Euler.ToQuaternion(stoneA.Spin) * before;
        Assert.True(Angle(expected, stoneA.Transform.Rotation) < 0.01f);
        var spin = stoneA.Spin;
        track.Host.Step(20);
        Assert.Equal(spin, stoneA.Spin);
    }

    [Fact]
    public void APropSpinsItsStepPerFrameAboutItsOwnAxesWhileTheRaceRuns()
    {
        using var track = new TrackFixture();
        var prop = SceneObject.Create("Prop");
        // Tilted by 90 degrees so that the prop's own y axis differs from the world's; upright,
        // the test could not tell them apart. The expected turn is yMax × speed = 2 × 1.5 = 3
        // degrees a frame, or 30 over ten frames, and the 50s in xMin and yMin must not show in
        // it.
        prop.Transform.Rotation = Euler.ToQuaternion(new Vector3(90f, 0f, 0f));
        var spin = prop.Add<PropRotation>();
        spin.xMin = 50f;
        spin.yMin = 50f;
        spin.yMax = 2f;
        spin.speed = 1.5f;
        var start = prop.Transform.Rotation;
        track.Host.Step(10);
        Assert.True(Angle(start * Euler.ToQuaternion(new Vector3(0f, 30f, 0f)), prop.Transform.Rotation) < 0.01f);

        track.Manager.isGameLoaded = false;
        var still = prop.Transform.Rotation;
        track.Host.Step(10);
        Assert.Equal(still, prop.Transform.Rotation);
    }

    [Fact]
    public void AShipRocksToItsRollAndBackEveryTwoSecondsFromARandomStartRaceOrNot()
    {
        using var track = new TrackFixture(seed: 7);
        track.Manager.isGameLoaded = false;
        var ship = SceneObject.Create("Ship");
        ship.Add<RotateShip>().rotation = new Vector3(0f, 0f, 10f);
        var rolls = new List<(float time, float roll)>();
        // Eight seconds at 60 frames a second leave room for a start delay of up to two seconds
        // and a full four-second rock.
        for (var i = 0; i < 8 * 60; i++)
        {
            track.Host.Step();
            // Euler angles may come back as 0 to 360, so a roll just below zero reads as nearly
            // 360 and is brought back to a small negative number before the range checks.
            var z = ship.Transform.LocalEulerAngles.Z;
            rolls.Add((World.Current.SinceStart, z > 180f ? z - 360f : z));
        }
        var start = rolls.First(r => r.roll > 1e-3f).time;
        Assert.InRange(start, 0f, 2f + 1f / 60f);
        Assert.All(rolls, r => Assert.InRange(r.roll, -1e-3f, 10.001f));
        // The window ends just after the expected peak at two seconds, so a later rock cannot
        // supply the maximum. The search for the low starts at three seconds for a like reason: it
        // must not pick the beginning of the rise.
        var peak = rolls.Where(r => r.time > start && r.time < start + 2.1f).MaxBy(r => r.roll);
        Assert.InRange(peak.roll, 9.99f, 10.001f);
        Assert.InRange(peak.time - start, 1.95f, 2.05f);
        var low = rolls.Where(r => r.time > start + 3f && r.time < start + 4.1f).MinBy(r => r.roll);
        Assert.InRange(low.roll, -1e-3f, 0.01f);
        Assert.InRange(low.time - start, 3.95f, 4.05f);
    }

    /// <summary>
    /// Emits five particles at time zero and no more. Equal lifetime limits make the end
    /// predictable: the last particle goes after the given lifetime, not after the 0.2 second
    /// duration.
    /// </summary>
    private static ParticleEmitter Burst(SceneObject obj, float lifetime)
    {
        var emitter = obj.Add<ParticleEmitter>();
        emitter.Looping = false;
        emitter.Duration = 0.2f;
        emitter.Rate = 0f;
        emitter.Bursts.Add(new ParticleBurst(0f, 5));
        emitter.MinLifetime = lifetime;
        emitter.MaxLifetime = lifetime;
        return emitter;
    }

    [Fact]
    public void AParticleEffectIsKeptUntilItsLastChildEmitterHasFinished()
    {
        using var track = new TrackFixture();
        track.Manager.isGameLoaded = false;
        var effect = SceneObject.Create("Effect");
        Burst(effect, 0.3f);
        Burst(SceneObject.Create("Sparks", effect.Transform), 2f);
        effect.Add<AutoDistructParticle>();
        // After one second the root's 0.3 second particles are gone, but the child's last for two,
        // so the effect must still be there.
        track.Host.Step(60);
        Assert.True(effect.IsAlive);
        track.Host.RunUntil(() => !effect.IsAlive, 120, "the effect to remove itself");
        Assert.InRange(World.Current.SinceStart, 2f, 2.1f);
    }

    [Fact]
    public void ASyncedMeshShowsAFreshCopyOfTheOtherMeshEveryFrame()
    {
        using var track = new TrackFixture();
        var source = SceneObject.Create("Spline").Add<MeshRenderer>();
        // A copy, because the test rewrites the vertices later and must not change the cube mesh
        // itself.
        source.Mesh = Mesh.Cube.Copy("Spline mesh");
        var mirror = SceneObject.Create("Mirror");
        var shown = mirror.Add<MeshRenderer>();
        var sync = mirror.Add<meshSync>();
        sync.splineMesh = source;
        using var log = Log.CaptureThread();
        track.Host.Step();
        // One frame logs the source mesh twice, and nothing else is logged in that step.
        Assert.Equal([source.Mesh.ToString(), source.Mesh.ToString()], log.Lines);
        Assert.NotSame(source.Mesh, shown.Mesh);
        Assert.Equal(source.Mesh.Vertices, shown.Mesh!.Vertices);

        var grown = source.Mesh.Vertices.Select(v => v * 3f).ToArray();
        source.Mesh.SetData(grown, source.Mesh.Indices, source.Mesh.Normals, source.Mesh.Uvs);
        // Taken before the step, so that the comparison below shows the mirror was rewritten in
        // that frame.
        var version = shown.Mesh.Version;
        track.Host.Step();
        Assert.Equal(grown, shown.Mesh!.Vertices);
        Assert.NotSame(grown, shown.Mesh.Vertices);
        Assert.True(shown.Mesh.Version > version);
        Assert.Equal(source.Mesh.LocalBounds, shown.Mesh.LocalBounds);
    }
}
