/*
 * Checks particle emitters by stepping a host and reading back counts, positions, colours and
 * sizes: how long an effect counts as alive, how rate and bursts add up, and what gravity, seeds
 * and the spread cone do. Emission happens as the host steps, so a test sets up its emitter first,
 * often through OneShot, and then lets time pass. Expected numbers follow from lifetimes and
 * elapsed time, with ranges where frame times make the sum inexact.
 */
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Rendering;

public sealed class ParticleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With no steady rate and no looping, every particle comes from the single burst at time 0,
    /// and equal lifetime limits make them die together. The count is therefore exactly the burst
    /// until the lifetime has passed. A parent makes the new emitter part of that parent's effect.
    /// </summary>
    private static ParticleEmitter OneShot(string name, float lifetime, int burst, Transform? parent = null)
    {
        var emitter = SceneObject.Create(name, parent).Add<ParticleEmitter>();
        emitter.Looping = false;
        emitter.Duration = 0.5f;
        emitter.Rate = 0f;
        emitter.Bursts.Add(new ParticleBurst(0f, burst));
        emitter.MinLifetime = emitter.MaxLifetime = lifetime;
        return emitter;
    }

    [Fact]
    public void AOneShotEffectLivesUntilItsLastParticleDies()
    {
        var emitter = OneShot("Puff", 1f, 12);
        host.Step();
        Assert.Equal(12, emitter.ParticleCount);
        Assert.True(emitter.IsStillAlive());
        // At about 0.7 s the emission of 0.5 s is over but the particles, which last 1 s, remain;
        // the next 0.4 s takes them past their end.
        host.Seconds(0.7f);
        Assert.False(emitter.IsEmitting);
        Assert.True(emitter.IsStillAlive());
        host.Seconds(0.4f);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsStillAlive());
    }

    [Fact]
    public void AChildEmitterThatStillLivesKeepsItsParentEffectAlive()
    {
        var parent = OneShot("Splash", 0.5f, 5);
        var child = OneShot("Drops", 2f, 3, parent.Transform);
        var grandchild = OneShot("Mist", 3f, 1, child.Transform);
        // After 1 s the parent's particles (0.5 s) are gone, while those of the child (2 s) and
        // grandchild (3 s) remain.
        host.Seconds(1f);
        Assert.Equal(0, parent.ParticleCount);
        Assert.False(parent.IsStillAlive(withChildren: false));
        Assert.True(parent.IsStillAlive());
        // At 2.5 s the child is spent too, so the check on the parent has to look past a dead
        // child to the level below.
        host.Seconds(1.5f);
        Assert.False(child.IsStillAlive(withChildren: false));
        Assert.True(parent.IsStillAlive(), "the grandchild's particle still lives");
        host.Seconds(1f);
        Assert.False(grandchild.IsStillAlive());
        Assert.False(parent.IsStillAlive());
    }

    [Fact]
    public void ALoopingEmitterLivesUntilStoppedAndItsParticlesAreGone()
    {
        var emitter = SceneObject.Create("Smoke").Add<ParticleEmitter>();
        emitter.Rate = 20f;
        emitter.MinLifetime = emitter.MaxLifetime = 0.5f;
        host.Seconds(5f);
        Assert.True(emitter.IsStillAlive());
        // 20 a second living half a second: about ten at any time.
        Assert.InRange(emitter.ParticleCount, 9, 11);
        emitter.Stop();
        // The youngest particle may have almost its full 0.5 s left at the stop, so some still
        // live after 0.25 s and none after 0.55 s.
        host.Seconds(0.25f);
        Assert.True(emitter.IsStillAlive());
        host.Seconds(0.3f);
        Assert.False(emitter.IsStillAlive());
    }

    [Fact]
    public void RateAndBurstsRepeatEveryCycleOfALoopingEmitter()
    {
        var emitter = SceneObject.Create("Fountain").Add<ParticleEmitter>();
        emitter.Rate = 10f;
        emitter.Duration = 1f;
        emitter.Bursts.Add(new ParticleBurst(0.5f, 7));
        // Nothing dies within the three seconds, so the count is the total let out: bursts at 0.5,
        // 1.5 and 2.5 s plus about 30 from the rate.
        emitter.MinLifetime = emitter.MaxLifetime = 100f;
        host.Seconds(3f);
        // Three bursts exactly; the steady rate may round one particle short over the sum of frame times.
        Assert.InRange(emitter.ParticleCount, 3 * 7 + 29, 3 * 7 + 30);
    }

    [Fact]
    public void ParticlesFallWithGravityOnScaledTimeAndFreezeWhenTimeStops()
    {
        var emitter = OneShot("Stone", 10f, 1);
        // Without starting speed, gravity alone moves the particle, which makes the fall easy to
        // work out.
        emitter.MinSpeed = emitter.MaxSpeed = 0f;
        emitter.Gravity = 10f;
        emitter.Transform.Position = new Vector3(1, 5, 2);
        host.Seconds(1f);
        var p = emitter.Particles[0];
        // About half of g·t² after a second of steps; x and z untouched.
        Assert.InRange(p.Position.Y, 5f - 5.3f, 5f - 4.7f);
        Assert.Equal(1f, p.Position.X, 4);
        World.Current.TimeScale = 0f;
        host.Seconds(1f);
        Assert.Equal(p.Position, emitter.Particles[0].Position);
    }

    [Fact]
    public void ColourAndSizeRunOverEachLife()
    {
        var emitter = OneShot("Spark", 1f, 1);
        emitter.StartColor = Color.Red;
        emitter.EndColor = Color.Blue.WithAlpha(0f);
        emitter.MinSize = emitter.MaxSize = 2f;
        emitter.EndSizeFactor = 0f;
        host.Step(30);
        var p = emitter.Particles[0];
        var color = emitter.ColorOf(p);
        // Thirty steps bring a life of 1 s to about its middle, where red has fallen to 0.5, blue
        // has risen to 0.5 and the size has gone from 2 to 1.
        Assert.InRange(p.Life, 0.45f, 0.55f);
        Assert.InRange(color.R, 0.45f, 0.55f);
        Assert.InRange(color.B, 0.45f, 0.55f);
        Assert.InRange(emitter.SizeOf(p), 0.9f, 1.1f);
    }

    [Fact]
    public void TheSameSeedLetsOutTheSameParticlesAndAnotherSeedOthers()
    {
        Vector3[] Run(int seed)
        {
            var emitter = OneShot("Seeded" + seed, 5f, 8);
            emitter.Seed = seed;
            emitter.Spread = 60f;
            emitter.MinSpeed = 1f;
            emitter.MaxSpeed = 3f;
            host.Step(10);
            return emitter.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        var first = Run(4);
        // The first run's emitter is still in the world, so an equal result also shows that
        // emitters do not draw from one common random sequence.
        Assert.Equal(first, Run(4));
        Assert.NotEqual(first, Run(5));
    }

    [Fact]
    public void ASeedSetAfterStartButBeforeTheFirstParticleStillDecidesTheParticles()
    {
        Vector3[] Run(bool seedLate)
        {
            var emitter = OneShot("Late" + seedLate, 5f, 20);
            // Moving the burst to 0.3 s lets the first step pass without a particle, which leaves
            // a gap for the late seed.
            emitter.Bursts[0] = new ParticleBurst(0.3f, 20);
            emitter.Spread = 60f;
            emitter.MaxSpeed = 3f;
            if (!seedLate) emitter.Seed = 9;
            host.Step();
            if (seedLate) emitter.Seed = 9;
            host.Step(30);
            Assert.Equal(20, emitter.ParticleCount);
            return emitter.Particles.ToArray().Select(p => p.Position - emitter.Transform.Position).ToArray();
        }
        Assert.Equal(Run(seedLate: false), Run(seedLate: true));
    }

    [Fact]
    public void DirectionsStayWithinTheSpreadConeAboutTheTurnedEmitter()
    {
        var emitter = OneShot("Cone", 5f, 200);
        emitter.Direction = Vector3.UnitZ;
        emitter.Spread = 20f;
        emitter.Transform.Rotation = Euler.ToQuaternion(new Vector3(0, 90, 0));
        host.Step();
        // A quarter turn about y carries the emitter's +z onto +x, so the cone must be centred
        // there.
        var axis = Vector3.UnitX;
        foreach (var p in emitter.Particles)
        {
            // Rounding can push the dot product of two unit vectors slightly above 1, where Acos
            // would give NaN; the clamp prevents that, and the extra 0.01° below allows for the
            // remaining error.
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p.Velocity), axis), -1f, 1f)) * 180f / MathF.PI;
            Assert.InRange(angle, 0f, 20.01f);
        }
    }
}
