using System.Runtime.InteropServices;
using Dunerush.Platform;
using Raylib_cs;

namespace Dunerush.Desktop;

/// <summary>
/// Plays what the world's audio sources play, through Raylib: every voice the audio system lists
/// sounds here, one-shots as overlapping aliases of one sound per clip, looping voices as music
/// streams. Volumes follow the sources each frame. With no audio device the game runs silent.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable, ISoundDevice<AudioOutput.Playing>
{
    /// <summary>
    /// IsMusic tells which handle is valid; the other stays at its default, so test the flag before
    /// touching either.
    /// </summary>
    internal struct Playing
    {
        public Sound Alias;
        public Music Music;
        public bool IsMusic;
    }

    private readonly Dictionary<int, Sound> sounds = new();
    private readonly Dictionary<int, (IntPtr data, int size)> wavs = new();
    private readonly VoiceMirror<Playing> playing;
    private bool ready;

    public AudioOutput() => playing = new VoiceMirror<Playing>(this);

    public void Open(Log log)
    {
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        // The one line a player sees about it; the sound system's own account is in the log.
        if (!ready) log.Inform("No audio device: the game runs silent.");
    }

    public void Sync(World world)
    {
        // Without a device nothing is started, so the caches stay empty and Dispose has nothing to
        // free.
        if (ready) playing.Sync(world.FindSystem<AudioSystem>());
    }

    public Playing Start(AudioVoice voice)
    {
        var started = new Playing();
        if (voice.Loops)
        {
            var (data, size) = Wav(voice.Clip);
            started.IsMusic = true;
            // Raylib reads the type as a C string and picks the decoder by it, hence the closing
            // zero byte.
            fixed (byte* type = ".wav\0"u8) started.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, size);
            started.Music.Looping = true;
            Raylib.SetMusicVolume(started.Music, voice.Volume);
            Raylib.PlayMusicStream(started.Music);
        }
        else
        {
            // An alias shares the clip's samples but has its own position and volume, so one clip
            // can overlap itself.
            started.Alias = Raylib.LoadSoundAlias(SoundOf(voice.Clip));
            Raylib.SetSoundVolume(started.Alias, voice.Volume);
            Raylib.PlaySound(started.Alias);
        }
        return started;
    }

    public void Follow(ref Playing sound, AudioVoice voice)
    {
        if (sound.IsMusic)
        {
            Raylib.SetMusicVolume(sound.Music, voice.Volume);
            // Raylib refills a stream's buffers only in this call; music goes quiet if frames stop
            // making it.
            Raylib.UpdateMusicStream(sound.Music);
        }
        else
        {
            Raylib.SetSoundVolume(sound.Alias, voice.Volume);
        }
    }

    public void Release(ref Playing sound)
    {
        if (sound.IsMusic)
        {
            Raylib.StopMusicStream(sound.Music);
            Raylib.UnloadMusicStream(sound.Music);
        }
        else
        {
            Raylib.StopSound(sound.Alias);
            Raylib.UnloadSoundAlias(sound.Alias);
        }
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip.Id, out var sound)) return sound;
        fixed (float* samples = clip.Samples)
        {
            // Samples are 32-bit floats in one channel, so the array length is the sample count.
            // Raylib copies them while loading, so the pin need only last for the call.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip.Id] = sound;
        return sound;
    }

    // Music streams read their file as they play, so the bytes live in native memory until closing.
    private (IntPtr data, int size) Wav(AudioClip clip)
    {
        if (wavs.TryGetValue(clip.Id, out var wav)) return wav;
        var bytes = WavFile.Encode(clip.Samples, clip.SampleRate);
        var data = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
        Marshal.Copy(bytes, 0, data, bytes.Length);
        wavs[clip.Id] = wav = (data, bytes.Length);
        return wav;
    }

    public void Dispose()
    {
        if (!ready) return;
        // Voices go first, since aliases and streams still point into the sounds and WAV bytes
        // freed next; the device closes last.
        playing.ReleaseAll();
        foreach (var sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        foreach (var (data, _) in wavs.Values) NativeMemory.Free((void*)data);
        wavs.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }
}
