namespace Vexlune.Platform.Services;

/// <summary>Uniform random integers from a generator the host seeds, so a run can be repeated.</summary>
public sealed class GameRandom
{
    private static readonly float BelowOne = MathF.BitDecrement(1f);

    private Random generator;

    public GameRandom(int seed)
    {
        Seed = seed;
        generator = new Random(seed);
    }

    public int Seed { get; private set; }

    /// <summary>A uniform integer from <paramref name="min"/> up to but not including <paramref name="max"/>; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : generator.Next(min, max);

    /// <summary>A uniform float in [0, 1).</summary>
    public float Value()
    {
        // A double just below 1 rounds to exactly 1f; keep the promise of a half-open range.
        float v = (float)generator.NextDouble();
        return v < 1f ? v : BelowOne;
    }

    /// <summary>A uniform float between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    public void Reseed(int seed)
    {
        Seed = seed;
        generator = new Random(seed);
    }
}
