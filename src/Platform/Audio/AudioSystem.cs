namespace Dunerush.Platform;

/// <summary>
/// Every voice playing in the world, with its play position, so tests can see what sounds and the
/// window can mirror it. Positions advance on unscaled time at the start of each frame: sound
/// goes on while the game is paused, as a phone's does.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    private readonly List<AudioVoice> voices = new();

    /// <summary>Silences all output (voices still run, heard at volume 0). A launch setting, kept across worlds.</summary>
    public static bool Muted { get; set; }

    public IReadOnlyList<AudioVoice> Voices => voices;

    internal AudioVoice Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        var voice = new AudioVoice(source, clip, volumeScale, oneShot, World.FrameCount);
        voices.Add(voice);
        return voice;
    }

    internal void Stop(AudioVoice voice)
    {
        voice.IsPlaying = false;
        voices.Remove(voice);
    }

    internal void StopAll(AudioSource source)
    {
        foreach (var voice in voices)
            if (voice.Source == source) voice.IsPlaying = false;
        voices.RemoveAll(static v => !v.IsPlaying);
    }

    protected internal override void AfterInput()
    {
        var dt = World.UnscaledDelta;
        foreach (var voice in voices)
        {
            // A voice started this frame (by a click handler, say) has not played yet.
            if (voice.StartFrame >= World.FrameCount) continue;
            var length = voice.Clip.Length;
            var position = voice.Position + dt;
            if (position < length - 1e-6f) voice.Position = position;
            else if (voice.Loops) voice.Position = position % length;
            else voice.IsPlaying = false;
        }
        voices.RemoveAll(static v => !v.IsPlaying);
    }

    protected internal override void ComponentReleased(Component component)
    {
        if (component is AudioSource source) StopAll(source);
    }
}
