using Vexlune.Platform.Audio;

namespace Vexlune.Scenes;

/// <summary>
/// The game's sounds, synthesised once and shared by every scene load. One family: soft sine and
/// triangle tones in A minor, so the effects sit on top of the music instead of fighting it.
/// </summary>
internal static class SoundBank
{
    // Each clip is a recipe for any sample rate (r): made at the synthesiser's rate while the window opens,
    // and made again at the device's own rate if that differs, so the device plays it as it is.
    private static readonly Lazy<SoundClip> fire = new(() => Synth.Clip("fire", r => Synth.Mix(
        Synth.Tone(Waveform.Triangle, Synth.Note(-5), Synth.Note(12), 0.16f, new Envelope(0.002f, 0.08f, 0.3f, 0.06f), 0.9f, sampleRate: r),
        Synth.Tone(Waveform.Noise, 2400f, 5200f, 0.12f, Envelope.Percussive(0.1f), 0.25f, seed: 3, sampleRate: r)), peak: 0.55f));

    private static readonly Lazy<SoundClip> hold = new(() => Synth.Clip("hold", r => Synth.Mix(
        Synth.Tone(Waveform.Sine, Synth.Note(-12), Synth.Note(0), 2.0f, new Envelope(0.08f, 0.2f, 0.85f, 0.25f), 0.8f, sampleRate: r),
        Synth.Tone(Waveform.Triangle, Synth.Note(-5), Synth.Note(7), 2.0f, new Envelope(0.2f, 0.2f, 0.6f, 0.25f), 0.25f, sampleRate: r)), peak: 0.35f));

    private static readonly Lazy<SoundClip> caught = new(() => Synth.Clip("catch", r => Synth.Mix(
        Synth.Tone(Waveform.Sine, Synth.Note(3), Synth.Note(3), 0.3f, Envelope.Pluck, 0.9f, sampleRate: r),
        Synth.Delay(Synth.Tone(Waveform.Sine, Synth.Note(10), Synth.Note(10), 0.35f, Envelope.Pluck, 0.8f, sampleRate: r), 0.07f, r),
        Synth.Delay(Synth.Tone(Waveform.Triangle, Synth.Note(15), Synth.Note(15), 0.3f, Envelope.Pluck, 0.3f, sampleRate: r), 0.07f, r)), peak: 0.6f));

    private static readonly Lazy<SoundClip> bounce = new(() => Synth.Clip("bounce", r => Synth.Mix(
        Synth.Tone(Waveform.Sine, Synth.Note(19), Synth.Note(14), 0.14f, Envelope.Percussive(0.12f), 1f, sampleRate: r),
        Synth.Tone(Waveform.Triangle, Synth.Note(7), Synth.Note(7), 0.1f, Envelope.Percussive(0.08f), 0.3f, sampleRate: r)), peak: 0.5f));

    private static readonly Lazy<SoundClip> death = new(() => Synth.Clip("death", r => Synth.Mix(
        Synth.Tone(Waveform.Noise, 900f, 120f, 0.55f, new Envelope(0.002f, 0.5f, 0f, 0.05f), 0.8f, seed: 11, sampleRate: r),
        Synth.Tone(Waveform.Square, Synth.Note(-17), Synth.Note(-29), 0.45f, new Envelope(0.002f, 0.4f, 0f, 0.05f), 0.25f, sampleRate: r),
        Synth.LowPass(Synth.Tone(Waveform.Sine, 80f, 40f, 0.5f, Envelope.Percussive(0.45f), 1f, sampleRate: r), 400f, r)), peak: 0.7f));

    private static readonly Lazy<SoundClip> click = new(() => Synth.Clip("click", r =>
        Synth.Tone(Waveform.Sine, 1400f, 900f, 0.05f, Envelope.Percussive(0.045f), 1f, sampleRate: r), peak: 0.45f));

    private static readonly Lazy<SoundClip> musicLoop = new(MakeMusic);

    public static SoundClip Fire => fire.Value;

    public static SoundClip Hold => hold.Value;

    public static SoundClip Catch => caught.Value;

    public static SoundClip Bounce => bounce.Value;

    public static SoundClip Death => death.Value;

    public static SoundClip Click => click.Value;

    public static SoundClip Music => musicLoop.Value;

    /// <summary>
    /// Synthesises every clip on a worker thread. The window takes a few hundred milliseconds to open and
    /// the game scene asks for the clips only after it, so started before the window the synthesis is off
    /// the way to the first frame; a clip the scene asks for sooner waits for the worker instead of
    /// being made twice.
    /// </summary>
    public static void WarmInBackground() => Task.Run(static () =>
    {
        foreach ((string _, Func<SoundClip> clip) in Clips)
            _ = clip();
    });

    /// <summary>Every clip by name, in the order they are warmed: the music first, it takes longest.</summary>
    public static readonly (string Name, Func<SoundClip> Clip)[] Clips =
    [
        ("Music", static () => Music),
        ("Fire", static () => Fire),
        ("Hold", static () => Hold),
        ("Catch", static () => Catch),
        ("Bounce", static () => Bounce),
        ("Death", static () => Death),
        ("Click", static () => Click),
    ];

    /// <summary>
    /// Sixteen seconds at 90 beats a minute: a slow arpeggio over a pad, Am - F - C - G. It loops without a
    /// seam because every note ends inside the bar it starts in.
    /// </summary>
    private static SoundClip MakeMusic() => Synth.Clip("music", MusicAt, peak: 0.4f);

    private static float[] MusicAt(int rate)
    {
        const float beat = 60f / 90f;
        int[][] chords =
        [
            [-12, -9, -5, 0],   // A minor
            [-16, -12, -9, -4], // F
            [-9, -5, -2, 3],    // C
            [-14, -10, -7, -2], // G
        ];
        var bars = new List<float[]>();
        foreach (int[] chord in chords)
        {
            var layers = new List<float[]>();
            foreach (int n in chord)
                layers.Add(Synth.Tone(Waveform.Sine, Synth.Note(n - 12), Synth.Note(n - 12), beat * 4f, new Envelope(0.4f, 0.3f, 0.7f, 0.6f), 0.18f, sampleRate: rate));
            int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
            var arpeggio = new float[pattern.Length][];
            for (int i = 0; i < pattern.Length; i++)
                arpeggio[i] = Synth.Tone(Waveform.Triangle, Synth.Note(chord[pattern[i]] + 12), Synth.Note(chord[pattern[i]] + 12), beat / 2f, Envelope.Pluck, 0.22f, sampleRate: rate);
            layers.Add(Synth.Sequence(arpeggio));
            bars.Add(Synth.Mix([.. layers]));
        }
        float[] once = Synth.Sequence([.. bars]);
        return Synth.LowPass(Synth.Sequence(once, once), 5000f, rate);
    }
}
