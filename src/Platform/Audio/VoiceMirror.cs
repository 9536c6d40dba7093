using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dunerush.Platform;

/// <summary>
/// Keeps a sound output in step with a world's voices: each sound played starts once on the device,
/// follows its voice every frame and is let go the first frame its voice is no longer listed. Sounds
/// are keyed by the voice's serial, so a reused voice starts afresh instead of going on with the old sound.
/// </summary>
public sealed class VoiceMirror<TSound> where TSound : struct
{
    private struct Entry
    {
        public TSound Sound;
        public long Seen;
    }

    private readonly ISoundDevice<TSound> device;
    private readonly Dictionary<long, Entry> sounds = new();
    private readonly List<long> gone = new();
    private long frame;

    public VoiceMirror(ISoundDevice<TSound> device) => this.device = device ?? throw new ArgumentNullException(nameof(device));

    /// <summary>Sounds the device has going.</summary>
    public int Count => sounds.Count;

    public void Sync(AudioSystem? audio)
    {
        frame++;
        if (audio is not null)
        {
            // By index: enumerating the list as an interface can box its enumerator each frame (unoptimised code does).
            var voices = audio.Voices;
            for (var i = 0; i < voices.Count; i++)
            {
                var voice = voices[i];
                ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(sounds, voice.Serial);
                if (Unsafe.IsNullRef(ref entry))
                {
                    sounds.Add(voice.Serial, new Entry { Sound = device.Start(voice) });
                    entry = ref CollectionsMarshal.GetValueRefOrNullRef(sounds, voice.Serial);
                }
                entry.Seen = frame;
                device.Follow(ref entry.Sound, voice);
            }
        }
        foreach (var (serial, entry) in sounds)
            if (entry.Seen != frame) gone.Add(serial);
        foreach (var serial in gone)
        {
            device.Release(ref CollectionsMarshal.GetValueRefOrNullRef(sounds, serial).Sound);
            sounds.Remove(serial);
        }
        gone.Clear();
    }

    public void ReleaseAll()
    {
        foreach (var serial in sounds.Keys) gone.Add(serial);
        foreach (var serial in gone)
        {
            device.Release(ref CollectionsMarshal.GetValueRefOrNullRef(sounds, serial).Sound);
            sounds.Remove(serial);
        }
        gone.Clear();
    }
}
