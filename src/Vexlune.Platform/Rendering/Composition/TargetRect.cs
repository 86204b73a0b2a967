using System.Numerics;

namespace Vexlune.Platform.Rendering.Composition;

/// <summary>
/// Whole pixels of a render target: columns <see cref="X0"/> up to <see cref="X1"/> and rows <see cref="Y0"/>
/// up to <see cref="Y1"/>, the far ends excluded, rows counted from the top.
/// </summary>
public readonly record struct TargetRect(int X0, int Y0, int X1, int Y1)
{
    public static readonly TargetRect Empty = new(0, 0, 0, 0);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public int Width => X1 - X0;

    public int Height => Y1 - Y0;

    /// <summary>
    /// Every pixel a shape reaching from <paramref name="min"/> to <paramref name="max"/> can touch, and one
    /// more all round: rasterising and filtering never reach past that.
    /// </summary>
    public static TargetRect Around(Vector2 min, Vector2 max)
    {
        // Far pieces of the course lie tens of thousands of pixels away; the ends are kept in int range.
        const float Far = 1 << 24;
        if (!(min.X <= max.X) || !(min.Y <= max.Y))
            return Empty;
        return new TargetRect(
            (int)MathF.Floor(Math.Clamp(min.X, -Far, Far)) - 1, (int)MathF.Floor(Math.Clamp(min.Y, -Far, Far)) - 1,
            (int)MathF.Ceiling(Math.Clamp(max.X, -Far, Far)) + 1, (int)MathF.Ceiling(Math.Clamp(max.Y, -Far, Far)) + 1);
    }

    /// <summary>The smallest rectangle holding both (an empty one adds nothing).</summary>
    public TargetRect Union(TargetRect other) =>
        IsEmpty ? other
        : other.IsEmpty ? this
        : new TargetRect(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));

    public bool Intersects(TargetRect other) =>
        !IsEmpty && !other.IsEmpty && X0 < other.X1 && other.X0 < X1 && Y0 < other.Y1 && other.Y0 < Y1;

    /// <summary>The part inside a target of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public TargetRect Within(int width, int height) =>
        new(Math.Max(X0, 0), Math.Max(Y0, 0), Math.Min(X1, width), Math.Min(Y1, height));
}
