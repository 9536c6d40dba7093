namespace Dunerush.Platform;

/// <summary>
/// Every voice playing in the world, with its play position, so tests can see what sounds and the
/// window can mirror it. Positions advance on unscaled time at the start of each frame: sound
/// goes on while the game is paused, as a phone's does. Ended voices are kept for reuse, so
/// playing a sound allocates nothing once a few have played.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    private readonly List<AudioVoice> voices = new();
    // Voices that ended this frame still read as ended to anyone holding one; they are reused from the next frame on.
    private readonly List<AudioVoice> ended = new();
    private readonly Stack<AudioVoice> spare = new();

    public IReadOnlyList<AudioVoice> Voices => voices;

    internal AudioVoice Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        var voice = spare.Count > 0 ? spare.Pop() : new AudioVoice();
        voice.Begin(World, source, clip, volumeScale, oneShot, World.FrameCount);
        voices.Add(voice);
        return voice;
    }

    /// <summary>Stops the sound <paramref name="serial"/> names; a voice that has since moved on to another sound is left alone.</summary>
    internal void Stop(AudioVoice voice, long serial)
    {
        if (voice.Serial != serial || !voice.IsPlaying) return;
        voice.IsPlaying = false;
        voices.Remove(voice);
        ended.Add(voice);
    }

    internal void StopAll(AudioSource source)
    {
        foreach (var voice in voices)
            if (voice.Source == source) voice.IsPlaying = false;
        Sweep();
    }

    protected internal override void AfterInput()
    {
        foreach (var voice in ended)
        {
            voice.Clear();
            spare.Push(voice);
        }
        ended.Clear();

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
        Sweep();
    }

    protected internal override void ComponentReleased(Component component)
    {
        if (component is AudioSource source) StopAll(source);
    }

    private void Sweep()
    {
        var kept = 0;
        for (var i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            if (voice.IsPlaying) voices[kept++] = voice;
            else ended.Add(voice);
        }
        voices.RemoveRange(kept, voices.Count - kept);
    }
}
