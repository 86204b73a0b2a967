using System.Numerics;
using System.Runtime;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Sprites;

namespace Vexlune.Desktop;

/// <summary>
/// Sprites baked into textures. A sprite is immutable, so it is rasterised once, when first drawn, at a
/// density a little above what the screen needs (in steps of a half octave), mipmapped for when it is
/// drawn smaller; only if it is later drawn clearly larger is it baked again, sharper. Rounded panels
/// use a small nine-slice image per corner radius and outline, so a panel of any size, even one whose
/// width animates, needs no new texture.
/// </summary>
public sealed unsafe class SpriteTextureCache : IDisposable
{
    /// <summary>Sprites prepared on workers at once: the rest wait their turn, so readying what comes later never takes every core.</summary>
    public const int PreparingAtOnce = 2;

    private readonly Dictionary<Sprite, BakedSprite> sprites = [];
    private readonly Dictionary<Sprite, (Task<SpriteRaster> Raster, float Step)> pending = [];
    private readonly List<(Sprite Sprite, float Step)> queued = [];
    private readonly List<Sprite> finished = [];
    private readonly List<Texture2D> retired = [];
    private readonly Dictionary<(int Radius, int Outline), (Texture2D Texture, int Corner)> boxes = [];
    private readonly SpriteDiskCache? disk;
    private readonly Lock writing = new();
    private Task written = Task.CompletedTask;
    private Texture2D disc;
    private bool disposed;
    private bool compacted;
    private int readBack;

    /// <param name="disk">Where baked sprites are kept between launches; null bakes every one afresh.</param>
    public SpriteTextureCache(SpriteDiskCache? disk = null) => this.disk = disk;

    /// <summary>The sprites baked so far, each with the texture and density it has now.</summary>
    public IReadOnlyDictionary<Sprite, BakedSprite> Baked => sprites;

    /// <summary>Sprites made into textures so far, rasterised or read back from the disk (steady play stops adding to this).</summary>
    public int Bakes { get; private set; }

    /// <summary>Of <see cref="Bakes"/>, those read back from the disk cache rather than rasterised.</summary>
    public int ReadBack => Volatile.Read(ref readBack);

    /// <summary>Bytes of the textures held now, mipmaps included (the graphics memory the sprites take).</summary>
    public long TextureBytes
    {
        get
        {
            long bytes = disc.Id == 0 ? 0 : TextureSize(disc);
            foreach (BakedSprite s in sprites.Values)
                bytes += TextureSize(s.Texture);
            foreach (var b in boxes.Values)
                bytes += TextureSize(b.Texture);
            return bytes;
        }
    }

    private static long TextureSize(Texture2D texture)
    {
        long bytes = 0;
        for (int level = 0; level < Math.Max(1, texture.Mipmaps); level++)
            bytes += 4L * Math.Max(1, texture.Width >> level) * Math.Max(1, texture.Height >> level);
        return bytes;
    }

    /// <summary>Sprites being prepared on workers or waiting their turn, not yet uploaded.</summary>
    public int Pending => pending.Count + queued.Count;

    /// <summary>
    /// The first time only: one full, blocking, compacting collection, the large-object heap included,
    /// that hands the freed memory back, and the same for the C library's heap, where the pixels were. Meant for when start-up's bakes are all uploaded (nothing
    /// <see cref="Pending"/>), the moment the heap holds the most garbage it ever will; it takes a frame's
    /// time once, which a menu can spare. Gives whether it ran.
    /// </summary>
    public bool CompactOnce()
    {
        if (compacted)
            return false;
        compacted = true;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        return true;
    }

    /// <summary>The smallest density a half-octave step may take, in texels per sprite unit.</summary>
    public static float Step(float needed)
    {
        needed = MathF.Max(needed, 4f);
        return MathF.Pow(2f, MathF.Ceiling(MathF.Log2(needed) * 2f) / 2f);
    }

