using System.Numerics;
using Raylib_cs;
using Vexlune.Platform.Desktop.Sprites;
using Vexlune.Platform.Rendering;

namespace Vexlune.Platform.Desktop;

/// <summary>
/// Sprites baked into textures. A sprite is immutable, so it is rasterised once, when first drawn, at a
/// density a little above what the screen needs (in steps of a half octave), mipmapped for when it is
/// drawn smaller; only if it is later drawn clearly larger is it baked again, sharper. Rounded panels
/// use a small nine-slice image per corner radius and outline, so a panel of any size, even one whose
/// width animates, needs no new texture.
/// </summary>
public sealed unsafe class SpriteTextureCache : IDisposable
{
    private readonly Dictionary<Sprite, BakedSprite> sprites = [];
    private readonly Dictionary<Sprite, (Task<SpriteRaster> Raster, float Step)> pending = [];
    private readonly List<Sprite> finished = [];
    private readonly Dictionary<(int Radius, int Outline), (Texture2D Texture, int Corner)> boxes = [];
    private Texture2D disc;
    private bool disposed;

    /// <summary>Sprites rasterised so far (steady play stops adding to this).</summary>
    public int Bakes { get; private set; }

    /// <summary>The smallest density a half-octave step may take, in texels per sprite unit.</summary>
    public static float Step(float needed)
    {
        needed = MathF.Max(needed, 4f);
        return MathF.Pow(2f, MathF.Ceiling(MathF.Log2(needed) * 2f) / 2f);
    }

    public BakedSprite Get(Sprite sprite, float neededTexelsPerUnit)
    {
        if (sprites.TryGetValue(sprite, out BakedSprite baked))
        {
            // A texture capped by the size limit cannot get sharper; do not bake it again and again.
            bool capped = baked.Texture.Width >= SpriteRasterizer.MaxSize - 1 || baked.Texture.Height >= SpriteRasterizer.MaxSize - 1;
            if (neededTexelsPerUnit <= baked.TexelsPerUnit || capped)
                return baked;
            Raylib.UnloadTexture(baked.Texture);
        }
        float step = Step(neededTexelsPerUnit);
        SpriteRaster raster;
        if (pending.Remove(sprite, out var prepared) && prepared.Step >= step)
            raster = prepared.Raster.GetAwaiter().GetResult(); // already under way: wait for the rest of it
        else
            raster = SpriteRasterizer.Rasterize(sprite, step);
        return Keep(sprite, raster);
    }

    /// <summary>Starts rasterising a sprite on a worker, at the density it will be drawn at, unless it is baked already.</summary>
    public void Prepare(Sprite sprite, float neededTexelsPerUnit)
    {
        float step = Step(neededTexelsPerUnit);
        if (sprites.TryGetValue(sprite, out BakedSprite baked) && baked.TexelsPerUnit >= step)
            return;
        if (pending.TryGetValue(sprite, out var under) && under.Step >= step)
            return;
        pending[sprite] = (Task.Run(() => SpriteRasterizer.Rasterize(sprite, step)), step);
    }

    /// <summary>Uploads up to <paramref name="most"/> prepared sprites whose rasters are done; called once a frame.</summary>
    public void UploadPrepared(int most)
    {
        if (pending.Count == 0)
            return;
        foreach (KeyValuePair<Sprite, (Task<SpriteRaster> Raster, float Step)> p in pending)
        {
            if (finished.Count == most)
                break;
            if (p.Value.Raster.IsCompleted)
                finished.Add(p.Key);
        }
        foreach (Sprite sprite in finished)
        {
            pending.Remove(sprite, out var done);
            if (done.Raster.IsCompletedSuccessfully && !sprites.ContainsKey(sprite))
                Keep(sprite, done.Raster.Result);
        }
        finished.Clear();
    }

    private BakedSprite Keep(Sprite sprite, SpriteRaster raster)
    {
        BakedSprite baked;
        baked = new BakedSprite(Upload(raster), raster.MinX, raster.MinY, raster.MaxX, raster.MaxY, raster.TexelsPerUnit);
        sprites[sprite] = baked;
        Bakes++;
        return baked;
    }

    /// <summary>The nine-slice image for a corner radius and outline width in texels, and its corner size.</summary>
    public (Texture2D Texture, int Corner) Box(int radiusTexels, int outlineTexels)
    {
        if (boxes.TryGetValue((radiusTexels, outlineTexels), out var box))
            return box;
        SpriteRaster raster = SpriteRasterizer.RoundedBox(radiusTexels, outlineTexels);
        box = (Upload(raster, mipmaps: false), SpriteRasterizer.NineSliceCorner(raster.Width));
        boxes[(radiusTexels, outlineTexels)] = box;
        return box;
    }

    /// <summary>A soft-edged white disc of diameter 1 for particles.</summary>
    public Texture2D Disc
    {
        get
        {
            if (disc.Id == 0)
                disc = Upload(SpriteRasterizer.Rasterize(new Sprite("particle", [new DiscShape(Rgba.White, Vector2.Zero, 0.5f)]), 64));
            return disc;
        }
    }

    private static Texture2D Upload(SpriteRaster raster, bool mipmaps = true)
    {
        Texture2D texture;
        fixed (byte* pixels = raster.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = raster.Width,
                Height = raster.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        foreach (BakedSprite s in sprites.Values)
            Raylib.UnloadTexture(s.Texture);
        foreach (var b in boxes.Values)
            Raylib.UnloadTexture(b.Texture);
        if (disc.Id != 0)
            Raylib.UnloadTexture(disc);
        sprites.Clear();
        boxes.Clear();
    }
}
