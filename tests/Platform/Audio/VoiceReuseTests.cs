/*
 * Checks that an AudioVoice object taken over by a new sound carries nothing across from the old
 * one, both in the world's AudioSystem and in the VoiceMirror that passes its voices on to a
 * device. A test builds a Rig, plays a clip, lets it end in some way and looks at what the next
 * sound gets; the serial tells two sounds on one voice object apart. Rig.Step advances the world
 * and then syncs the mirror, which drives FakeDevice and fills the log. Clip lengths are given in
 * frames, so positions and endings can be worked out to the step.
 */
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Audio;

public class VoiceReuseTests
{
    /// <summary>A sound output that only writes down what it was asked to do.</summary>
    private sealed class FakeDevice : ISoundDevice<FakeDevice.Sound>
    {
        /// <summary>
        /// Comes back to Follow and Release by reference, so the serial taken at the start can be
        /// checked against the voice the mirror pairs it with later.
        /// </summary>
        public struct Sound
        {
            public long Serial;
            public string Clip;
            public int Follows;
        }

        /// <summary>
        /// Entries stand in call order, and the tests rely on that order as well as on the text.
        /// </summary>
        public readonly List<string> Log = new();
        public bool Logging = true;
        /// <summary>
        /// Overwritten on every Follow, so with several voices playing it holds the volume of the
        /// one followed last.
        /// </summary>
        public float LastVolume;

        public Sound Start(AudioVoice voice)
        {
            if (Logging) Log.Add($"start {voice.Clip.Name} {voice.Serial}");
            return new Sound { Serial = voice.Serial, Clip = voice.Clip.Name };
        }

        public void Follow(ref Sound sound, AudioVoice voice)
        {
            // The mirror must never hand a sound the voice of another.
            if (sound.Serial != voice.Serial) throw new InvalidOperationException($"Sound {sound.Serial} was given voice {voice.Serial}.");
            sound.Follows++;
            LastVolume = voice.Volume;
        }

        public void Release(ref Sound sound)
        {
            if (Logging) Log.Add($"release {sound.Clip} {sound.Serial}");
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// Two sources, so that a voice can pass from one to the other and a leftover source,
        /// volume or loop setting would show.
        /// </summary>
        public readonly AudioSource Source;
        public readonly AudioSource Other;
        public readonly FakeDevice Device = new();
        public readonly VoiceMirror<FakeDevice.Sound> Mirror;
        public AudioSystem Audio => Host.World.System<AudioSystem>();

        /// <summary>
        /// Field initialisers run before this body, so the host already exists when the scene
        /// objects are made.
        /// </summary>
        public Rig()
        {
            Source = SceneObject.Create("SFX").Add<AudioSource>();
            Other = SceneObject.Create("BG").Add<AudioSource>();
            Mirror = new VoiceMirror<FakeDevice.Sound>(Device);
        }

        /// <summary>
        /// The length is counted in steps of 1/60 second: 20 frames give a third of a second, which
        /// 20 calls to Step play through.
        /// </summary>
        public static AudioClip Clip(string name, int frames) => new(name, Synth.Tone(440, frames / 60f));

        /// <summary>Frames as the window runs them: the output follows the world after each.</summary>
        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                Host.Step();
                Mirror.Sync(Audio);
            }
        }

        /// <summary>
        /// Also an assertion: it fails when no voice, or more than one, carries the clip.
        /// </summary>
        public AudioVoice Only(AudioClip clip) => Assert.Single(Audio.Voices, v => v.Clip == clip);

