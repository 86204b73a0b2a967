using System.Numerics;

namespace Vexlune.Platform.Rendering;

/// <summary>
/// A look made of shapes, in local units (world units for things in the field, canvas pixels for UI).
/// Immutable, so circles of one kind share it and a backend can draw it once into a texture.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, IReadOnlyList<Shape> shapes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        Shapes = shapes ?? throw new ArgumentNullException(nameof(shapes));
    }

    public string Name { get; }

    public IReadOnlyList<Shape> Shapes { get; }

    /// <summary>
    /// The densest this sprite is worth baking at, in texels per unit, or null for as dense as it is drawn.
    /// Smooth content (a gradient of wide bands) looks the same from a small texture stretched smoothly,
    /// and a texture the size of the screen costs its memory and its upload for nothing.
    /// </summary>
    public float? MaxTexelsPerUnit
    {
        get => maxTexelsPerUnit;
        init
        {
            if (value is { } v && !(v > 0 && float.IsFinite(v)))
                throw new ArgumentOutOfRangeException(nameof(value), v, "needs a positive density");
            maxTexelsPerUnit = value;
        }
    }

    private readonly float? maxTexelsPerUnit;

    /// <summary>
    /// How far from the sprite's origin its shapes reach, in its units: turned any way, it paints within
    /// this circle, which is tighter than the box of its turned square.
    /// </summary>
    public float Reach => reach ??= FarthestReach();

    private float? reach;

    private float FarthestReach()
    {
        float far = 0f;
        foreach (Shape shape in Shapes)
        {
            far = MathF.Max(far, shape switch
            {
                DiscShape d => d.Centre.Length() + d.Radius,
                ArcShape a => a.Centre.Length() + a.OuterRadius,
                RectShape r => r.Centre.Length() + r.Size.Length() / 2,
                PolygonShape p => Farthest(p.Points, 0f),
                LineShape l => Farthest(l.Points, MathF.Abs(l.Thickness) / 2),
                _ => float.PositiveInfinity,
            });
        }
        return far;
    }

    private static float Farthest(Vector2[] points, float plus)
    {
        float far = 0f;
        foreach (Vector2 p in points)
            far = MathF.Max(far, p.Length());
        return far + plus;
    }

    public override string ToString() => Name;
}
