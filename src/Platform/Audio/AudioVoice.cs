namespace Dunerush.Platform;

/// <summary>One sound playing on a source: the source's main clip or a one-shot over it.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot, long startFrame)
    {
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        IsOneShot = oneShot;
        StartFrame = startFrame;
    }

    public AudioSource Source { get; }
    public AudioClip Clip { get; }

    /// <summary>The one-shot's own volume factor; the source's volume applies on top, live.</summary>
    public float VolumeScale { get; }

    public bool IsOneShot { get; }

    /// <summary>The main voice follows the source's looping flag; one-shots never loop.</summary>
    public bool Loops => !IsOneShot && Source.Loop;

    /// <summary>Seconds played, advanced on unscaled time.</summary>
    public float Position { get; internal set; }

    internal long StartFrame { get; }

    /// <summary>False once the voice has ended or was stopped.</summary>
    public bool IsPlaying { get; internal set; } = true;

    /// <summary>What is heard: the source's volume times the voice's, or 0 while muted.</summary>
    public float Volume => AudioSystem.Muted ? 0f : Source.Volume * VolumeScale;
}