    /// <summary>The density a sprite is baked for when drawn needing <paramref name="needed"/>: no more than it is worth.</summary>
    private static float Worth(Sprite sprite, float needed) => sprite.MaxTexelsPerUnit is { } most ? MathF.Min(needed, most) : needed;

    public BakedSprite Get(Sprite sprite, float neededTexelsPerUnit)
    {
        neededTexelsPerUnit = Worth(sprite, neededTexelsPerUnit);
        if (!Stale(sprite, neededTexelsPerUnit))
            return sprites[sprite];
        float step = Step(neededTexelsPerUnit);
        Unqueue(sprite);
        if (pending.Remove(sprite, out var prepared) && prepared.Step >= step)
            return Keep(sprite, prepared.Raster.GetAwaiter().GetResult(), step, fresh: false); // already under way: wait for the rest of it
        if (prepared.Raster is not null)
            Discard(prepared.Raster);
        if (FromDisk(sprite, step) is { } kept)
            return Keep(sprite, kept, step, fresh: false);
        return Keep(sprite, SpriteRasterizer.Rasterize(sprite, step), step, fresh: true);
    }

    /// <summary>
    /// Bakes the sprites not yet baked at the density each is wanted at (a sprite listed twice at its
    /// largest) all at once on the cores, then uploads them here, on the thread that owns the graphics
    /// context. The frame that draws them next finds them all ready. Sprites the disk cache holds are read
    /// back instead, and sprites already being prepared on a worker at enough density are waited for
    /// rather than baked twice.
    /// </summary>
    public void BakeAll(ReadOnlySpan<(Sprite Sprite, float NeededTexelsPerUnit)> wanted)
    {
        var steps = new Dictionary<Sprite, float>(ReferenceEqualityComparer.Instance);
        foreach ((Sprite sprite, float needed) in wanted)
        {
            ArgumentNullException.ThrowIfNull(sprite);
            float worth = Worth(sprite, needed);
            if (!Stale(sprite, worth))
                continue;
            float step = Step(worth);
            steps[sprite] = steps.TryGetValue(sprite, out float other) ? MathF.Max(other, step) : step;
        }
        var fresh = new List<(Sprite Sprite, float Step)>(steps.Count);
        var waiting = new List<Sprite>();
        foreach ((Sprite sprite, float step) in steps)
        {
            if (pending.TryGetValue(sprite, out var prepared) && prepared.Step >= step)
                waiting.Add(sprite);
            else
                fresh.Add((sprite, step));
        }
        // Read back what the disk keeps, side by side; only the rest is rasterised.
        var kept = new SpriteRaster?[fresh.Count];
        if (disk is not null)
            Parallel.For(0, fresh.Count, i => kept[i] = disk.TryLoad(fresh[i].Sprite, fresh[i].Step));
        var missing = new List<(Sprite Sprite, float Step)>(fresh.Count);
        for (int i = 0; i < fresh.Count; i++)
        {
            if (kept[i] is null)
                missing.Add(fresh[i]);
        }
        SpriteRaster[] rasters;
        try
        {
            rasters = SpriteRasterizer.RasterizeAll(CollectionsMarshal.AsSpan(missing));
        }
        catch
        {
            foreach (SpriteRaster? r in kept)
                r?.Dispose();
            throw;
        }
        // Nothing is taken from the pending ones until the bake is through, so a failing bake loses none.
        for (int i = 0, m = 0; i < fresh.Count; i++)
        {
            (Sprite sprite, float step) = fresh[i];
            Unqueue(sprite);
            if (pending.Remove(sprite, out var softer))
                Discard(softer.Raster);
            if (kept[i] is { } read)
            {
                Interlocked.Increment(ref readBack);
                Keep(sprite, read, step, fresh: false);
            }
            else
            {
                Keep(sprite, rasters[m++], step, fresh: true);
            }
        }
        foreach (Sprite sprite in waiting)
        {
            pending.Remove(sprite, out var prepared);
            Keep(sprite, prepared.Raster.GetAwaiter().GetResult(), prepared.Step, fresh: false);
        }
    }

