using System.Numerics;
using Vexlune.Platform.Rendering;

namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>
/// Draws a sprite's shapes, in order, into an anti-aliased image. Each pixel's coverage of a shape comes
/// from its signed distance to the shape's edge, measured in pixels; later shapes go over earlier ones.
/// A shape is evaluated only where it can reach. Safe to call from several threads at once.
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

    /// <summary>The sprite's image at a density (held to <see cref="MaxSize"/>), with its mipmaps; dispose it once it is uploaded.</summary>
    public static SpriteRaster Rasterize(Sprite sprite, float texelsPerUnit)
    {
        Check(sprite, texelsPerUnit);
        var bake = new SpriteBake(sprite, texelsPerUnit);
        try
        {
            // Rows are independent, and a big sprite is worth spreading over the cores.
            if ((long)bake.Width * bake.Height >= SpriteBake.ParallelPixels)
                Parallel.For(0, bake.Bands, bake.PaintBand);
            else
                bake.PaintRows(0, bake.Height);
            bake.Raster.BuildMipmaps();
            return bake.Raster;
        }
        catch
        {
            bake.Raster.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Several sprites' images at once, on all the cores: every sprite's rows are cut into bands of about
    /// the same size and the bands shared out, so one big image does not leave the other cores idle at
    /// the end. The images come back in the order asked, with their mipmaps; dispose each once it is uploaded.
    /// </summary>
    public static SpriteRaster[] RasterizeAll(ReadOnlySpan<(Sprite Sprite, float TexelsPerUnit)> wanted)
    {
        foreach ((Sprite sprite, float density) in wanted)
            Check(sprite, density);
        var bakes = new SpriteBake[wanted.Length];
        try
        {
            int pieces = 0;
            for (int i = 0; i < wanted.Length; i++)
            {
                bakes[i] = new SpriteBake(wanted[i].Sprite, wanted[i].TexelsPerUnit);
                pieces += bakes[i].Bands;
            }
            var work = new (SpriteBake Bake, int Band)[pieces];
            int n = 0;
            foreach (SpriteBake bake in bakes)
            {
                for (int b = 0; b < bake.Bands; b++)
                    work[n++] = (bake, b);
            }
            Parallel.For(0, work.Length, i => work[i].Bake.PaintBand(work[i].Band));
            Parallel.For(0, bakes.Length, i => bakes[i].Raster.BuildMipmaps());
            var rasters = new SpriteRaster[bakes.Length];
            for (int i = 0; i < bakes.Length; i++)
                rasters[i] = bakes[i].Raster;
            return rasters;
        }
        catch
        {
            foreach (SpriteBake? bake in bakes)
                bake?.Raster.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Compiles the rasteriser by baking a few small sprites that hold every kind of shape, one by one and
    /// all at once, so the first real bake finds its code ready. Meant to run on a worker early in
    /// start-up, while the window opens, off the path to the first frame: compiling is most of what a
    /// first bake costs. Safe to run beside real bakes; later calls cost a few small bakes.
    /// </summary>
    public static void WarmUp()
    {
        var ink = new Rgba(1, 1, 1, 0.5f);
        var every = new Sprite("warm-up",
        [
            new DiscShape(ink, Vector2.Zero, 1f),
            new ArcShape(ink, Vector2.Zero, 0.6f, 0.9f, 0f, 360f),
            new ArcShape(ink, Vector2.Zero, 0.2f, 0.5f, 30f, 120f),
            new RectShape(ink, Vector2.Zero, new Vector2(1.6f, 0.4f), 0f, 0.1f),
            new RectShape(ink, Vector2.Zero, new Vector2(1.6f, 0.4f), 30f),
            new PolygonShape(ink, [new(-1, -1), new(1, -1), new(0, 1)]),
            new LineShape(ink, [new(-1, 0), new(0, 1), new(1, 0)], 0.1f, Closed: true),
        ]);
        var small = new Sprite("warm-up-small", [new DiscShape(ink, Vector2.Zero, 0.5f)]);
        Rasterize(every, 160f).Dispose(); // big enough to be spread over threads
        foreach (SpriteRaster r in RasterizeAll([(every, 8f), (small, 8f)]))
            r.Dispose();
    }

    private static void Check(Sprite sprite, float texelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (!(texelsPerUnit > 0) || !float.IsFinite(texelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(texelsPerUnit), texelsPerUnit, "needs a positive density");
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
        var raster = new SpriteRaster(size, size, -size / 2f, size / 2f, 1);
        var half = new Vector2(size / 2f);
        var box = new RectDistance(Vector2.Zero, new Vector2(size), 0, radiusTexels);
        var hole = new RectDistance(Vector2.Zero, new Vector2(size - 2 * outlineTexels), 0, MathF.Max(0, radiusTexels - outlineTexels));
        for (int y = 0; y < size; y++)
        {
            Span<byte> pixels = raster.Row(y);
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - half;
                float coverage = Math.Clamp(0.5f - box.At(p), 0, 1);
                if (outlineTexels > 0)
                    coverage *= Math.Clamp(0.5f + hole.At(p), 0, 1);
                byte v = (byte)MathF.Round(coverage * 255f);
                pixels[4 * x] = pixels[4 * x + 1] = pixels[4 * x + 2] = pixels[4 * x + 3] = v;
            }
        }
        return raster;
    }

    /// <summary>Width in texels of each corner patch of a <see cref="RoundedBox"/> image.</summary>
    public static int NineSliceCorner(int imageSize) => (imageSize - 2) / 2;
}
