/*
 * Makes every clip in SoundBank at its own rate and again at 44100, then compares the two. Shape
 * cuts each clip into windows of equal time, not equal sample count, so that window w covers the
 * same moment in both, and loudness and pitch can be set side by side.
 */
using Vexlune.Platform.Audio;
using Vexlune.Scenes;

namespace Vexlune.Tests;

/// <summary>The game's sounds are recipes: made at a device's own rate they must sound the same as at any other.</summary>
public class SoundBankTests
{
    public static TheoryData<string> Clips()
    {
        var names = new TheoryData<string>();
        foreach ((string name, Func<SoundClip> _) in SoundBank.Clips)
            names.Add(name);
        return names;
    }

    private static SoundClip Clip(string name) => Array.Find(SoundBank.Clips, c => c.Name == name).Clip();

    /// <summary>Loudness and sign changes in windows of <paramref name="seconds"/>: the sound's shape in time and pitch.</summary>
    private static (float Rms, float CrossingsPerSecond)[] Shape(SoundClip clip, double seconds)
    {
        // At 44100 samples a second, 0.02 seconds gives 882 samples. A remainder shorter than a
        // window at the end of the clip is not measured.
        int window = (int)(seconds * clip.SampleRate);
        var shape = new (float, float)[clip.Samples.Length / window];
        for (int w = 0; w < shape.Length; w++)
        {
            ReadOnlySpan<float> s = clip.Samples.AsSpan(w * window, window);
            double sum = 0;
            int crossings = 0;
            for (int i = 0; i < s.Length; i++)
            {
                sum += s[i] * s[i];
                // A steady tone changes sign twice per cycle, so 440 Hz gives about 880 a second.
                // Zero counts as positive.
                if (i > 0 && (s[i - 1] < 0f) != (s[i] < 0f))
                    crossings++;
            }
            shape[w] = ((float)Math.Sqrt(sum / s.Length), (float)(crossings / seconds));
        }
        return shape;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_sound_made_at_another_device_rate_keeps_its_length_loudness_and_pitch(string name)
    {
        SoundClip made = Clip(name);
        SoundClip other = made.At(44100);
        Assert.Equal(Synth.SampleRate, made.SampleRate);
        Assert.Equal(44100, other.SampleRate);
        Assert.Equal(made.Duration, other.Duration, 3);

        (float Rms, float CrossingsPerSecond)[] a = Shape(made, 0.02), b = Shape(other, 0.02);
        float loudest = a.Max(w => w.Rms);
        for (int w = 0; w < Math.Min(a.Length, b.Length); w++)
        {
            Assert.True(MathF.Abs(a[w].Rms - b[w].Rms) <= 0.08f * loudest, $"{name}: loudness differs at {w * 20} ms ({a[w].Rms} against {b[w].Rms})");
            // Pitch is compared only where the window is louder than a tenth of the loudest, as
            // sign changes in near silence say little. One crossing in 20 ms is worth 50 a second,
            // so the fixed 100 allows for two crossings falling on the other side of a window's
            // edge.
            if (a[w].Rms > 0.1f * loudest)
                Assert.True(MathF.Abs(a[w].CrossingsPerSecond - b[w].CrossingsPerSecond) <= 0.04f * a[w].CrossingsPerSecond + 100f,
                    $"{name}: pitch differs at {w * 20} ms ({a[w].CrossingsPerSecond} against {b[w].CrossingsPerSecond} sign changes a second)");
        }
        foreach (SoundClip clip in (SoundClip[])[made, other])
        {
            // A clip that starts or ends away from zero would be heard to click.
            Assert.Equal(0f, clip.Samples[0]);
            Assert.InRange(MathF.Abs(clip.Samples[^1]), 0f, 0.01f);
        }
    }
}