    /// <summary>
    /// Whether drawing the sprite at this density would bake it (again). A texture capped by the size
    /// limit cannot get sharper, so it is never baked again and again.
    /// </summary>
    private bool Stale(Sprite sprite, float neededTexelsPerUnit)
    {
        if (!sprites.TryGetValue(sprite, out BakedSprite baked))
            return true;
        bool capped = baked.Texture.Width >= SpriteRasterizer.MaxSize - 1 || baked.Texture.Height >= SpriteRasterizer.MaxSize - 1;
        return neededTexelsPerUnit > baked.TexelsPerUnit && !capped;
    }

    /// <summary>
    /// Readies a sprite on a worker, at the density it will be drawn at, unless it is baked already: read
    /// back from the disk cache or rasterised (and then kept there). At most <see cref="PreparingAtOnce"/>
    /// are under way at a time; the others wait their turn in the order asked.
    /// </summary>
    public void Prepare(Sprite sprite, float neededTexelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        float step = Step(Worth(sprite, neededTexelsPerUnit));
        if (sprites.TryGetValue(sprite, out BakedSprite baked) && baked.TexelsPerUnit >= step)
            return;
        if (pending.TryGetValue(sprite, out var under) && under.Step >= step)
            return;
        int at = QueuedAt(sprite);
        if (at >= 0)
        {
            if (queued[at].Step < step)
                queued[at] = (sprite, step);
            return;
        }
        queued.Add((sprite, step));
        StartQueued();
    }

    private void StartQueued()
    {
        while (queued.Count > 0 && pending.Count < PreparingAtOnce)
        {
            (Sprite sprite, float step) = queued[0];
            queued.RemoveAt(0);
            if (pending.Remove(sprite, out var softer))
                Discard(softer.Raster);
            pending[sprite] = (Task.Run(() => Ready(sprite, step)), step);
        }
    }

    /// <summary>The sprite's raster from the disk cache, counted as read back; null when the cache has none.</summary>
    private SpriteRaster? FromDisk(Sprite sprite, float step)
    {
        SpriteRaster? kept = disk?.TryLoad(sprite, step);
        if (kept is not null)
            Interlocked.Increment(ref readBack);
        return kept;
    }

    /// <summary>On a worker: the sprite's raster from the disk cache, or rasterised and kept there.</summary>
    private SpriteRaster Ready(Sprite sprite, float step)
    {
        if (FromDisk(sprite, step) is { } kept)
            return kept;
        SpriteRaster raster = SpriteRasterizer.Rasterize(sprite, step);
        disk?.Store(sprite, step, raster);
        return raster;
    }

    private void Unqueue(Sprite sprite)
    {
        int at = QueuedAt(sprite);
        if (at >= 0)
            queued.RemoveAt(at);
    }

    /// <summary>Where the sprite waits its turn in the queue; -1 when it does not.</summary>
    private int QueuedAt(Sprite sprite)
    {
        for (int i = 0; i < queued.Count; i++)
        {
            if (ReferenceEquals(queued[i].Sprite, sprite))
                return i;
        }
        return -1;
    }

