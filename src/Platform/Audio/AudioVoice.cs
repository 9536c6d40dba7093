namespace Dunerush.Platform;

/// <summary>
/// One sound playing on a source: the source's main clip or a one-shot over it. Voices are reused:
/// once a voice has ended it reads as ended for the rest of that frame, and from the next frame's
/// audio step on the same object may carry a newer sound, with a new <see cref="Serial"/>. Whoever
/// keeps a voice across frames keeps its serial with it and compares.
/// </summary>
public sealed class AudioVoice
{
    [ProcessWide("Voice serials are unique in the process, so an output that outlives a world never takes an old voice for a new one.")]
    private static long lastSerial;

    internal AudioVoice() { }

    /// <summary>Unique per sound played in the process, never reused; tells a reused voice from the sound it carried before.</summary>
    public long Serial { get; private set; }

    public AudioSource Source { get; private set; } = null!;
    public AudioClip Clip { get; private set; } = null!;

    /// <summary>The one-shot's own volume factor; the source's volume applies on top, live.</summary>
    public float VolumeScale { get; private set; }

    public bool IsOneShot { get; private set; }

    /// <summary>The main voice follows the source's looping flag; one-shots never loop.</summary>
    public bool Loops => !IsOneShot && Source is { Loop: true };

    /// <summary>Seconds played, advanced on unscaled time.</summary>
    public float Position { get; internal set; }

    internal long StartFrame { get; private set; }

    /// <summary>False once the voice has ended or was stopped.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>What is heard: the source's volume times the voice's, or 0 while muted.</summary>
    public float Volume => Source is null || world is null || world.Muted ? 0f : Source.Volume * VolumeScale;

    // The world whose mute switch this voice hears.
    private World? world;

    internal void Begin(World world, AudioSource source, AudioClip clip, float volumeScale, bool oneShot, long startFrame)
    {
        this.world = world;
        Serial = Interlocked.Increment(ref lastSerial);
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        IsOneShot = oneShot;
        StartFrame = startFrame;
        Position = 0f;
        IsPlaying = true;
    }

    // A spare voice must not keep an unloaded scene's source, and all it holds, alive.
    internal void Clear()
    {
        IsPlaying = false;
        world = null;
        Source = null!;
        Clip = null!;
    }
}
