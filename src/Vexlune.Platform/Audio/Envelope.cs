namespace Vexlune.Platform.Audio;

/// <summary>
/// How loud a note is over its life: up to full in <see cref="Attack"/> seconds, down to the
/// <see cref="Sustain"/> level in <see cref="Decay"/>, held, then to silence over the last <see cref="Release"/> seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A short blip: instant attack, quick fall.</summary>
    public static readonly Envelope Blip = new(0.002f, 0.05f, 0.4f, 0.04f);

    /// <summary>A plucked note that dies away.</summary>
    public static readonly Envelope Pluck = new(0.003f, 0.15f, 0.15f, 0.08f);

    /// <summary>A steady note with soft edges.</summary>
    public static readonly Envelope Pad = new(0.05f, 0.05f, 0.9f, 0.1f);

    /// <summary>A hit: instant attack, no sustain, falling over the whole note.</summary>
    public static Envelope Percussive(float seconds) => new(0.001f, Math.Max(0.001f, seconds), 0f, 0.001f);

    /// <summary>The level, 0 to 1, <paramref name="time"/> seconds into a note that lasts <paramref name="duration"/> seconds.</summary>
    public float LevelAt(float time, float duration)
    {
        if (time < 0f || time >= duration)
            return 0f;
        float attack = Math.Max(Attack, 0f);
        float release = Math.Max(Release, 0f);
        if (attack + release > duration)
        {
            // A note too short for its envelope keeps its shape squeezed rather than staying silent.
            float squeeze = duration / (attack + release);
            attack *= squeeze;
            release *= squeeze;
        }
        float releaseStart = duration - release;
        if (time < releaseStart)
            return Held(time, attack);
        float fall = release <= 0f ? 0f : 1f - (time - releaseStart) / release;
        return Held(releaseStart, attack) * fall;
    }

    private float Held(float time, float attack)
    {
        float sustain = Math.Clamp(Sustain, 0f, 1f);
        if (time < attack)
            return time / attack;
        time -= attack;
        if (time < Decay)
            return 1f - (1f - sustain) * (time / Decay);
        return sustain;
    }
}
