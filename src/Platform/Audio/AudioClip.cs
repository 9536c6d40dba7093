namespace Dunerush.Platform;

/// <summary>A sound made of mono float samples from -1 to 1, usually synthesised by code (see <see cref="Synth"/>).</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    [ProcessWide("Clip ids are unique in the process, so a sound output shared by worlds never mixes two clips up.")]
    private static int nextId;

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Unique per clip in the process; lets the window key its uploads cheaply.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0) throw new ArgumentException($"Clip \"{name}\" has no samples.", nameof(samples));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Clip \"{name}\" needs a positive sample rate.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
