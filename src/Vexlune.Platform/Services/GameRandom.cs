namespace Vexlune.Platform.Services;

/// <summary>Uniform random integers from a generator the host seeds, so a run can be repeated.</summary>
public sealed class GameRandom
{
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
    public float Value() => (float)generator.NextDouble();

    public float Range(float min, float max) => min + (max - min) * (float)generator.NextDouble();

    public void Reseed(int seed)
    {
        Seed = seed;
        generator = new Random(seed);
    }
}
