using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The game's sounds, synthesised once per run: a button click, a coin chime, a drum roll and its
/// closing hit (played back to back on a pass), a fail sting, a positive cue, the soft "not now" of a power that cannot be used and the looping tune.
/// </summary>
public static class GameSounds
{
    [ProcessWide("A sound synthesised once on first use and shared by every world; clips are never changed once made.")]
    private static readonly Lazy<AudioClip> buttonPress = new(() => new AudioClip("Button press", ButtonPressSamples()));
    [ProcessWide("A sound synthesised once on first use and shared by every world; clips are never changed once made.")]
    private static readonly Lazy<AudioClip> coinCollect = new(() => new AudioClip("Coin collect", CoinSamples()));
    [ProcessWide("A sound synthesised once on first use and shared by every world; clips are never changed once made.")]
    private static readonly Lazy<AudioClip> drumStart = new(() => new AudioClip("Drum roll", DrumRollSamples()));
    [ProcessWide("A sound synthesised once on first use and shared by every world; clips are never changed once made.")]
    private static readonly Lazy<AudioClip> drumEnd = new(() => new AudioClip("Drum end", DrumEndSamples()));
    [ProcessWide("A sound synthesised once on first use and shared by every world; clips are never changed once made.")]
    private static readonly Lazy<AudioClip> levelFail = new(() => new AudioClip("Level fail", FailSamples()));
    [ProcessWide("A sound synthesised once on first use and shared by every world; clips are never changed once made.")]
    private static readonly Lazy<AudioClip> positive = new(() => new AudioClip("Positive", PositiveSamples()));
    [ProcessWide("A sound synthesised once on first use and shared by every world; clips are never changed once made.")]
    private static readonly Lazy<AudioClip> refused = new(() => new AudioClip("Refused", RefusedSamples()));
    [ProcessWide("A sound synthesised once on first use and shared by every world; clips are never changed once made.")]
    private static readonly Lazy<AudioClip> backgroundTune = new(() => new AudioClip("Beach tune", TuneSamples()));

    public static AudioClip ButtonPress => buttonPress.Value;
    public static AudioClip CoinCollect => coinCollect.Value;
    public static AudioClip DrumStart => drumStart.Value;
    public static AudioClip DrumEnd => drumEnd.Value;
    public static AudioClip LevelFail => levelFail.Value;
    public static AudioClip Positive => positive.Value;
    public static AudioClip Refused => refused.Value;
    public static AudioClip BackgroundTune => backgroundTune.Value;

    // One bell per star of a result, each a step higher: E6, G#6, B6.
    [ProcessWide("Sounds synthesised once on first use and shared by every world; clips are never changed once made.")]
    private static readonly Lazy<AudioClip>[] stars =
        new[] { "E6", "G#6", "B6" }.Select(note => new Lazy<AudioClip>(() => new AudioClip("Star " + note, StarSamples(note)))).ToArray();

    /// <summary>The chime of a result's <paramref name="star"/>-th star (0 to 2), higher for each.</summary>
    public static AudioClip Star(int star) => stars[Math.Clamp(star, 0, stars.Length - 1)].Value;

    // A soft wooden tick: a short triangle blip over a breath of noise.
    private static float[] ButtonPressSamples()
    {
        var tick = Synth.Envelope(Synth.Sweep(1400f, 700f, 0.06f, Waveform.Triangle, 0.7f), attack: 0.002f, decay: 0.05f, sustain: 0f);
        var breath = Synth.Envelope(Synth.Noise(0.02f, 0.15f, seed: 7), attack: 0.001f, decay: 0.02f, sustain: 0f);
        return Synth.Limit(Synth.Mix(tick, breath), 0.8f);
    }

    // A short bright bell with a sparkle an octave up.
    private static float[] StarSamples(string note)
    {
        var hz = Synth.Note(note);
        return Synth.Limit(Synth.Mix(Bell(hz, 0.3f, 0.45f), Bell(hz * 2f, 0.12f, 0.15f), 0.02f), 0.7f);
    }

    // Two bright bell notes, the second ringing on.
    private static float[] CoinSamples()
    {
        var first = Bell(Synth.Note("B5"), 0.12f, 0.5f);
        var second = Bell(Synth.Note("E6"), 0.45f, 0.6f);
        return Synth.Limit(Synth.Mix(first, second, 0.08f), 0.8f);
    }

    private static float[] Bell(float hz, float seconds, float volume)
    {
        var body = Synth.Mix(Synth.Tone(hz, seconds, Waveform.Sine, volume), Synth.Tone(hz * 2f, seconds, Waveform.Sine, volume * 0.3f));
        return Synth.Envelope(body, attack: 0.003f, decay: seconds * 0.9f, sustain: 0.05f, release: 0.02f);
    }

    // A snare roll that speeds up and swells, so the closing hit lands on its peak.
    private static float[] DrumRollSamples()
    {
        const float length = 1.4f;
        var roll = Synth.Silence(length);
        var at = 0f;
        var seed = 11;
        while (at < length - 0.06f)
        {
            var progress = at / length;
            var hit = Synth.Envelope(Synth.Noise(0.06f, 0.25f + 0.45f * progress, seed++), attack: 0.002f, decay: 0.05f, sustain: 0f);
            var skin = Synth.Envelope(Synth.Tone(190f, 0.05f, Waveform.Sine, 0.2f + 0.2f * progress), attack: 0.002f, decay: 0.045f, sustain: 0f);
            roll = Synth.Mix(roll, Synth.Mix(hit, skin), at);
            at += 0.085f - 0.055f * progress;
        }
        return Synth.Limit(Trim(roll, length), 0.85f);
    }

