namespace Dunerush.Platform;

/// <summary>
/// Plays clips: one main voice (<see cref="Play"/>, <see cref="Stop"/>, looping as <see cref="Loop"/>
/// says, as music wants) and any number of one-shots that overlap on top of it. A source that is
/// disabled, or whose object is inactive, is silent: disabling stops everything on it and plays
/// are ignored until it is enabled again, when <see cref="PlayOnEnable"/> restarts the main clip.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private AudioVoice? main;
    // The voice object may carry another sound once this one has ended; the serial says whether it is still ours.
    private long mainSerial;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>Plays <see cref="Clip"/> each time the source becomes enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>0 to 1; applies at once to everything playing on the source.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the main voice is playing (one-shots aside).</summary>
    public bool IsPlaying => main is not null && main.Serial == mainSerial && main.IsPlaying;

    /// <summary>Starts <see cref="Clip"/> from the beginning on the main voice.</summary>
    public void Play()
    {
        if (Clip is null || !IsRunning) return;
        var system = Object.World.System<AudioSystem>();
        if (main is not null) system.Stop(main, mainSerial);
        main = system.Start(this, Clip, 1f, oneShot: false);
        mainSerial = main.Serial;
    }

    public void Stop()
    {
        if (main is not null) Object.World.FindSystem<AudioSystem>()?.Stop(main, mainSerial);
        main = null;
    }

    /// <summary>Plays a clip once over whatever the source is playing, at <paramref name="volumeScale"/> times the source's volume.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsRunning) return;
        Object.World.System<AudioSystem>().Start(this, clip, Math.Max(0f, volumeScale), oneShot: true);
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled()
    {
        main = null;
        Object.World.FindSystem<AudioSystem>()?.StopAll(this);
    }
}
