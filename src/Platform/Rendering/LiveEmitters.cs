namespace Dunerush.Platform;

/// <summary>
/// Every particle emitter of a world that has not been let go, in creation order, for a drawer to
/// walk without copying: <c>foreach (var emitter in visibility.LiveEmitters)</c>.
/// </summary>
public readonly struct LiveEmitters
{
    private readonly List<ParticleEmitter?> emitters;

    internal LiveEmitters(List<ParticleEmitter?> emitters) => this.emitters = emitters;

    public Enumerator GetEnumerator() => new(emitters);

    public struct Enumerator
    {
        private readonly List<ParticleEmitter?> emitters;
        private int index;

        internal Enumerator(List<ParticleEmitter?> emitters)
        {
            this.emitters = emitters;
            index = -1;
            Current = null!;
        }

        public ParticleEmitter Current { get; private set; }

        public bool MoveNext()
        {
            // Released emitters leave a null slot until the next pass.
            while (++index < emitters.Count)
                if (emitters[index] is { } emitter)
                {
                    Current = emitter;
                    return true;
                }
            return false;
        }
    }
}
