namespace Vexlune.Platform.Audio;

/// <summary>
/// A sound: mono 32-bit float samples at a sample rate, made in code (synthesised) or read from a small
/// bundled file. Immutable once made, so sources and backends can share it.
/// </summary>
/// <remarks>
/// A device plays at its own rate; <see cref="At"/> gives the same sound at that rate, so the device never
/// converts it while it plays. A synthesised clip is made again from its recipe at the new rate, which keeps
/// its pitch, length and soft ends exactly; a clip of plain samples is resampled once.
/// </remarks>
public sealed class SoundClip
{
    private readonly Func<int, float[]>? make;
    private readonly SoundClip root;
    private readonly Dictionary<int, SoundClip> rates;
    private readonly Lock gate;

    public SoundClip(string name, float[] samples, int sampleRate)
        : this(name, samples, sampleRate, make: null, root: null)
    {
    }

    private SoundClip(string name, float[] samples, int sampleRate, Func<int, float[]>? make, SoundClip? root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        CheckRate(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        this.make = make;
        // Every rate of one sound is kept by the first clip made of it, whichever of them is asked.
        this.root = root ?? this;
        rates = root is null ? new Dictionary<int, SoundClip> { [sampleRate] = this } : root.rates;
        gate = root is null ? new Lock() : root.gate;
    }

    /// <summary>A clip whose samples <paramref name="make"/> renders for any rate; made at <paramref name="sampleRate"/> now.</summary>
    public static SoundClip Made(string name, int sampleRate, Func<int, float[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        CheckRate(sampleRate);
        return new SoundClip(name, make(sampleRate), sampleRate, make, root: null);
    }

    /// <summary>The one check of a sample rate for everything that makes or converts sounds: it must be positive.</summary>
    internal static int CheckRate(int sampleRate) => sampleRate > 0
        ? sampleRate
        : throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public double Duration => (double)Samples.Length / SampleRate;

    /// <summary>
    /// The same sound at <paramref name="sampleRate"/>: this clip when it already is at that rate, otherwise
    /// made once (the first caller renders, any other waits for it) and kept for every later ask.
    /// </summary>
    public SoundClip At(int sampleRate)
    {
        CheckRate(sampleRate);
        if (sampleRate == SampleRate)
            return this;
        lock (gate)
        {
            if (rates.TryGetValue(sampleRate, out SoundClip? made))
                return made;
            float[] samples = make is not null ? make(sampleRate) : Resample(root.Samples, root.SampleRate, sampleRate);
            made = new SoundClip(Name, samples, sampleRate, make, root);
            rates.Add(sampleRate, made);
            return made;
        }
    }

    /// <summary>
    /// Linear interpolation from one rate to another: the same length and pitch. Enough for short game
    /// sounds; a synthesised clip never comes here.
    /// </summary>
    private static float[] Resample(float[] samples, int from, int to)
    {
        int length = (int)Math.Round((double)samples.Length * to / from);
        var resampled = new float[length];
        if (samples.Length == 0)
            return resampled;
        double step = (double)from / to;
        for (int i = 0; i < length; i++)
        {
            double at = i * step;
            int k = (int)at;
            if (k >= samples.Length - 1)
            {
                resampled[i] = samples[^1];
                continue;
            }
            float t = (float)(at - k);
            resampled[i] = samples[k] + (samples[k + 1] - samples[k]) * t;
        }
        return resampled;
    }
}
