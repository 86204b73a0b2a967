/*
 * Checks the sprite texture cache against real textures in a hidden window, comparing sizes,
 * bounds, mipmap counts and pixels read back with what the rasterizer yields directly. Tests go
 * through InWindow, which builds a cache, hands it to the test body and disposes it before the
 * window's callback ends. Inside, sprites enter by BakeAll at once, by Prepare ahead of time or by
 * Get on demand, and the Bakes, Pending and ReadBack counters show which work was really done. The
 * disk test opens two windows in turn over one folder, so the second cache can share only files
 * with the first.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Vexlune.Desktop.Tests.Support;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Sprites;
using Vexlune.Platform.Services;
using Vexlune.TestSupport;

namespace Vexlune.Desktop.Tests;

/// <summary>
/// The texture cache in a real (hidden) window of this process: the first frame's sprites baked all at
/// once land as the textures drawing would have made, and nothing is baked twice.
/// </summary>
[Collection(SceneBuilding.Name)]
public class SpriteTextureCacheTests
{
    private static readonly Rgba Ink = new(0.2f, 0.6f, 1f, 0.9f);

    private static void InWindow(Action<SpriteTextureCache> test) => InWindow(() => new SpriteTextureCache(), test);

    /// <summary>
    /// Takes a factory rather than a finished cache so that construction, use and disposal all
    /// happen inside the window's callback.
    /// </summary>
    private static void InWindow(Func<SpriteTextureCache> make, Action<SpriteTextureCache> test) =>
        HiddenWindow.Run("texture cache test", () =>
        {
            using SpriteTextureCache cache = make();
            test(cache);
        });

    [Fact]
    public void Baking_a_set_at_once_uploads_each_as_drawing_would_and_bakes_none_twice()
    {
        InWindow(cache =>
        {
            List<(Sprite Sprite, float TexelsPerUnit)> first = SceneSprites.FirstFrame(0.75f);
            // Copied so that the additions below leave first as it is: its count is the base of
            // the expected bakes, and its sprites are compared one by one.
            var wanted = new List<(Sprite, float)>(first);
            // A sprite asked for twice is baked once, at the larger density; one already being prepared
            // on a worker at enough density is waited for, not baked again.
            var twice = new Sprite("twice", [new DiscShape(Ink, Vector2.Zero, 1f)]);
            wanted.Add((twice, 20f));
            wanted.Add((twice, 50f));
            var prepared = new Sprite("prepared", [new RectShape(Ink, Vector2.Zero, new Vector2(2, 1), 20f, 0.3f)]);
            cache.Prepare(prepared, 30f);
            wanted.Add((prepared, 30f));

            cache.BakeAll(CollectionsMarshal.AsSpan(wanted));
            // Three requests were added but only two sprites: the 20 and 50 requests for one
            // sprite merge into a single bake, and the prepared one counts once.
            Assert.Equal(first.Count + 2, cache.Bakes);
            Assert.Equal(0, cache.Pending);

            foreach ((Sprite sprite, float density) in first)
            {
                BakedSprite baked = cache.Get(sprite, density);
                // A sprite worth less than it is drawn at is baked at what it is worth.
                using SpriteRaster expected = SpriteRasterizer.Rasterize(sprite, SpriteTextureCache.Step(MathF.Min(density, sprite.MaxTexelsPerUnit ?? density)));
                Assert.Equal((expected.Width, expected.Height), (baked.Texture.Width, baked.Texture.Height));
                Assert.Equal((expected.MinX, expected.MaxY, expected.MaxX, expected.MinY), (baked.MinX, baked.MaxY, baked.MaxX, baked.MinY));
                Assert.True(baked.Texture.Mipmaps > 1, $"{sprite.Name} has no mipmaps");
                Assert.Equal(expected.Levels, baked.Texture.Mipmaps);
                // Pixels is the full-size level alone, so this compares the base image; the
                // smaller levels are checked only by their number, above.
                Assert.True(expected.Pixels.SequenceEqual(TexturePixels.Read(baked.Texture)), $"{sprite.Name}'s texture is not its image");
            }
            Assert.Equal(SpriteTextureCache.Step(50f), cache.Get(twice, 50f).TexelsPerUnit);
            cache.Get(prepared, 30f);
            Assert.Equal(first.Count + 2, cache.Bakes); // drawing them now bakes nothing

            // Wanted sharper than it is, it is baked again; wanted as sharp or softer, it is left alone.
            cache.BakeAll([(twice, 50f), (twice, 10f)]);
            Assert.Equal(first.Count + 2, cache.Bakes);
            cache.BakeAll([(twice, 200f)]);
            Assert.Equal(first.Count + 3, cache.Bakes);
            Assert.Equal(SpriteTextureCache.Step(200f), cache.Get(twice, 200f).TexelsPerUnit);
        });
    }

    [Fact]
    public void The_compacting_collection_runs_once()
    {
        InWindow(cache =>
        {
            // Generation 2 is the oldest, so a rise in its count proves that a full collection ran
            // during the first call.
            int before = GC.CollectionCount(2);
            Assert.True(cache.CompactOnce());
            Assert.True(GC.CollectionCount(2) > before);
            Assert.False(cache.CompactOnce());
        });
    }

    [Fact]
    public void A_second_launch_reads_back_every_sprite_of_frame_one_as_the_first_baked_it()
    {
        using var folder = new TempFolder();
        var log = new GameLog(null, keepInMemory: true);
        // Each call makes a new disk cache over the same folder, so nothing held in memory can
        // pass from the first launch to the second.
        SpriteDiskCache Disk() => new(folder.File("sprites"), writable: true, log);
        List<(Sprite Sprite, float TexelsPerUnit)> first = SceneSprites.FirstFrame(0.75f);
        // Holds pixel copies by sprite name, because the first window's textures are gone by the
        // time the second launch is compared.
        var baked = new Dictionary<string, byte[]>();
        InWindow(() => new SpriteTextureCache(Disk()), cache =>
        {
            cache.BakeAll(CollectionsMarshal.AsSpan(first));
            Assert.Equal(0, cache.ReadBack);
            // Must come before the files are counted and the second launch starts, so that both
            // find every sprite written.
            cache.FinishWriting();
            foreach ((Sprite sprite, float density) in first)
                baked[sprite.Name] = TexturePixels.Read(cache.Get(sprite, density).Texture);
        });
        Assert.Equal(first.Count, Directory.GetFiles(folder.File("sprites")).Length);
        InWindow(() => new SpriteTextureCache(Disk()), cache =>
        {
            cache.BakeAll(CollectionsMarshal.AsSpan(first));
            Assert.Equal(first.Count, cache.ReadBack);
            foreach ((Sprite sprite, float density) in first)
                Assert.True(baked[sprite.Name].SequenceEqual(TexturePixels.Read(cache.Get(sprite, density).Texture)), $"{sprite.Name} reads back other pixels");
            // Bakes counts sprites read back from disk too, so a launch that reads all of them
            // still reports the full count; ReadBack tells the two apart.
            Assert.Equal(first.Count, cache.Bakes);
        });
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void A_sprite_worth_fewer_texels_than_it_is_drawn_at_is_baked_once_at_its_worth()
    {
        InWindow(cache =>
        {
            var smooth = new Sprite("smooth", [new RectShape(Ink, Vector2.Zero, new Vector2(8, 6))]) { MaxTexelsPerUnit = 4f };
            BakedSprite baked = cache.Get(smooth, 64f);
            // The request for 64 is capped at the sprite's own 4 before stepping. The later
            // requests for 90 and 128 come down to the same 4, so they neither bake again nor
            // queue anything.
            Assert.Equal(SpriteTextureCache.Step(4f), baked.TexelsPerUnit);
            cache.Get(smooth, 64f);
            cache.BakeAll([(smooth, 90f)]);
            cache.Prepare(smooth, 128f);
            Assert.Equal(1, cache.Bakes);
            Assert.Equal(0, cache.Pending);
        });
    }

    [Fact]
    public void Looks_readied_ahead_take_turns_and_each_is_baked_once()
    {
        InWindow(cache =>
        {
            Sprite[] later = [.. Enumerable.Range(0, 6).Select(i => new Sprite($"later-{i}", [new DiscShape(Ink, Vector2.Zero, 0.5f + 0.1f * i)]))];
            foreach (Sprite sprite in later)
                cache.Prepare(sprite, 64f);
            // All six still count as pending, however far the workers have got, since neither Get
            // nor UploadPrepared has been called yet.
            Assert.Equal(later.Length, cache.Pending);
            // Drawn before its turn, one is baked on the spot and leaves the queue.
            cache.Get(later[^1], 64f);
            Assert.Equal(later.Length - 1, cache.Pending);
            // Five remain and at most two go up per call, so at least three rounds are needed. The
            // limit of 500 rounds, 5 ms apart, makes a stuck queue fail the assertion below
            // instead of hanging the test.
            for (int frame = 0; frame < 500 && cache.Pending > 0; frame++)
            {
                cache.UploadPrepared(most: 2);
                Thread.Sleep(5);
            }
            Assert.Equal(0, cache.Pending);
            // One bake came from the early Get and five from the queue; a seventh would mean the
            // sprite drawn early was baked again.
            Assert.Equal(later.Length, cache.Bakes);
            foreach (Sprite sprite in later)
                cache.Get(sprite, 64f);
            Assert.Equal(later.Length, cache.Bakes);
        });
    }
}
