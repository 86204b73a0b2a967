namespace Vexlune.Platform.Audio;

/// <summary>
/// A sound: mono 32-bit float samples at a sample rate, made in code (synthesised) or read from a small
/// bundled file. Immutable once made, so sources and backends can share it.
/// </summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public double Duration => (double)Samples.Length / SampleRate;
}
