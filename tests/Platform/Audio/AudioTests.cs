/*
 * Checks the platform's sound layer without a sound device. The first half plays clips on an
 * AudioSource, steps the headless host and reads the AudioSystem's list of voices for what sounds,
 * how far along and how loud. The second half checks the Synth functions that make the samples.
 * Clips are measured in frames, so a voice's expected position is the number of steps since it
 * started, over 60.
 */
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Audio;

public class AudioTests
{
    /// <summary>A world with one source and clips of whole numbers of frames at 60 frames per second.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly AudioSource Source;
        public AudioSystem Audio => Host.World.System<AudioSystem>();

        public Rig() => Source = SceneObject.Create("SFX").Add<AudioSource>();

        public static AudioClip Clip(string name, int frames) => new(name, Synth.Tone(440, frames / 60f));

        /// <summary>
        /// Read afresh from the system at each use and in the order of the voice list, which
        /// several tests compare exactly.
        /// </summary>
        public IEnumerable<string> Playing => Audio.Voices.Select(v => v.Clip.Name);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void OneShotsOverlapOnOneSourceAndEachEndsAfterItsOwnLength()
    {
        using var rig = new Rig();
        var coin = Rig.Clip("coin", 30);
        var click = Rig.Clip("click", 6);

        rig.Source.PlayOneShot(coin);
        rig.Host.Step(3);
        rig.Source.PlayOneShot(click);
        rig.Source.PlayOneShot(click);
        Assert.Equal(["coin", "click", "click"], rig.Playing);
        Assert.Equal(3 / 60f, rig.Audio.Voices[0].Position, 4);

        // The clicks last 6 frames and end here, while the coin is at frame 9 of 30. Twenty more
        // steps bring it to 29, still sounding, and the single step after that ends it.
        rig.Host.Step(6);
        Assert.Equal(["coin"], rig.Playing);
        rig.Host.Step(20);
        Assert.Equal(["coin"], rig.Playing);
        rig.Host.Step();
        Assert.Empty(rig.Playing);
    }

    /// <summary>
    /// A voice's volume is the source's current volume times the scale given to PlayOneShot. The
    /// coin, started at 0.5, therefore rises to 1 with its source, and the button gets 1 × 0.25.
    /// </summary>
    [Fact]
    public void TheSourcesVolumeAppliesAtOnceToEverythingStillSoundingOnIt()
    {
        using var rig = new Rig();
        rig.Source.Volume = 0.5f;
        rig.Source.PlayOneShot(Rig.Clip("coin", 30));
        rig.Source.Volume = 1f;
        rig.Source.PlayOneShot(Rig.Clip("button", 10), 0.25f);
        rig.Host.Step();

        Assert.Equal([1f, 0.25f], rig.Audio.Voices.Select(v => v.Volume));
        // Values above 1 are cut to 1.
        rig.Source.Volume = 7f;
        Assert.Equal(1f, rig.Source.Volume);
    }

    [Fact]
    public void TheMainVoiceLoopsRestartsOnPlayAndStopsLeavingOneShots()
    {
        using var rig = new Rig();
        rig.Source.Clip = Rig.Clip("tune", 12);
        rig.Source.Loop = true;
        rig.Source.Play();
        rig.Source.PlayOneShot(Rig.Clip("sting", 60));
        rig.Host.Step(15);
        Assert.True(rig.Source.IsPlaying);
        // 15 frames into a 12-frame loop is frame 3 of the second pass.
        Assert.Equal(3 / 60f, rig.Audio.Voices[0].Position, 4);

        rig.Source.Play();
        // Play drops the old main voice and puts the new one at the end of the list, so the tune
        // now comes after the sting.
        Assert.Equal(["sting", "tune"], rig.Playing);
        // Looping is read while the voice plays: switched off after Play, it still lets the tune
        // end after its 12 frames.
        rig.Source.Loop = false;
        rig.Host.Step(12);
        Assert.False(rig.Source.IsPlaying);

        rig.Source.Loop = true;
        rig.Source.Play();
        rig.Source.Stop();
        Assert.Equal(["sting"], rig.Playing);
    }

    [Fact]
    public void ADisabledSourceIsSilentAndPlaysItsMusicAgainWhenEnabled()
    {
        using var rig = new Rig();
        AudioSource music = null!;
        // Clip, Loop and PlayOnEnable are set inside Build, and the tune sounds after it with no
        // call to Play.
        rig.Host.World.Build(() =>
        {
            music = SceneObject.Create("BG").Add<AudioSource>();
            music.Clip = Rig.Clip("tune", 120);
            music.Loop = true;
            music.PlayOnEnable = true;
        });
        rig.Source.PlayOneShot(Rig.Clip("coin", 30));
        Assert.Equal(["tune", "coin"], rig.Playing);

        music.Enabled = false;
        rig.Source.Enabled = false;
        Assert.Empty(rig.Playing);
        // Requests to a disabled source are dropped, not kept for later: once it is enabled again
        // below, neither this coin nor the clip "never" is heard. Only the source with
        // PlayOnEnable starts again.
        rig.Source.PlayOneShot(Rig.Clip("coin", 30));
        rig.Source.Clip = Rig.Clip("never", 10);
        rig.Source.Play();
        Assert.Empty(rig.Playing);

        music.Enabled = true;
        rig.Source.Enabled = true;
        Assert.Equal(["tune"], rig.Playing);
        music.Object.SetEnabled(false);
        Assert.Empty(rig.Playing);
    }

