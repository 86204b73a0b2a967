using Vexlune.Platform.Audio;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

/// <summary>Clips reach the device at its own rate, sounding the same: made again from their recipe, or resampled.</summary>
public class ClipRateTests
{
    private static float[] Sine(float hz, float seconds, int rate)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++)
            s[i] = 0.5f * MathF.Sin(MathF.Tau * hz * i / rate);
        return s;
    }

    private static SoundClip Chirp() => Synth.Clip("chirp", r => Synth.Mix(
        Synth.Tone(Waveform.Sine, 440f, 440f, 0.5f, Envelope.Pad, sampleRate: r),
        Synth.Delay(Synth.Tone(Waveform.Triangle, 660f, 660f, 0.25f, Envelope.Pluck, sampleRate: r), 0.5f, r)));

    [Theory]
    [InlineData(44100)]
    [InlineData(48000)]
    [InlineData(96000)]
    [InlineData(0)] // a backend that takes any rate gets the clip as it was made
    public void Every_voice_gets_its_clip_at_the_device_rate_made_once_for_all_its_sources(int deviceRate)
    {
        using var host = new HeadlessHost(frameTime: 1.0 / 20);
        var backend = new RecordingAudioBackend(sampleRate: deviceRate);
        host.Engine.Audio.UseBackend(backend);
        SoundClip chirp = Chirp();
        SoundSource a = null!, b = null!;
        host.Engine.Scenes.Register("s", e =>
        {
            a = e.CreateObject("a").Add(new SoundSource { Clip = chirp });
            b = e.CreateObject("b").Add(new SoundSource { Clip = chirp });
        });
        host.Engine.Scenes.LoadNow(0);
        a.Play();
        b.Play();

        SoundClip heard = backend.ClipOf(a.Voice)!;
        int rate = deviceRate > 0 ? deviceRate : Synth.SampleRate;
        Assert.Equal(rate, heard.SampleRate);
        Assert.Same(heard, backend.ClipOf(b.Voice));
        Assert.Same(heard, chirp.At(rate));
        Assert.Equal(0.75, heard.Duration, 4);
        // The same notes: 0.5 s of 440 Hz, then 0.25 s of 660 Hz.
        Assert.InRange(SynthTests.RisingZeroCrossings(heard.Samples), 220 + 165 - 3, 220 + 165 + 3);
        // Made again at the new rate, not converted: exactly what the recipe makes there, soft ends included.
        float[] direct = Synth.ToClip("chirp", Synth.Mix(
            Synth.Tone(Waveform.Sine, 440f, 440f, 0.5f, Envelope.Pad, sampleRate: rate),
            Synth.Delay(Synth.Tone(Waveform.Triangle, 660f, 660f, 0.25f, Envelope.Pluck, sampleRate: rate), 0.5f, rate)), sampleRate: rate).Samples;
        Assert.Equal(direct, heard.Samples);

        // The recorder ages voices by their clip: the sound ends after its length at any rate.
        host.RunFrames(14);
        Assert.True(a.IsPlaying);
        host.RunFrames(2);
        Assert.False(a.IsPlaying);
    }

    [Theory]
    [InlineData(44100, 48000)]
    [InlineData(48000, 44100)]
    [InlineData(22050, 48000)]
    public void A_clip_of_plain_samples_is_resampled_once_keeping_its_pitch_length_and_level(int from, int to)
    {
        var clip = new SoundClip("tone", Sine(440f, 1f, from), from);
        SoundClip converted = clip.At(to);
        Assert.Equal(to, converted.SampleRate);
        Assert.Equal(to, converted.Samples.Length);
        Assert.InRange(SynthTests.RisingZeroCrossings(converted.Samples), 439, 441);
        Assert.InRange(converted.Samples.Max(), 0.49f, 0.5f);
        Assert.Same(converted, clip.At(to));
        Assert.Same(clip, converted.At(from)); // back to the rate it was made at: the original
        Assert.Same(clip, clip.At(from));
    }

    [Fact]
    public void A_clip_asked_for_its_rate_from_many_threads_at_once_is_made_once()
    {
        int made = 0;
        SoundClip clip = SoundClip.Made("counted", 48000, r =>
        {
            Interlocked.Increment(ref made);
            Thread.Sleep(20);
            return new float[r / 10];
        });
        SoundClip[] got = new SoundClip[8];
        Parallel.For(0, got.Length, i => got[i] = clip.At(44100));
        Assert.Equal(2, made); // at its own rate when it was made, then once at the other
        Assert.All(got, c => Assert.Same(got[0], c));
        Assert.Equal(4410, got[0].Samples.Length);
    }
}
