using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// Lets out particles from its object's position and moves them on scaled time: a steady rate
/// and bursts, a lifetime, a start speed in a cone around a direction, gravity, a start size and a
/// colour that runs from <see cref="StartColor"/> to <see cref="EndColor"/> over each life. Emitters
/// on child objects are its child emitters: <see cref="Play"/>, <see cref="Stop"/> and
/// <see cref="IsStillAlive"/> take them along. The window draws the particles as camera-facing squares.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] particles = new Particle[16];
    private int count;
    private float cycleTime;
    private float emitDebt;
    private bool playing;
    private Random? random;
    private bool drawn;
    private int? seed;

    /// <summary>Particles let out per second while emitting.</summary>
    public float Rate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();

    private float duration = 1f;

    /// <summary>Length of one emission cycle, seconds; bursts fire at their time within each cycle.</summary>
    public float Duration
    {
        get => duration;
        set => duration = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An emission cycle must last more than 0 seconds.");
    }

    /// <summary>Starts a new cycle after each one; otherwise emission ends after one <see cref="Duration"/>.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Starts emitting when the emitter starts.</summary>
    public bool PlayOnStart { get; set; } = true;

    public float MinLifetime { get; set; } = 1f;
    public float MaxLifetime { get; set; } = 1f;
    public float MinSpeed { get; set; } = 1f;
    public float MaxSpeed { get; set; } = 1f;

    /// <summary>The central direction of emission, in the object's own axes.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle in degrees of the cone around <see cref="Direction"/>; 180 is every way.</summary>
    public float Spread { get; set; } = 25f;

    /// <summary>Downward acceleration, units per second squared.</summary>
    public float Gravity { get; set; }

    public float MinSize { get; set; } = 0.2f;
    public float MaxSize { get; set; } = 0.2f;

    /// <summary>Size at the end of a life, as a share of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Drawn on each particle; none gives a soft round dot.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Additive blending (glows) instead of ordinary see-through blending.</summary>
    public bool Additive { get; set; }

    /// <summary>At most this many particles live at once; more are not let out.</summary>
    public int MaxParticles { get; set; } = 500;

    /// <summary>Seed of this emitter's own random draws; by default taken from its creation order, so runs repeat without touching the game's random source.</summary>
    public int? Seed
    {
        get => seed;
        set
        {
            seed = value;
            // The source made ahead at start takes a seed set before the first particle.
            if (!drawn) random = null;
        }
    }

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    public int ParticleCount => count;

    /// <summary>Still letting out particles (playing and within its duration, or looping).</summary>
    public bool IsEmitting => playing && (Looping || cycleTime < Duration);

    /// <summary>The colour of a particle at its point in life.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life);

    public float SizeOf(in Particle p) => p.Size * (1f + (EndSizeFactor - 1f) * p.Life);

    /// <summary>Own particles alive or still emitting, or the same of any child emitter.</summary>
    public bool IsStillAlive(bool withChildren = true)
    {
        if (count > 0 || IsEmitting) return true;
        return withChildren && AnyChildAlive(Transform);
    }

    private static bool AnyChildAlive(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.IsAlive) continue;
            var components = child.Components;
            for (var j = 0; j < components.Count; j++)
                if (components[j] is ParticleEmitter e && e.Alive() && (e.count > 0 || e.IsEmitting)) return true;
            if (AnyChildAlive(child.Transform)) return true;
        }
        return false;
    }

    /// <summary>Starts a new cycle (bursts again) here and in every child emitter.</summary>
    public void Play(bool withChildren = true)
    {
        playing = true;
        cycleTime = 0f;
        emitDebt = 0f;
        if (withChildren) ForChildren(Transform, static e => e.Play(false));
    }

    /// <summary>Stops letting out particles; those alive live on.</summary>
    public void Stop(bool withChildren = true)
    {
        playing = false;
        if (withChildren) ForChildren(Transform, static e => e.Stop(false));
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren) ForChildren(Transform, static e => e.Clear(false));
    }

    /// <summary>Lets out <paramref name="number"/> particles now.</summary>
    public void Emit(int number)
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < number; i++) Spawn(origin, rotation);
    }

    private static void ForChildren(Transform t, Action<ParticleEmitter> act)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            var components = child.Components;
            for (var j = 0; j < components.Count; j++)
                if (components[j] is ParticleEmitter e && e.Alive()) act(e);
            ForChildren(child.Transform, act);
        }
    }

    protected internal override void OnCreate() => Object.World.System<VisibilitySystem>().Register(this);

    protected internal override void OnStart()
    {
        // Made while the object comes in, not at its first particle in the middle of a race.
        random ??= NewRandom();
        var room = Math.Min(MaxParticles, PeakEstimate());
        if (room > particles.Length) Array.Resize(ref particles, room);
        if (PlayOnStart) Play(withChildren: false);
    }

    private Random NewRandom() => new(Seed ?? (int)(Sequence * 7919 % int.MaxValue));

    /// <summary>About the most particles alive at once: what a cycle lets out, times the cycles a particle outlives.</summary>
    private int PeakEstimate()
    {
        var perCycle = Rate * Duration;
        for (var b = 0; b < Bursts.Count; b++) perCycle += Bursts[b].Count;
        var cycles = Looping ? MathF.Ceiling(MaxLifetime / Duration) + 1f : 1f;
        var peak = perCycle * cycles + 1f;
        return peak < MaxParticles ? (int)MathF.Ceiling(peak) : MaxParticles;
    }

    protected internal override void OnUpdate() => Simulate(Object.World.Delta);

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector3(0f, -Gravity * dt, 0f);
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            i++;
        }

        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var remaining = dt;
        while (remaining > 0f && IsEmitting)
        {
            var step = MathF.Min(remaining, Duration - cycleTime);
            var stepEnd = cycleTime + step;
            for (var b = 0; b < Bursts.Count; b++)
            {
                var burst = Bursts[b];
                if (burst.Time >= cycleTime && burst.Time < stepEnd)
                    for (var k = 0; k < burst.Count; k++) Spawn(origin, rotation);
            }
            emitDebt += Rate * step;
            var whole = (int)emitDebt;
            emitDebt -= whole;
            for (var k = 0; k < whole; k++) Spawn(origin, rotation);
            cycleTime = stepEnd;
            remaining -= step;
            if (cycleTime >= Duration && Looping) cycleTime = 0f;
        }
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        if (count >= MaxParticles) return;
        random ??= NewRandom();
        drawn = true;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(MaxParticles, particles.Length * 2));
        var direction = Vector3.Transform(SpreadDirection(), rotation);
        particles[count++] = new Particle
        {
            Position = origin,
            Velocity = direction * Between(MinSpeed, MaxSpeed),
            Lifetime = MathF.Max(1e-3f, Between(MinLifetime, MaxLifetime)),
            Size = Between(MinSize, MaxSize),
        };
    }

    private float Between(float min, float max) => min + (max - min) * (float)random!.NextDouble();

    private Vector3 SpreadDirection()
    {
        var axis = Direction.LengthSquared() > 0f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        var spread = Math.Clamp(Spread, 0f, 180f) * MathF.PI / 180f;
        // Uniform over the spherical cap: cos of the angle off the axis is uniform.
        var cosAngle = 1f - (float)random!.NextDouble() * (1f - MathF.Cos(spread));
        var sinAngle = MathF.Sqrt(MathF.Max(0f, 1f - cosAngle * cosAngle));
        var turn = (float)random.NextDouble() * 2f * MathF.PI;
        var side = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, axis);
        return axis * cosAngle + (side * MathF.Cos(turn) + up * MathF.Sin(turn)) * sinAngle;
    }
}
