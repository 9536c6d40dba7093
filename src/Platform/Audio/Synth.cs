using System.Globalization;

namespace Dunerush.Platform;

/// <summary>
/// Makes sample buffers for clips: tones, glides, noise, envelopes, mixing and little melodies.
/// Everything is deterministic (noise takes its own seed), so clips are the same on every run and
/// never draw from the game's random source.
/// </summary>
public static class Synth
{
    private const int Rate = AudioClip.DefaultSampleRate;

    public static float[] Silence(float seconds) => new float[Count(seconds)];

    public static float[] Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 1f) =>
        Sweep(frequency, frequency, seconds, wave, volume);

    /// <summary>A tone whose pitch glides evenly (in octaves) from one frequency to another.</summary>
    public static float[] Sweep(float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float volume = 1f)
    {
        if (!(fromHz > 0f) || !(toHz > 0f)) throw new ArgumentOutOfRangeException(nameof(fromHz), "Frequencies must be positive.");
        var samples = new float[Count(seconds)];
        var phase = 0.0;
        var ratio = Math.Log(toHz / (double)fromHz);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = samples.Length > 1 ? i / (double)(samples.Length - 1) : 0.0;
            samples[i] = volume * Shape(wave, phase);
            phase += fromHz * Math.Exp(ratio * t) / Rate;
            phase -= Math.Floor(phase);
        }
        return samples;
    }

    /// <summary>White noise from a seed of its own.</summary>
    public static float[] Noise(float seconds, float volume = 1f, int seed = 1)
    {
        var samples = new float[Count(seconds)];
        var state = (uint)seed * 2654435761u + 1u;
        for (var i = 0; i < samples.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            samples[i] = volume * (state / (float)uint.MaxValue * 2f - 1f);
        }
        return samples;
    }

    /// <summary>
    /// Shapes the loudness in place and returns the same buffer: a rise over <paramref name="attack"/>
    /// seconds, a fall to <paramref name="sustain"/> (0 to 1) over <paramref name="decay"/>, and a fade
    /// to silence over the last <paramref name="release"/> seconds.
    /// </summary>
    public static float[] Envelope(float[] samples, float attack, float decay = 0f, float sustain = 1f, float release = 0f)
    {
        var a = Count(attack);
        var d = Count(decay);
        var r = Math.Min(Count(release), samples.Length);
        for (var i = 0; i < samples.Length; i++)
        {
            float gain;
            if (i < a) gain = i / (float)a;
            else if (i < a + d) gain = 1f - (1f - sustain) * (i - a) / d;
            else gain = sustain;
            var fromEnd = samples.Length - i;
            if (fromEnd <= r) gain *= (fromEnd - 1) / (float)Math.Max(1, r - 1);
            samples[i] *= gain;
        }
        return samples;
    }

    /// <summary>A new buffer with <paramref name="add"/> laid over <paramref name="into"/> from <paramref name="atSeconds"/> on.</summary>
    public static float[] Mix(float[] into, float[] add, float atSeconds = 0f)
    {
        var start = Count(atSeconds);
        var result = new float[Math.Max(into.Length, start + add.Length)];
        into.CopyTo(result, 0);
        for (var i = 0; i < add.Length; i++) result[start + i] += add[i];
        return result;
    }

    public static float[] Concat(params float[][] parts)
    {
        var result = new float[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var part in parts)
        {
            part.CopyTo(result, at);
            at += part.Length;
        }
        return result;
    }

    /// <summary>Scales the buffer down in place, if needed, so no sample goes beyond <paramref name="peak"/>.</summary>
    public static float[] Limit(float[] samples, float peak = 1f)
    {
        var max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max > peak)
            for (var i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        return samples;
    }

    /// <summary>The frequency of a note such as "A4" (440 Hz), "C#5" or "Eb3".</summary>
    public static float Note(string name)
    {
        var letters = "C D EF G A B";
        var semitone = name.Length >= 2 ? letters.IndexOf(char.ToUpperInvariant(name[0])) : -1;
        var rest = semitone >= 0 ? name[1..] : "";
        if (rest.StartsWith('#')) { semitone++; rest = rest[1..]; }
        else if (rest.StartsWith('b')) { semitone--; rest = rest[1..]; }
        if (semitone < -1 || !int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var octave))
            throw new FormatException($"\"{name}\" is not a note such as A4, C#5 or Eb3.");
        var fromA4 = semitone - 9 + (octave - 4) * 12;
        return 440f * MathF.Pow(2f, fromA4 / 12f);
    }

    /// <summary>
    /// A melody from a score of space-separated notes, each lasting one beat or the beats after a
    /// colon: "C5 E5 G5:2 - C6" ("-" is a rest). Every note gets a short fade in and out, so
    /// notes join without clicks.
    /// </summary>
    public static float[] Melody(string score, float beatSeconds, Waveform wave = Waveform.Sine, float volume = 0.5f)
    {
        var parts = new List<float[]>();
        foreach (var token in score.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = token.IndexOf(':');
            var beats = colon < 0 ? 1f : float.Parse(token[(colon + 1)..], CultureInfo.InvariantCulture);
            var note = colon < 0 ? token : token[..colon];
            var seconds = beats * beatSeconds;
            parts.Add(note == "-"
                ? Silence(seconds)
                : Envelope(Tone(Note(note), seconds, wave, volume), attack: 0.01f, decay: seconds * 0.3f, sustain: 0.6f, release: MathF.Min(0.05f, seconds / 2f)));
        }
        return Concat(parts.ToArray());
    }

    private static int Count(float seconds) => Math.Max(0, (int)MathF.Round(seconds * Rate));

    private static float Shape(Waveform wave, double phase) => wave switch
    {
        Waveform.Sine => (float)Math.Sin(phase * 2.0 * Math.PI),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.5 ? phase * 4.0 - 1.0 : 3.0 - phase * 4.0),
        _ => (float)(phase * 2.0 - 1.0),
    };
}