    /// <summary>
    /// Muting changes the volume that is heard, not the playback. The voice moves on 10 frames even
    /// at time scale 0, and it is back at full volume as soon as the mute is lifted.
    /// </summary>
    [Fact]
    public void MutedVoicesRunOnAtVolumeZeroAndSoundPlaysOnWhileTimeIsFrozen()
    {
        using var rig = new Rig();
        try
        {
            World.Current.Muted = true;
            World.Current.TimeScale = 0f;
            rig.Source.PlayOneShot(Rig.Clip("drum", 30));
            rig.Host.Step(10);
            var voice = Assert.Single(rig.Audio.Voices);
            Assert.Equal(0f, voice.Volume);
            Assert.Equal(10 / 60f, voice.Position, 4);

            World.Current.Muted = false;
            Assert.Equal(1f, voice.Volume);
        }
        finally
        {
            // Lifted even when a check above fails, so the mute does not outlast the test.
            World.Current.Muted = false;
        }
    }

    [Fact]
    public void AClickHandlerSoundStartsFromTheBeginningOnTheFrameOfTheClick()
    {
        using var rig = new Rig();
        rig.Host.World.ScreenWidth = 1080;
        rig.Host.World.ScreenHeight = 1920;
        var canvas = SceneObject.Create("Canvas").Add<UiCanvas>();
        var button = SceneObject.Create("Button", canvas.Transform);
        button.Add<UiImage>();
        button.Add<UiButton>().OnClick.Add(() => rig.Source.PlayOneShot(Rig.Clip("click", 6)));

        rig.Host.PointerDown(10, 10);
        rig.Host.PointerUp(10, 10);
        rig.Host.Step();
        // The click is handled inside the step, and the voice it starts is not moved on in that
        // same frame.
        Assert.Equal(0f, Assert.Single(rig.Audio.Voices).Position);
    }

    /// <summary>
    /// A semitone is a factor of 2^(1/12) counted from A4 = 440 Hz. C#5 lies 4 semitones above, 440
    /// × 2^(4/12) = 554.37, and Eb3 lies 18 below.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#5", 554.37f)]
    [InlineData("Eb3", 155.56f)]
    public void NotesHaveTheirEqualTemperedFrequencies(string note, float hz) => Assert.Equal(hz, Synth.Note(note), 1);

    /// <summary>
    /// An unknown letter, a missing octave and an octave that is no number.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("C#x")]
    public void AMalformedNoteIsRefused(string note) => Assert.Throws<FormatException>(() => Synth.Note(note));

    [Fact]
    public void AMelodyLastsItsBeatsAndEveryNoteFadesToSilence()
    {
        // The beats add up to 1 + 2 + 1 + 1 = 5, and 5 × 0.25 s = 1.25 s. The rest is the fourth
        // beat, so its samples start at 3 × beat.
        var melody = Synth.Melody("C5 E5:2 - G5", beatSeconds: 0.25f);
        Assert.Equal((int)(1.25f * AudioClip.DefaultSampleRate), melody.Length);
        var beat = AudioClip.DefaultSampleRate / 4;
        Assert.Equal(0f, melody[beat - 1]);
        Assert.True(melody.Take(beat).Max() > 0.2f);
        Assert.All(melody.Skip(3 * beat).Take(beat), s => Assert.Equal(0f, s));
        Assert.Equal(0f, melody[^1]);
    }

    [Fact]
    public void NoiseRepeatsForItsSeedAndDiffersForAnother()
    {
        Assert.Equal(Synth.Noise(0.01f, seed: 7), Synth.Noise(0.01f, seed: 7));
        Assert.NotEqual(Synth.Noise(0.01f, seed: 7), Synth.Noise(0.01f, seed: 8));
        Assert.InRange(Synth.Noise(0.1f).Select(MathF.Abs).Max(), 0.5f, 1f);
    }

    [Fact]
    public void MixingLaysASoundOverAnotherAtAnOffsetAndLimitingKeepsThePeak()
    {
        var a = new float[] { 0.5f, 0.5f };
        var b = new float[] { 1f, 1f };
        // An offset of one sample puts b[0] on a[1], giving 0.5 + 1 = 1.5, and lengthens the
        // result to three samples. Limit then divides by the peak of 1.5, which keeps the
        // proportions.
        var mixed = Synth.Mix(a, b, atSeconds: 1f / AudioClip.DefaultSampleRate);
        Assert.Equal([0.5f, 1.5f, 1f], mixed);
        Assert.Equal([1f / 3f, 1f, 2f / 3f], Synth.Limit(mixed), new FloatTolerance());
    }

    private sealed class FloatTolerance : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-5f;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance only a constant
        /// makes sure of that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