        public void Dispose() => Host.Dispose();
    }

    public static TheoryData<string, bool> Endings => new()
    {
        { "ends", true },
        { "ends", false },
        { "stopped", false },
        { "replaced", false },
        { "source disabled", true },
        { "source disabled", false },
        { "source destroyed", true },
    };

    /// <summary>
    /// Plays an old sound for 8 frames, ends it in the given way, then starts a one-shot on the
    /// other source and checks each property of the voice it gets. The old sound's settings differ
    /// from the new one's, so a value left behind fails an assertion.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void AReusedVoiceStartsAfreshWithItsOwnSound(string ending, bool oldIsOneShot)
    {
        using var rig = new Rig();
        var old = Rig.Clip("old", 20);
        var source = rig.Source;
        // The doomed object is a separate one, so the rig's own sources outlive the case.
        if (ending == "source destroyed") source = SceneObject.Create("Doomed").Add<AudioSource>();
        source.Volume = 0.3f;
        if (oldIsOneShot) source.PlayOneShot(old, 0.5f);
        else
        {
            source.Clip = old;
            // Only the "ends" case must run out by itself. The others loop, so a loop flag left on
            // the voice would be caught by the Loops check below.
            source.Loop = ending != "ends";
            source.Play();
        }
        rig.Step(8);
        var voice = rig.Only(old);
        Assert.Equal(8 / 60f, voice.Position, 4);
        var oldSerial = voice.Serial;

        switch (ending)
        {
            // 8 frames are played already, and 12 more reach the clip's 20.
            case "ends": rig.Step(12); break;
            case "stopped": source.Stop(); break;
            case "replaced": source.Clip = Rig.Clip("next", 30); source.Play(); break;
            case "source disabled": source.Enabled = false; break;
            // Destroying is followed by a step before the voice is checked; stopping, replacing
            // and disabling must free it at once.
            case "source destroyed": source.Object.Destroy(); rig.Step(); break;
        }
        Assert.DoesNotContain(voice, rig.Audio.Voices);
        Assert.False(voice.IsPlaying);
        // The mirror syncs here with the old voice gone, before the voice is taken again. A sync
        // that comes too late has its own test below.
        rig.Step();

        var fresh = Rig.Clip("fresh", 10);
        rig.Other.Volume = 0.8f;
        rig.Other.Loop = false;
        rig.Other.PlayOneShot(fresh, 0.25f);
        var reused = rig.Only(fresh);
        Assert.Same(voice, reused);
        Assert.NotEqual(oldSerial, reused.Serial);
        Assert.Equal((rig.Other, fresh, 0f, true, true, false), (reused.Source, reused.Clip, reused.Position, reused.IsOneShot, reused.IsPlaying, reused.Loops));
        // Source volume times one-shot scale: 0.8 * 0.25 = 0.2. The old one-shot would have given
        // 0.3 * 0.5 = 0.15.
        Assert.Equal(0.2f, reused.Volume, 5);
        Assert.Equal(rig.Host.World.FrameCount, reused.StartFrame);

        rig.Step();
        Assert.Equal(1 / 60f, reused.Position, 4);
        rig.Step(8);
        Assert.Equal(9 / 60f, reused.Position, 4);
        // In the "replaced" case the next clip is still looping at 0.3, so this also needs the
        // fresh voice to be followed after it.
        Assert.Equal(0.2f, rig.Device.LastVolume, 5);
        // The tenth frame ends the 10-frame clip, and the sync in the same step must release its
        // sound.
        rig.Step();
        Assert.DoesNotContain(reused, rig.Audio.Voices);
        Assert.Equal($"start fresh {reused.Serial}", Assert.Single(rig.Device.Log, e => e.StartsWith("start fresh", StringComparison.Ordinal)));
        Assert.Equal($"release fresh {reused.Serial}", rig.Device.Log[^1]);
    }

    /// <summary>
    /// The reverse change, from one-shot to main clip. The tune has 12 frames, so 16 steps wrap
    /// once and leave the position at 16 - 12 = 4 frames; a voice that stayed a one-shot would have
    /// ended.
    /// </summary>
    [Fact]
    public void AOneShotsVoiceReusedForAMainClipLoopsWithItsSource()
    {
        using var rig = new Rig();
        rig.Source.PlayOneShot(Rig.Clip("blip", 2));
        var blip = rig.Audio.Voices[0];
        rig.Step(4);
        var tune = Rig.Clip("tune", 12);
        rig.Other.Clip = tune;
        rig.Other.Loop = true;
        rig.Other.Play();
        var main = rig.Only(tune);
        Assert.Same(blip, main);
        Assert.False(main.IsOneShot);
        Assert.True(main.Loops);
        rig.Step(16);
        Assert.Equal(4 / 60f, main.Position, 4);
        Assert.True(rig.Other.IsPlaying);
    }

    /// <summary>
    /// A source may go on holding a voice that now belongs to another sound, so its IsPlaying, Stop
    /// and Play must notice that the voice is no longer its own.
    /// </summary>
    [Fact]
    public void AStaleMainVoiceCannotStopOrReportANewerSound()
    {
        using var rig = new Rig();
        rig.Source.Clip = Rig.Clip("tune", 5);
        rig.Source.Play();
        var main = rig.Only(rig.Source.Clip);
        rig.Step(6);
        Assert.False(rig.Source.IsPlaying);

        // The source still holds the object its tune played on; another source's sound takes it over.
        var coin = Rig.Clip("coin", 30);
        rig.Other.PlayOneShot(coin);
        Assert.Same(main, rig.Only(coin));
        Assert.False(rig.Source.IsPlaying);

        // Stopping through the stale voice must leave the coin playing.
        rig.Source.Stop();
        Assert.True(rig.Only(coin).IsPlaying);
        // Playing again must take a second voice rather than restart the one the coin is on, hence
        // two voices.
        rig.Source.Play();
        Assert.Same(main, rig.Only(coin));
        Assert.Equal(2, rig.Audio.Voices.Count);
        rig.Source.Stop();
        rig.Step();
        // Only one step has run since the coin started, so any restart or stop by the other source
        // would show here.
        Assert.Equal(1 / 60f, rig.Only(coin).Position, 4);
        Assert.Equal(["coin"], rig.Audio.Voices.Select(v => v.Clip.Name));
    }

    [Fact]
    public void TheOutputLetsTheOldSoundGoWhenItsVoiceComesBackCarryingAnother()
    {
        using var rig = new Rig();
        rig.Source.PlayOneShot(Rig.Clip("coin", 3));
        rig.Mirror.Sync(rig.Audio);
        var first = rig.Audio.Voices[0].Serial;
        // The output misses the frames in which the coin ended and its voice was freed.
        rig.Host.Step(5);
        rig.Source.PlayOneShot(Rig.Clip("click", 3));
        var second = rig.Audio.Voices[0].Serial;
        rig.Mirror.Sync(rig.Audio);
        // The mirror has to tell the sounds apart by serial. Within one sync the new sound starts
        // before the old one is released.
        Assert.Equal([$"start coin {first}", $"start click {second}", $"release coin {first}"], rig.Device.Log);
        Assert.Equal(1, rig.Mirror.Count);

        rig.Mirror.ReleaseAll();
        Assert.Equal($"release click {second}", rig.Device.Log[^1]);
        Assert.Equal(0, rig.Mirror.Count);
    }

    [Fact]
    public void PlayingSoundsOnceWarmAllocatesNothingHeadlessOrInTheOutput()
    {
        using var rig = new Rig();
        var coin = Rig.Clip("coin", 6);
        var click = Rig.Clip("click", 3);
        rig.Other.Clip = Rig.Clip("tune", 12);
        // Log lines are new strings in a growing list and would be counted as allocations.
        rig.Device.Logging = false;

        // Mixes overlapping one-shots, a replayed main clip, a stop and a disabled source, then
        // runs 10 more steps so that no voice is left for the next round.
        void Round()
        {
            rig.Source.PlayOneShot(coin);
            rig.Source.PlayOneShot(click, 0.5f);
            rig.Step(2);
            rig.Other.Play();
            rig.Source.PlayOneShot(coin);
            rig.Step(4);
            // Flips once a round, so the five measured rounds cover both looping and non-looping
            // play.
            rig.Other.Loop = !rig.Other.Loop;
            rig.Other.Play();
            rig.Step(3);
            rig.Other.Stop();
            rig.Source.Enabled = false;
            rig.Source.Enabled = true;
            rig.Step(10);
        }

        // Warm until a whole round allocates nothing: on a loaded machine the runtime may still be
        // settling (tiering, first-call stubs) during the first rounds. A round that never gets there
        // is a real allocation and fails below.
        for (var warm = 0; warm < 20; warm++)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            Round();
            if (GC.GetAllocatedBytesForCurrentThread() == start) break;
        }
        // The counter covers the current thread only. Five rounds are summed, so one allocation in
        // any of them fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(rig.Audio.Voices);
        Assert.Equal(0, rig.Mirror.Count);
    }
}
