/*
 * Checks VoiceMixer by rendering it into arrays and looking at the samples themselves, so no audio
 * device is needed. A test adds a clip for a handle, plays it, and renders; the click tests make a
 * change between two renders and compare the samples on both sides. Playback moves on only as
 * frames are mixed, so the frame counts given to Render are the tests' clock.
 */
using Vexlune.Platform.Audio;

namespace Vexlune.Platform.Tests;

public class VoiceMixerTests
{
    private const int Rate = 48000;
    private const int Block = 480; // what a device asks for at a time
    /// <summary>
    /// Must stay above SmoothStep, because static fields are set in the order written. Below it,
    /// Ramp would still be 0 when SmoothStep divides by it, the limit would be infinite and the
    /// click checks would pass on anything.
    /// </summary>
    private static readonly int Ramp = (int)MathF.Ceiling(VoiceMixer.RampSeconds * Rate);

    // A plain 440 Hz sine at half level, no soft ends: any cut or jump in it would show as a step.
    private static readonly float[] Sine = Enumerable.Range(0, Rate).Select(i => 0.5f * MathF.Sin(MathF.Tau * 440f * i / Rate)).ToArray();

    // The largest step the sine takes from one sample to the next, plus what a ramp adds to it.
    private static readonly float SmoothStep = 0.5f * MathF.Tau * 440f / Rate + 0.5f / Ramp + 1e-4f;

    /// <summary>
    /// Mixes in device-sized blocks, the last one cut short where needed: 1680 frames are three
    /// blocks of 480 and one of 240. The buffer starts at zero, which matters because MixInto adds
    /// to what is there.
    /// </summary>
    private static float[] Render(VoiceMixer mixer, int frames)
    {
        var output = new float[frames];
        for (int at = 0; at < frames; at += Block)
            mixer.MixInto(output.AsSpan(at, Math.Min(Block, frames - at)), channels: 1, level: 1f);
        return output;
    }

    /// <summary>
    /// Joins the parts before measuring, so that a jump exactly between two renders, where the
    /// tests make their changes, is counted too.
    /// </summary>
    private static float LargestStep(params float[][] parts)
    {
        float[] s = parts.SelectMany(p => p).ToArray();
        float largest = 0f;
        for (int i = 1; i < s.Length; i++)
            largest = Math.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        return largest;
    }

    [Fact]
    public void A_clip_plays_its_own_samples_at_its_volume_to_the_end_and_a_loop_goes_round_without_a_seam()
    {
        var mixer = new VoiceMixer(Rate);
        // 4800 samples hold exactly 44 periods of 440 Hz, so the end of the clip runs smoothly
        // into its start.
        float[] shortClip = Sine[..4800];
        int once = mixer.Add(new SoundClip("once", shortClip, Rate));
        int looped = mixer.Add(new SoundClip("loop", shortClip, Rate));

        mixer.Play(once, 0.5f, loop: false);
        // Stops 480 frames short of the clip's end. The next render plays those and then 1200
        // frames of silence.
        float[] first = Render(mixer, 4320);
        Assert.True(mixer.IsPlaying(once));
        float[] rest = Render(mixer, 1680);
        Assert.False(mixer.IsPlaying(once));
        float[] heard = [.. first, .. rest];
        for (int i = 0; i < heard.Length; i++)
            Assert.Equal(i < shortClip.Length ? 0.5f * shortClip[i] : 0f, heard[i]);

        mixer.Play(looped, 1f, loop: true);
        float[] round = Render(mixer, 3 * shortClip.Length + 100);
        for (int i = 0; i < round.Length; i++)
            Assert.Equal(shortClip[i % shortClip.Length], round[i]);
        Assert.True(mixer.IsPlaying(looped));
    }