    /// <summary>Uploads up to <paramref name="most"/> prepared sprites whose rasters are done, and starts the next; called once a frame.</summary>
    public void UploadPrepared(int most)
    {
        if (pending.Count == 0 && queued.Count == 0)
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
                Keep(sprite, done.Raster.Result, done.Step, fresh: false);
            else
                Discard(done.Raster);
        }
        finished.Clear();
        StartQueued();
    }

    /// <summary>
    /// Uploads a raster as the sprite's texture, in place of any older one. A raster rasterised here and
    /// now (<paramref name="fresh"/>) goes on to the disk cache, written behind the frames, one at a time,
    /// and freed once written; any other is freed at once.
    /// </summary>
    private BakedSprite Keep(Sprite sprite, SpriteRaster raster, float step, bool fresh)
    {
        BakedSprite baked;
        try
        {
            // A quad of this frame may still be waiting in the batch with the old texture: it goes after the frame.
            if (sprites.Remove(sprite, out BakedSprite old))
                retired.Add(old.Texture);
            baked = new BakedSprite(Upload(raster), raster.MinX, raster.MinY, raster.MaxX, raster.MaxY, raster.TexelsPerUnit);
            sprites[sprite] = baked;
            Bakes++;
        }
        catch
        {
            raster.Dispose();
            throw;
        }
        if (fresh && disk is { Writable: true } cache)
        {
            lock (writing)
                written = written.ContinueWith(_ => StoreAndFree(cache, sprite, step, raster), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        else
        {
            raster.Dispose();
        }
        return baked;
    }

    private static void StoreAndFree(SpriteDiskCache cache, Sprite sprite, float step, SpriteRaster raster)
    {
        using (raster)
            cache.Store(sprite, step, raster);
    }

    /// <summary>Frees the textures sharper bakes replaced; call once the frame that may have drawn them is sent.</summary>
    public void ReleaseRetired()
    {
        foreach (Texture2D texture in retired)
            Raylib.UnloadTexture(texture);
        retired.Clear();
    }

    /// <summary>Waits until the sprites handed to the disk cache are written (tests and benchmarks look at the folder after).</summary>
    public void FinishWriting() => LastWrite().Wait();

    private Task LastWrite()
    {
        lock (writing)
            return written;
    }

    /// <summary>The longest a closing game waits for the sprites it baked to reach the disk cache.</summary>
    private static readonly TimeSpan ClosingWrites = TimeSpan.FromSeconds(2);

    /// <summary>Frees the raster of a bake no longer wanted, now or whenever its worker finishes it.</summary>
    private static void Discard(Task<SpriteRaster> raster) =>
        raster.ContinueWith(static t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>The nine-slice image for a corner radius and outline width in texels, and its corner size.</summary>
    public (Texture2D Texture, int Corner) Box(int radiusTexels, int outlineTexels)
    {
        if (boxes.TryGetValue((radiusTexels, outlineTexels), out var box))
            return box;
        using SpriteRaster raster = SpriteRasterizer.RoundedBox(radiusTexels, outlineTexels);
        box = (Upload(raster), SpriteRasterizer.NineSliceCorner(raster.Width));
        boxes[(radiusTexels, outlineTexels)] = box;
        return box;
    }

    /// <summary>A soft-edged white disc of diameter 1 for particles.</summary>
    public Texture2D Disc
    {
        get
        {
            if (disc.Id == 0)
            {
                using SpriteRaster raster = SpriteRasterizer.Rasterize(new Sprite("particle", [new DiscShape(Rgba.White, Vector2.Zero, 0.5f)]), 64);
                disc = Upload(raster);
            }
            return disc;
        }
    }

    /// <summary>A texture of the raster, with the mipmaps it carries; filtered between them when it has any.</summary>
    private static Texture2D Upload(SpriteRaster raster)
    {
        Texture2D texture;
        fixed (byte* pixels = raster.AllLevels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = raster.Width,
                Height = raster.Height,
                Mipmaps = raster.Levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, raster.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        // A run that ends right after start-up (one frame, a quick quit) still keeps what it baked for the
        // next launch; a disk that is slow past the bound only loses those entries, never the quit.
        try
        {
            LastWrite().Wait(ClosingWrites);
        }
        catch (AggregateException)
        {
            // A write that failed lost only its own entry.
        }
        foreach (var p in pending.Values)
            Discard(p.Raster);
        pending.Clear();
        queued.Clear();
        ReleaseRetired();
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
