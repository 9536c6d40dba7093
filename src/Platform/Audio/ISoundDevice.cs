namespace Dunerush.Platform;

/// <summary>What a sound output does with its own sounds: start one for a voice, follow the voice each frame, let it go.</summary>
public interface ISoundDevice<TSound> where TSound : struct
{
    TSound Start(AudioVoice voice);

    /// <summary>Once a frame while the voice plays, from the frame it started.</summary>
    void Follow(ref TSound sound, AudioVoice voice);

    void Release(ref TSound sound);
}
