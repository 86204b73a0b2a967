using System.Buffers;
using System.Numerics;
using Vexlune.Platform.Rendering;

namespace Vexlune.Platform.Desktop.Sprites;

/// <summary>
/// Draws a sprite's shapes, in order, into an anti-aliased image. Each pixel's coverage of a shape comes
/// from its signed distance to the shape's edge, measured in pixels; later shapes go over earlier ones.
/// </summary>
public static class SpriteRasterizer
{
    /// <summary>Transparent pixels kept around the shapes so that filtering has room to fade out.</summary>
    public const int Margin = 2;

    public const int MaxSize = 2048;

    public static void Bounds(Sprite sprite, out Vector2 min, out Vector2 max)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (Shape s in sprite.Shapes)
        {
            ShapeDistance.Bounds(s, out Vector2 a, out Vector2 b);
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, b);
        }
        if (min.X > max.X)
            min = max = Vector2.Zero;
    }

    public static SpriteRaster Rasterize(Sprite sprite, float texelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (!(texelsPerUnit > 0) || !float.IsFinite(texelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(texelsPerUnit), texelsPerUnit, "needs a positive density");
        Bounds(sprite, out Vector2 min, out Vector2 max);
        Vector2 extent = max - min;
        float largest = MathF.Max(extent.X, extent.Y);
        if (largest * texelsPerUnit > MaxSize - 2 * Margin)
            texelsPerUnit = (MaxSize - 2 * Margin) / largest;

        int width = Math.Max(1, (int)MathF.Ceiling(extent.X * texelsPerUnit) + 2 * Margin);
        int height = Math.Max(1, (int)MathF.Ceiling(extent.Y * texelsPerUnit) + 2 * Margin);
        float originX = min.X - Margin / texelsPerUnit;
        float originY = max.Y + Margin / texelsPerUnit;

        // The float image is four times the size of the pixels and thrown away at once: a 500 x 500 circle
        // would leave 4 MB of large-object garbage per bake, which only a full collection frees.
        int length = width * height * 4;
        float[] accum = ArrayPool<float>.Shared.Rent(length);
        Array.Clear(accum, 0, length);
        try
        {
            Accumulate(sprite, accum, width, height, originX, originY, texelsPerUnit);
            var pixels = new byte[length];
            for (int i = 0; i < length; i++)
                pixels[i] = (byte)MathF.Round(Math.Clamp(accum[i], 0, 1) * 255f);
            return new SpriteRaster(width, height, pixels, originX, originY, texelsPerUnit);
        }
        finally
        {
            ArrayPool<float>.Shared.Return(accum);
        }
    }

    private static void Accumulate(Sprite sprite, float[] accum, int width, int height, float originX, float originY, float texelsPerUnit)
    {
        foreach (Shape shape in sprite.Shapes)
        {
            ShapeDistance.Bounds(shape, out Vector2 smin, out Vector2 smax);
            int x0 = Math.Max(0, (int)MathF.Floor((smin.X - originX) * texelsPerUnit) - 1);
            int x1 = Math.Min(width - 1, (int)MathF.Ceiling((smax.X - originX) * texelsPerUnit) + 1);
            int y0 = Math.Max(0, (int)MathF.Floor((originY - smax.Y) * texelsPerUnit) - 1);
            int y1 = Math.Min(height - 1, (int)MathF.Ceiling((originY - smin.Y) * texelsPerUnit) + 1);
            if (x1 < x0 || y1 < y0)
                continue;
            var job = new ShapeRows(shape, accum, width, x0, x1, originX, originY, texelsPerUnit);
            // Rows are independent, and a big sprite is worth spreading over the cores at start-up.
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) >= 32_768)
                Parallel.For(y0, y1 + 1, job.Row);
            else
                for (int y = y0; y <= y1; y++)
                    job.Row(y);
        }
    }

    /// <summary>
    /// The corner of a rounded rectangle for nine-slice drawing: a square image of two corners' width with
    /// the rounded box filling it, white, premultiplied; see <see cref="NineSliceCorner"/>. With an outline width, only the band of that
    /// width inside the edge is filled.
    /// </summary>
    public static SpriteRaster RoundedBox(float radiusTexels, float outlineTexels)
    {
        // The corner patch must hold the rounding and the outline band.
        int corner = Math.Max(1, (int)MathF.Ceiling(MathF.Max(radiusTexels, outlineTexels)) + 1);
        int size = corner * 2 + 2; // one stretchable texel row and column through the middle
        var pixels = new byte[size * size * 4];
        var half = new Vector2(size / 2f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - half;
                float d = ShapeDistance.Rect(p, Vector2.Zero, new Vector2(size), 0, radiusTexels);
                float coverage = Math.Clamp(0.5f - d, 0, 1);
                if (outlineTexels > 0)
                {
                    float inner = ShapeDistance.Rect(p, Vector2.Zero, new Vector2(size - 2 * outlineTexels), 0, MathF.Max(0, radiusTexels - outlineTexels));
                    coverage *= Math.Clamp(0.5f + inner, 0, 1);
                }
                byte v = (byte)MathF.Round(coverage * 255f);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = pixels[i + 3] = v;
            }
        }
        return new SpriteRaster(size, size, pixels, -size / 2f, size / 2f, 1);
    }

    /// <summary>Width in texels of each corner patch of a <see cref="RoundedBox"/> image.</summary>
    public static int NineSliceCorner(int imageSize) => (imageSize - 2) / 2;
}
