using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Rendering;

/// <summary>Emits pooled particles from its object's position; <see cref="Play"/> starts (or restarts) it.</summary>
public sealed class ParticleEffect : Component
{
    internal Particle[] Pool = [];

    /// <summary>Particles alive now; the first <see cref="LiveCount"/> entries of the pool.</summary>
    public int LiveCount { get; internal set; }

    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Live => Pool.AsSpan(0, LiveCount);

    public int SortingOrder;

    public void Play() => throw new NotImplementedException();
}
