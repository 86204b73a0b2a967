using System.Numerics;

namespace Vexlune.Platform.Rendering;

/// <summary>One live particle, in world units, as a backend draws it.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Size;
    public float Age;
    public float Lifetime;

    /// <summary>Degrees; the way it was sent off, 0 along +y.</summary>
    public float Rotation;

    public Rgba Color;

    /// <summary>The size it was born with; <see cref="Size"/> moves from this towards the end-of-life size.</summary>
    public float StartSize;
}
