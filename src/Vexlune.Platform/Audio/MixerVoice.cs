namespace Vexlune.Platform.Audio;

/// <summary>
/// One voice of a <see cref="VoiceMixer"/>: a play head over its clip, and a tail, the last play head
/// fading out after a stop or a restart so the sound never breaks off with a click.
/// </summary>
internal sealed class MixerVoice(float[] samples)
{
    public readonly float[] Samples = samples;

    /// <summary>Started and neither stopped nor run out; paused still counts.</summary>
    public bool Playing;
    public bool Paused;
    public bool Loop;

    /// <summary>The level the head heads for while it plays, 0 to 1.</summary>
    public float Volume;

    /// <summary>The head: where it is, and the level it plays at now (it moves towards its target a ramp at a time).</summary>
    public int Position;
    public float Gain;

    public bool TailActive;
    public bool TailLoops;
    public int TailPosition;
    public float TailGain;

    /// <summary>True while the head is heard or fading: it has played from its start at some level.</summary>
    public bool HeadSounds => Playing && Position > 0 && Gain > 0f;

    public bool Silent => !Playing && !TailActive;

    /// <summary>The head goes on as the tail, fading out from where it is; a tail still fading is dropped.</summary>
    private void HeadToTail()
    {
        if (!HeadSounds)
            return;
        TailActive = true;
        TailLoops = Loop;
        TailPosition = Position;
        TailGain = Gain;
    }

    /// <summary>Plays from the start at <paramref name="volume"/>; a head still sounding fades out as the tail.</summary>
    public void Start(float volume, bool loop)
    {
        HeadToTail();
        Playing = true;
        Paused = false;
        Loop = loop;
        Volume = volume;
        Gain = volume;
        Position = 0;
    }

    /// <summary>Stops; what was sounding fades out as the tail.</summary>
    public void Halt()
    {
        HeadToTail();
        Playing = false;
        Paused = false;
        Position = 0;
        Gain = 0f;
    }

    /// <summary>Adds the head into <paramref name="mix"/>, moving its level towards its target by <paramref name="step"/> a sample.</summary>
    public void MixHead(Span<float> mix, float step)
    {
        if (!Playing || (Paused && Gain == 0f))
            return; // held where it was paused
        // Fading into a pause, it stops where the level reaches silence: the next sample is where it resumes.
        if (Run(Samples, mix, ref Position, ref Gain, Paused ? 0f : Volume, step, Loop, untilSilent: Paused))
            Playing = false; // ran out
    }

    /// <summary>Adds the fading tail into <paramref name="mix"/>; it ends at silence or at the end of a clip that does not loop.</summary>
    public void MixTail(Span<float> mix, float step)
    {
        if (!TailActive)
            return;
        bool ranOut = Run(Samples, mix, ref TailPosition, ref TailGain, 0f, step, TailLoops, untilSilent: true);
        TailActive = !ranOut && TailGain > 0f;
    }

    /// <summary>
    /// Adds samples from <paramref name="position"/> at a level moving to <paramref name="target"/>, a step a
    /// sample, wrapping if <paramref name="loop"/>; stops early at silence when told. True when the clip ran out.
    /// </summary>
    private static bool Run(float[] s, Span<float> mix, ref int position, ref float gain, float target, float step, bool loop, bool untilSilent)
    {
        for (int i = 0; i < mix.Length; i++)
        {
            gain = Toward(gain, target, step);
            if (gain == 0f && untilSilent)
                return false;
            if (position >= s.Length)
            {
                if (!loop || s.Length == 0)
                    return true;
                position = 0;
            }
            mix[i] += s[position++] * gain;
        }
        return !loop && position >= s.Length;
    }

    private static float Toward(float value, float target, float step)
    {
        if (value < target)
            return Math.Min(target, value + step);
        return value > target ? Math.Max(target, value - step) : value;
    }
}
