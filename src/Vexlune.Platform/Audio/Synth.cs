namespace Vexlune.Platform.Audio;

/// <summary>
/// Makes the game's sounds in code: oscillators with pitch sweeps shaped by an envelope, then mixed,
/// strung together, filtered and normalised. <see cref="ToClip"/> and <see cref="Clip"/> always soften
/// both ends of a clip so no sound starts or stops with a click.
/// </summary>
/// <remarks>
/// Everything that counts samples takes the sample rate to make them at, <see cref="SampleRate"/> unless
/// told otherwise: a sound made with <see cref="Clip"/> is made again at the rate of the device that plays
/// it, so the device never has to convert it.
/// </remarks>
public static class Synth
{
    /// <summary>The rate clips are made at before a device asks for its own: most devices run at 48 kHz.</summary>
    public const int SampleRate = 48000;

    /// <summary>Length of the fades <see cref="ToClip"/> puts at both ends, in seconds.</summary>
    public const float EdgeFadeSeconds = 0.004f;

    /// <summary>The frequency of the note <paramref name="semitones"/> above (or below) A4 at 440 Hz.</summary>
    public static float Note(int semitones) => 440f * MathF.Pow(2f, semitones / 12f);

    /// <summary>
    /// One note: the waveform sweeps from <paramref name="startHz"/> to <paramref name="endHz"/> over
    /// <paramref name="seconds"/> (evenly in pitch, as the ear hears it) and is shaped by the envelope.
    /// </summary>
    public static float[] Tone(Waveform wave, float startHz, float endHz, float seconds, Envelope envelope, float gain = 1f, int seed = 1, int sampleRate = SampleRate)
    {
        SoundClip.CheckRate(sampleRate);
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a note lasts zero or more seconds");
        if (!(startHz > 0f) || !(endHz > 0f) || !float.IsFinite(startHz) || !float.IsFinite(endHz))
            throw new ArgumentOutOfRangeException(nameof(startHz), $"{startHz} Hz to {endHz} Hz: frequencies must be positive");
        int n = (int)MathF.Round(seconds * sampleRate);
        var samples = new float[n];
        double phase = 0; // in cycles, 0..1
        double logRatio = Math.Log(endHz / (double)startHz);
        uint noise = SeedState(seed);
        float held = NextNoise(ref noise);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / sampleRate;
            double hz = startHz * Math.Exp(logRatio * (n > 1 ? (double)i / (n - 1) : 0));
            float value = wave switch
            {
                Waveform.Sine => MathF.Sin((float)(phase * Math.Tau)),
                Waveform.Square => phase < 0.5 ? 1f : -1f,
                Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
                Waveform.Saw => (float)(2 * phase - 1),
                _ => held,
            };
            samples[i] = value * envelope.LevelAt(t, seconds) * gain;
            double before = phase;
            phase += hz / sampleRate;
            if (wave == Waveform.Noise && (phase >= 1 || (before < 0.5 && phase >= 0.5)))
                held = NextNoise(ref noise);
            phase -= Math.Floor(phase);
        }
        return samples;
    }

    /// <summary>A run of notes of one kind, one after the other: a jingle.</summary>
    public static float[] Notes(Waveform wave, float[] hz, float noteSeconds, Envelope envelope, float gain = 1f, int sampleRate = SampleRate)
    {
        ArgumentNullException.ThrowIfNull(hz);
        var parts = new float[hz.Length][];
        for (int i = 0; i < hz.Length; i++)
            parts[i] = Tone(wave, hz[i], hz[i], noteSeconds, envelope, gain, seed: i + 1, sampleRate);
        return Sequence(parts);
    }

    public static float[] Silence(float seconds, int sampleRate = SampleRate) =>
        new float[Math.Max(0, (int)MathF.Round(seconds * SoundClip.CheckRate(sampleRate)))];

    /// <summary>Layers sounds on top of each other; the result is as long as the longest.</summary>
    public static float[] Mix(params float[][] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        int length = 0;
        foreach (float[] layer in layers)
            length = Math.Max(length, layer.Length);
        var mixed = new float[length];
        foreach (float[] layer in layers)
        {
            for (int i = 0; i < layer.Length; i++)
                mixed[i] += layer[i];
        }
        return mixed;
    }

    /// <summary>Sounds one after the other.</summary>
    public static float[] Sequence(params float[][] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        int length = 0;
        foreach (float[] part in parts)
            length += part.Length;
        var joined = new float[length];
        int at = 0;
        foreach (float[] part in parts)
        {
            part.CopyTo(joined, at);
            at += part.Length;
        }
        return joined;
    }

    /// <summary>The sound starting <paramref name="seconds"/> later (silence before it).</summary>
    public static float[] Delay(float[] samples, float seconds, int sampleRate = SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int offset = Math.Max(0, (int)MathF.Round(seconds * SoundClip.CheckRate(sampleRate)));
        var delayed = new float[offset + samples.Length];
        samples.CopyTo(delayed, offset);
        return delayed;
    }

    /// <summary>Scales every sample, in place; returns the same array.</summary>
    public static float[] Gain(float[] samples, float gain)
    {
        ArgumentNullException.ThrowIfNull(samples);
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= gain;
        return samples;
    }

    /// <summary>A gentle one-pole low-pass, in place: takes the fizz off noise and square waves.</summary>
    public static float[] LowPass(float[] samples, float cutoffHz, int sampleRate = SampleRate)
    {
        SoundClip.CheckRate(sampleRate);
        ArgumentNullException.ThrowIfNull(samples);
        if (!(cutoffHz > 0f))
            throw new ArgumentOutOfRangeException(nameof(cutoffHz), cutoffHz, "the cutoff must be positive");
        float a = 1f - MathF.Exp(-MathF.Tau * cutoffHz / sampleRate);
        float y = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = y;
        }
        return samples;
    }

    /// <summary>Scales the sound, in place, so its loudest sample reaches <paramref name="peak"/>; silence stays silent.</summary>
    public static float[] Normalise(float[] samples, float peak = 0.8f)
    {
        ArgumentNullException.ThrowIfNull(samples);
        float max = 0f;
        foreach (float s in samples)
            max = Math.Max(max, MathF.Abs(s));
        return max > 0f ? Gain(samples, peak / max) : samples;
    }

    /// <summary>Ramps the first and last <paramref name="seconds"/> in and out, in place.</summary>
    public static float[] FadeEdges(float[] samples, float seconds = EdgeFadeSeconds, int sampleRate = SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int n = Math.Min(samples.Length / 2, (int)MathF.Round(seconds * SoundClip.CheckRate(sampleRate)));
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            samples[i] *= k;
            samples[samples.Length - 1 - i] *= k;
        }
        return samples;
    }

    /// <summary>The finished clip of samples made at <paramref name="sampleRate"/>: normalised to <paramref name="peak"/>, with soft ends.</summary>
    public static SoundClip ToClip(string name, float[] samples, float peak = 0.8f, int sampleRate = SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return new SoundClip(name, Finish(samples, peak, sampleRate), sampleRate);
    }

    /// <summary>
    /// A finished clip that can be made again at any sample rate: <paramref name="make"/> is given the rate
    /// and returns the raw samples, which are normalised and softened as <see cref="ToClip"/> does. It is made
    /// at <see cref="SampleRate"/> now, and at a device's own rate when one asks (<see cref="SoundClip.At"/>).
    /// </summary>
    public static SoundClip Clip(string name, Func<int, float[]> make, float peak = 0.8f)
    {
        ArgumentNullException.ThrowIfNull(make);
        return SoundClip.Made(name, SampleRate, rate => Finish(make(rate), peak, rate));
    }

    private static float[] Finish(float[] samples, float peak, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Normalise(samples, peak);
        return FadeEdges(samples, EdgeFadeSeconds, sampleRate);
    }

    // Small seeds would start xorshift on a long run of near-equal values: spread their bits first.
    private static uint SeedState(int seed)
    {
        uint x = (uint)seed + 0x9E3779B9u;
        x = (x ^ (x >> 16)) * 0x85EBCA6Bu;
        x = (x ^ (x >> 13)) * 0xC2B2AE35u;
        x ^= x >> 16;
        return x == 0 ? 1u : x;
    }

    // xorshift32: cheap, and the same seed always gives the same hiss.
    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}