    public static TheoryData<string> Changes => ["pause", "stop", "restart", "quieter", "release"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void No_change_made_while_a_voice_sounds_breaks_it_off_with_a_click(string change)
    {
        var mixer = new VoiceMixer(Rate);
        int voice = mixer.Add(new SoundClip("sine", Sine, Rate));
        mixer.Play(voice, 1f, loop: true);
        // A hard cut here would be a step of about 0.4, while the sine's own largest step is about
        // 0.03.
        float[] before = Render(mixer, 12_345); // the sine is near its peak here

        switch (change)
        {
            case "pause": mixer.SetPaused(voice, true); break;
            case "stop": mixer.Stop(voice); break;
            case "restart": mixer.Play(voice, 1f, loop: true); break;
            case "quieter": mixer.SetVolume(voice, 0.1f); break;
            default: mixer.Remove(voice); break;
        }
        // Twice the ramp, so the change is over before the samples in later are judged.
        float[] after = Render(mixer, 2 * Ramp);
        float[] later = Render(mixer, 2000);

        // A restart fades the old play head out while the new one rises: two sines moving at once.
        Assert.InRange(LargestStep(before, after, later), 0f, change == "restart" ? 2 * SmoothStep : SmoothStep);
        // And the change is made within the ramp.
        float loudestLater = later.Max(MathF.Abs);
        switch (change)
        {
            case "quieter":
                // Volume 0.1 times the sine's peak of 0.5 gives 0.05.
                Assert.InRange(loudestLater, 0.049f, 0.051f);
                break;
            case "restart":
                // Playing from the start again, the old play head faded out beneath it.
                for (int i = 0; i < later.Length; i++)
                    Assert.Equal(Sine[2 * Ramp + i], later[i], 5);
                break;
            default:
                Assert.Equal(0f, loudestLater);
                break;
        }
        if (change == "pause")
        {
            mixer.SetPaused(voice, false);
            float[] resumed = Render(mixer, 2000);
            Assert.InRange(LargestStep(later, resumed), 0f, SmoothStep);
            Assert.InRange(resumed[Ramp..].Max(MathF.Abs), 0.49f, 0.5f);
        }
    }

    [Fact]
    public void A_paused_clip_is_heard_for_exactly_its_length_and_one_paused_before_it_sounded_stays_silent()
    {
        var mixer = new VoiceMixer(Rate);
        // A constant level without zeros, so that each sample played can be counted as a nonzero
        // output, even when a fade makes it quieter.
        float[] clip = [.. Enumerable.Repeat(0.25f, 4800)];
        int voice = mixer.Add(new SoundClip("level", clip, Rate));
        mixer.Play(voice, 1f, loop: false);
        float[] start = Render(mixer, 1000);
        mixer.SetPaused(voice, true);
        float[] held = Render(mixer, 10_000);
        Assert.True(held[(Ramp + 1)..].All(s => s == 0f)); // a ramp, give or take a sample of rounding
        mixer.SetPaused(voice, false);
        float[] end = Render(mixer, 10_000);
        Assert.False(mixer.IsPlaying(voice));
        // Every sample of it played once, some of them through the fades: nothing lost, nothing repeated.
        int heard = start.Concat(held).Concat(end).Count(s => s != 0f);
        Assert.Equal(clip.Length, heard);

        mixer.Play(voice, 1f, loop: false);
        // No frame is mixed between Play and this call, so there is no sound to fade out and not
        // even a ramp may be heard.
        mixer.SetPaused(voice, true); // as the engine does for a sound started during the game's pause
        Assert.True(Render(mixer, 2000).All(s => s == 0f));
    }

    [Fact]
    public void A_silent_voice_still_runs_to_its_end()
    {
        var mixer = new VoiceMixer(Rate);
        int voice = mixer.Add(new SoundClip("muted", Sine[..4800], Rate));
        mixer.Play(voice, 0f, loop: false);
        // Ten frames short of the end. A mixer that skipped silent voices without moving their
        // play heads would leave this one playing for good.
        Assert.True(Render(mixer, 4790).All(s => s == 0f));
        Assert.True(mixer.IsPlaying(voice));
        Render(mixer, 10);
        Assert.False(mixer.IsPlaying(voice));
    }

    [Fact]
    public void The_mix_goes_into_every_channel_at_the_level_on_top_of_what_the_buffer_holds()
    {
        var mixer = new VoiceMixer(Rate);
        int a = mixer.Add(new SoundClip("a", [.. Enumerable.Repeat(0.5f, 100)], Rate));
        int b = mixer.Add(new SoundClip("b", [.. Enumerable.Repeat(-0.25f, 50)], Rate));
        mixer.Play(a, 1f, loop: false);
        mixer.Play(b, 1f, loop: false);
        // Filled beforehand so that overwriting instead of adding would show. The first 50 frames
        // come to 0.125 + 0.5 * 0.25 = 0.25, the rest to 0.125 + 0.5 * 0.5 = 0.375. These
        // fractions are exact in binary, so the comparison needs no tolerance.
        float[] stereo = [.. Enumerable.Repeat(0.125f, 2 * 100)];
        mixer.MixInto(stereo, channels: 2, level: 0.5f);
        for (int frame = 0; frame < 100; frame++)
        {
            float expected = 0.125f + 0.5f * (0.5f + (frame < 50 ? -0.25f : 0f));
            Assert.Equal(expected, stereo[2 * frame]);
            Assert.Equal(expected, stereo[2 * frame + 1]);
        }
    }

    [Fact]
    public void A_clip_at_another_rate_is_converted_and_handles_of_released_voices_are_reused_and_otherwise_ignored()
    {
        var mixer = new VoiceMixer(Rate);
        int voice = mixer.Add(new SoundClip("slow", new float[22050], 44100)); // half a second at 44.1 kHz
        mixer.Play(voice, 1f, loop: false);
        // Half a second is 24000 frames at the mixer's rate: after 23999 the voice still plays,
        // and one more ends it.
        Render(mixer, Rate / 2 - 1);
        Assert.True(mixer.IsPlaying(voice));
        Render(mixer, 1);
        Assert.False(mixer.IsPlaying(voice));

        mixer.Remove(voice);
        Assert.Equal(0, mixer.VoiceCount);
        // A released handle, a negative one and one never given out: calls on them must neither
        // throw nor bring a voice back.
        foreach (int stale in (int[])[voice, -1, 99])
        {
            mixer.Play(stale, 1f, loop: true);
            mixer.SetPaused(stale, true);
            mixer.SetVolume(stale, 0.5f);
            mixer.Stop(stale);
            mixer.Remove(stale);
            Assert.False(mixer.IsPlaying(stale));
        }
        // The freed handle is given out again, so whoever still held the old one would now be
        // steering this voice.
        Assert.Equal(voice, mixer.Add(new SoundClip("next", Sine, Rate)));
        Assert.Equal(1, mixer.VoiceCount);
    }
}