    // A deep boom and a crash under a bright major chord: ta-da.
    private static float[] DrumEndSamples()
    {
        var boom = Synth.Envelope(Synth.Sweep(130f, 45f, 0.6f, Waveform.Sine, 0.9f), attack: 0.002f, decay: 0.55f, sustain: 0f);
        var crash = Synth.Envelope(Synth.Noise(1.1f, 0.35f, seed: 23), attack: 0.002f, decay: 1.0f, sustain: 0f);
        var chord = Synth.Silence(1.1f);
        foreach (var note in new[] { "C5", "E5", "G5", "C6" })
            chord = Synth.Mix(chord, Synth.Envelope(Synth.Tone(Synth.Note(note), 1.1f, Waveform.Triangle, 0.22f), attack: 0.01f, decay: 0.9f, sustain: 0.15f, release: 0.15f));
        return Synth.Limit(Synth.Mix(Synth.Mix(boom, crash), chord), 0.9f);
    }

    // Three falling notes and a long sagging one: wah, wah, wah, waaah.
    private static float[] FailSamples()
    {
        var notes = new[] { ("G4", 0f), ("F#4", 0.32f), ("F4", 0.64f) };
        var sting = Synth.Silence(2.0f);
        foreach (var (note, at) in notes)
            sting = Synth.Mix(sting, Wah(Synth.Note(note), Synth.Note(note) * 0.97f, 0.3f), at);
        sting = Synth.Mix(sting, Wah(Synth.Note("E4"), Synth.Note("D4"), 1.0f), 0.96f);
        return Synth.Limit(sting, 0.8f);
    }

    private static float[] Wah(float fromHz, float toHz, float seconds) =>
        Synth.Envelope(Synth.Mix(Synth.Sweep(fromHz, toHz, seconds, Waveform.Saw, 0.25f), Synth.Sweep(fromHz / 2f, toHz / 2f, seconds, Waveform.Triangle, 0.3f)),
            attack: 0.03f, decay: seconds * 0.5f, sustain: 0.6f, release: seconds * 0.3f);

    // A quick rising sparkle.
    private static float[] PositiveSamples()
    {
        var sparkle = Synth.Silence(0.42f);
        var notes = new[] { "C6", "E6", "G6", "C7" };
        for (var i = 0; i < notes.Length; i++)
            sparkle = Synth.Mix(sparkle, Bell(Synth.Note(notes[i]), 0.18f, 0.35f), i * 0.06f);
        return Synth.Limit(sparkle, 0.7f);
    }

    // Two low, round notes stepping down, muffled: a gentle "uh-uh", nothing like an alarm.
    private static float[] RefusedSamples()
    {
        var first = Synth.Envelope(Synth.Tone(Synth.Note("E4"), 0.11f, Waveform.Sine, 0.45f), attack: 0.01f, decay: 0.09f, sustain: 0.1f, release: 0.01f);
        var second = Synth.Envelope(Synth.Sweep(Synth.Note("C4"), Synth.Note("B3"), 0.2f, Waveform.Sine, 0.45f), attack: 0.01f, decay: 0.17f, sustain: 0.05f, release: 0.02f);
        var hum = Synth.Envelope(Synth.Tone(Synth.Note("C3"), 0.3f, Waveform.Triangle, 0.12f), attack: 0.02f, decay: 0.26f, sustain: 0f);
        return Synth.Limit(Synth.Mix(Synth.Mix(first, second, 0.13f), hum), 0.6f);
    }

    private const float Beat = 0.25f;

    private static float[] Trim(float[] samples, float seconds) => samples[..Math.Min(samples.Length, (int)MathF.Round(seconds * AudioClip.DefaultSampleRate))];

    // Eight bars of an easy island groove: a plucked lead, a walking bass and a shaker on the off-beats.
    // Every part fills exactly 128 beats, so the loop joins without a seam.
    private static float[] TuneSamples()
    {
        const string lead =
            "E5 - G5 - A5:2 G5 E5 D5 - E5 - C5:4 " +
            "D5 - E5 - G5:2 E5 D5 C5 - D5 - E5:4 " +
            "E5 - G5 - A5:2 C6 A5 G5 - A5 - G5:4 " +
            "E5 - D5 - C5:2 D5 E5 D5 - C5 - C5:4 ";
        const string bass =
            "C3:2 G3:2 C3:2 G3:2 A2:2 E3:2 A2:2 E3:2 " +
            "F2:2 C3:2 F2:2 C3:2 G2:2 D3:2 G2:2 D3:2 " +
            "C3:2 G3:2 C3:2 G3:2 A2:2 E3:2 A2:2 E3:2 " +
            "F2:2 C3:2 G2:2 D3:2 C3:2 G3:2 C3:2 G2:2 ";
        var melody = Synth.Melody(lead + lead, Beat, Waveform.Triangle, 0.22f);
        var low = Synth.Melody(bass + bass, Beat, Waveform.Sine, 0.3f);
        var tune = Trim(Synth.Mix(melody, low), 128 * Beat);
        var beatSamples = tune.Length / 128;
        for (var beat = 1; beat < 128; beat += 2)
        {
            var shake = Synth.Envelope(Synth.Noise(0.05f, 0.06f, seed: 100 + beat), attack: 0.004f, decay: 0.045f, sustain: 0f);
            // Added in place: the tune is long, and a fresh copy per shake would cost more than the rest.
            for (var i = 0; i < shake.Length && beat * beatSamples + i < tune.Length; i++) tune[beat * beatSamples + i] += shake[i];
        }
        return Synth.Limit(tune, 0.6f);
    }
}
