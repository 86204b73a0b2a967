using Vexlune.Platform.Audio;

namespace Vexlune.Platform.Tests;

public class SynthTests
{
    /// <summary>How often a signal crosses zero going up: the number of periods of a steady tone.</summary>
    internal static int RisingZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0f && s[i] >= 0f)
                n++;
        }
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void A_steady_tone_has_its_pitch(Waveform wave)
    {
        float[] s = Synth.Tone(wave, 440f, 440f, 1f, new Envelope(0f, 0f, 1f, 0f));
        Assert.Equal(Synth.SampleRate, s.Length);
        Assert.InRange(RisingZeroCrossings(s), 439, 441);
        Assert.InRange(s.Max(), 0.99f, 1f);
        Assert.InRange(s.Min(), -1f, -0.99f);
    }

    [Fact]
    public void A_sweep_moves_from_its_start_pitch_to_its_end_pitch()
    {
        float[] s = Synth.Tone(Waveform.Sine, 200f, 800f, 1f, new Envelope(0f, 0f, 1f, 0f));
        int tenth = Synth.SampleRate / 10;
        // Even in pitch: 200 * 4^t Hz, so the first tenth averages 215 Hz and the last 747 Hz.
        Assert.InRange(RisingZeroCrossings(s.AsSpan(0, tenth)), 20, 22);
        Assert.InRange(RisingZeroCrossings(s.AsSpan(s.Length - tenth)), 74, 75);
    }

    [Theory]
    [InlineData(0.05f, 0.5f)] // half way up the attack
    [InlineData(0.1f, 1f)] // top of the attack
    [InlineData(0.2f, 0.75f)] // half way down the decay to 0.5
    [InlineData(0.5f, 0.5f)] // sustained
    [InlineData(0.9f, 0.25f)] // half way through the release
    [InlineData(1f, 0f)]
    public void The_envelope_rises_falls_holds_and_releases(float time, float level)
    {
        var env = new Envelope(Attack: 0.1f, Decay: 0.2f, Sustain: 0.5f, Release: 0.2f);
        Assert.Equal(level, env.LevelAt(time, duration: 1f), 4);
    }

    [Fact]
    public void A_note_shorter_than_its_envelope_is_squeezed_not_silenced()
    {
        var env = new Envelope(Attack: 0.2f, Decay: 0f, Sustain: 1f, Release: 0.2f);
        Assert.Equal(1f, env.LevelAt(0.05f, duration: 0.1f), 4); // the peak, half way through
        Assert.Equal(0.5f, env.LevelAt(0.075f, duration: 0.1f), 4);
    }

    [Fact]
    public void A_finished_clip_is_normalised_and_starts_and_ends_in_silence()
    {
        // A square wave at full level from the first sample to the last would click at both ends.
        float[] loud = Synth.Mix(
            Synth.Tone(Waveform.Square, 300f, 300f, 0.3f, new Envelope(0f, 0f, 1f, 0f), gain: 2f),
            Synth.Delay(Synth.Tone(Waveform.Noise, 2000f, 500f, 0.2f, Envelope.Blip), 0.1f));
        Assert.Equal((int)(0.3f * Synth.SampleRate), loud.Length);
        SoundClip clip = Synth.ToClip("hit", loud, peak: 0.7f);

        float[] s = clip.Samples;
        Assert.Equal(0.7f, s.Max(MathF.Abs), 4);
        Assert.Equal(0f, s[0]);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 0.01f);
        for (int i = 1; i < 40; i++)
        {
            // The ramp keeps the first and last steps small.
            Assert.InRange(MathF.Abs(s[i] - s[i - 1]), 0f, 0.01f);
            Assert.InRange(MathF.Abs(s[^i] - s[^(i + 1)]), 0f, 0.01f);
        }
    }

    [Fact]
    public void Noise_repeats_for_a_seed_and_stays_in_range()
    {
        float[] a = Synth.Tone(Waveform.Noise, 4000f, 4000f, 0.1f, Envelope.Pad, seed: 3);
        float[] b = Synth.Tone(Waveform.Noise, 4000f, 4000f, 0.1f, Envelope.Pad, seed: 3);
        float[] c = Synth.Tone(Waveform.Noise, 4000f, 4000f, 0.1f, Envelope.Pad, seed: 4);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.All(a, v => Assert.InRange(v, -1f, 1f));
    }
}
