/*
 * Bakes sprites into pixels and compares them with stored reference images, so that a change in
 * the rasteriser that alters even one byte is noticed. SceneSprites supplies the game's own
 * sprites with their densities, while Awkward supplies hand-made shapes with extreme or degenerate
 * values; both go through SpriteRasterizer and then SpriteReferences.AssertMatches. The other
 * tests guard what that comparison rests on: that the list of sprites is complete enough, that
 * floats are rounded to bytes as expected, that concurrent bakes agree, and that a disposed raster
 * cannot be read. Rasters are disposable, and their pixels must be read before disposal.
 */
using System.Numerics;
using System.Security.Cryptography;
using Vexlune.Desktop.Tests.Support;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Sprites;

namespace Vexlune.Desktop.Tests;

/// <summary>
/// The rasteriser evaluates each shape only where it can reach and fills its inside without evaluating
/// it, on several threads at once: every image must come out byte for byte as the reference images beside
/// the tests (References/Sprites, looked at when they were made) have it, the game's sprites and shapes at
/// the edges of what the spans must get right.
/// </summary>
[Collection(SceneBuilding.Name)]
public class SpriteBakeIdentityTests
{
    /// <summary>
    /// Wraps the resolutions of SceneSprites as theory rows, so a resolution added there is tested
    /// here too and needs its references.
    /// </summary>
    public static TheoryData<float> Resolutions() => [.. SceneSprites.Resolutions];

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void Every_sprite_of_the_game_is_baked_as_its_reference(float resolution)
    {
        List<(Sprite Sprite, float TexelsPerUnit)> all = SceneSprites.All(resolution);
        // Without a lower bound, a search that found nothing would let the loop below pass with
        // nothing compared.
        Assert.True(all.Count >= 30, $"only {all.Count} sprites found in the scenes");
        // One at a time and all together (as the first frame is baked) give the same images.
        SpriteRaster[] together = SpriteRasterizer.RasterizeAll(all.ToArray());
        // Reference names must be unique within one resolution: two sprites sharing a name would
        // be held against the same image, and one of them would go unchecked or fail for no clear
        // reason.
        var names = new HashSet<string>();
        try
        {
            for (int i = 0; i < all.Count; i++)
            {
                (Sprite sprite, float density) = all[i];
                // The "game " prefix keeps these references apart from those of the awkward
                // shapes, which are named by their description alone.
                string name = SpriteReferences.NameFor("game " + sprite.Name, density);
                Assert.True(names.Add(name), $"two sprites of the game would share the reference {name}");
                using SpriteRaster alone = SpriteRasterizer.Rasterize(sprite, density);
                SpriteReferences.AssertMatches(name, alone);
                // Relies on RasterizeAll returning its results in the order of its input, so index
                // i means the same sprite in both lists.
                SpriteReferences.AssertMatches(name, together[i]);
            }
        }
        finally
        {
            // The batch is held until the loop is over, and released here even when an assertion
            // fails halfway.
            foreach (SpriteRaster r in together)
                r.Dispose();
        }
    }

    [Fact]
    public void The_census_finds_what_the_first_frame_shows_and_what_later_screens_do()
    {
        var first = SceneSprites.FirstFrame(0.75f).ConvertAll(s => s.Sprite.Name);
        var all = SceneSprites.All(0.75f).ConvertAll(s => s.Sprite.Name);
        Assert.Contains("main-circle", first);
        Assert.Contains("halo", first);
        // The first argument is the superset: every name in the first frame must also be among all
        // names, not the other way round.
        Assert.Subset(all.ToHashSet(), first.ToHashSet());
        Assert.DoesNotContain("icon-retry", first); // on the continue panel and the end screen, both hidden at first
        Assert.Contains("icon-retry", all);
    }

    /// <summary>
    /// The four channels differ, so swapping two of them would change the pixels.
    /// </summary>
    private static readonly Rgba Ink = new(0.9f, 0.4f, 0.2f, 0.8f);

    /// <summary>Shapes at the edges of what the spans must get right, each baked at several densities.</summary>
    public static TheoryData<string, Shape[]> Awkward() => new()
    {
        { "arc across 0 degrees", [new ArcShape(Ink, new(0.3f, -0.2f), 0.7f, 1f, 350f, 20f)] },
        { "arc turning clockwise", [new ArcShape(Ink, Vector2.Zero, 0.7f, 1f, 30f, -100f)] },
        { "arc with its radii swapped", [new ArcShape(Ink, Vector2.Zero, 1f, 0.4f, 100f, 200f)] },
        { "arc with a negative inner radius", [new ArcShape(Ink, Vector2.Zero, -0.5f, 0.6f, 45f, 270f)] },
        { "arc reaching the centre", [new ArcShape(Ink, Vector2.Zero, 0f, 1f, 10f, 80f)] },
        { "whole ring", [new ArcShape(Ink, new(0.1f, 0.1f), 0.8f, 1f, 0f, 360f)] },
        { "ring thinner than a texel", [new ArcShape(Ink, Vector2.Zero, 0.9f, 0.905f, 0f, 400f)] },
        { "arc of no sweep", [new ArcShape(Ink, Vector2.Zero, 0.5f, 1f, 77f, 0f)] },
        { "arc ending on an axis", [new ArcShape(Ink, Vector2.Zero, 0.5f, 1f, 0f, 90f), new ArcShape(Ink, Vector2.Zero, 0.2f, 0.4f, 270f, 90f)] },
        { "disc of negative radius", [new DiscShape(Ink, Vector2.Zero, -0.004f), new DiscShape(Ink, new(1, 0), -0.5f)] },
        { "disc smaller than a texel", [new DiscShape(Ink, new(0.013f, 0.27f), 0.003f)] },
        { "turned rounded rectangle", [new RectShape(Ink, new(0.2f, 0f), new(2f, 0.6f), 33f, 0.25f)] },
        { "rectangle of negative size", [new RectShape(Ink, Vector2.Zero, new(-1.5f, 0.5f), 90f, 2f)] },
        { "rectangle of no width", [new RectShape(Ink, Vector2.Zero, new(0f, 1f))] },
        { "fully rounded bar", [new RectShape(Ink, Vector2.Zero, new(3f, 0.4f), 0f, 0.2f)] },
        { "concave polygon", [new PolygonShape(Ink, [new(-1, -1), new(1, -1), new(0, 0), new(1, 1), new(-1, 1)])] },
        { "self-crossing polygon", [new PolygonShape(Ink, [new(-1, -1), new(1, 1), new(1, -1), new(-1, 1)])] },
        { "polygon of two points", [new PolygonShape(Ink, [new(-1, -1), new(1, 1)]), new DiscShape(Ink, Vector2.Zero, 0.2f)] },
        { "flat polygon", [new PolygonShape(Ink, [new(-1, 0), new(0, 0), new(1, 0)])] },
        { "hollow outline", [new LineShape(Ink, [new(0, 1), new(-0.5f, 0), new(0, -1), new(0.5f, 0)], 0.05f, Closed: true)] },
        { "many-segment line", [new LineShape(Ink, Zigzag(40), 0.08f)] },
        { "line of one point", [new LineShape(Ink, [new(0.2f, 0.2f)], 0.3f)] },
        { "line of negative thickness", [new LineShape(Ink, [new(-1, 0), new(1, 0.5f)], -0.2f)] },
        { "far from the origin", [new DiscShape(Ink, new(30000f, 0f), 0.5f), new ArcShape(Ink, new(30000f, 0f), 0.2f, 0.4f, 10f, 100f)] },
        { "not finite", [new DiscShape(Ink, Vector2.Zero, 0.5f), new ArcShape(Ink, Vector2.Zero, 0.2f, float.NaN, 0f, 90f), new RectShape(Ink, Vector2.Zero, new(1, 1), float.PositiveInfinity)] },
        { "colours out of range", [new DiscShape(new Rgba(2f, -1f, float.NaN, 1.5f), Vector2.Zero, 0.5f), new RectShape(new Rgba(0.5f, 0.5f, 0.5f, float.NaN), new(0.3f, 0), new(0.5f, 0.5f))] },
        { "faint layers", [new DiscShape(Ink.WithAlpha(0.03f), Vector2.Zero, 1f), new DiscShape(Ink.WithAlpha(0.5f), new(0.2f, 0), 0.7f), new RectShape(Ink.WithAlpha(0f), Vector2.Zero, new(1, 1))] },
        { "too big for one texture", [new RectShape(Ink, Vector2.Zero, new(40f, 3f), 5f, 1f), new DiscShape(Ink, new(15, 0), 1f)] },
    };

    /// <summary>
    /// Gives n points with x running evenly from -1 to 1 and y alternating between -0.3 and 0.3.
    /// For n = 40 the step is 2/39, about 0.051, from (-1, -0.3) to (1, 0.3), which makes 39
    /// segments. It needs n of at least 2, as n = 1 divides zero by zero.
    /// </summary>
    private static Vector2[] Zigzag(int n)
    {
        var points = new Vector2[n];
        for (int i = 0; i < n; i++)
            points[i] = new Vector2(-1 + 2f * i / (n - 1), i % 2 == 0 ? -0.3f : 0.3f);
        return points;
    }

    /// <summary>
    /// The description is both the sprite's name and part of its reference's name, so rewording a
    /// row in Awkward detaches it from its image.
    /// </summary>
    [Theory]
    [MemberData(nameof(Awkward))]
    public void Awkward_shapes_are_baked_as_their_references(string what, Shape[] shapes)
    {
        var sprite = new Sprite(what, shapes);
        // These are texels per unit. The disc of radius 0.003 is 0.018 texels across at 3 and
        // still only 0.384 at 64, while 17.3 keeps whole units from falling on whole texels.
        foreach (float density in new[] { 3f, 17.3f, 64f })
        {
            using SpriteRaster now = SpriteRasterizer.Rasterize(sprite, density);
            SpriteReferences.AssertMatches(SpriteReferences.NameFor(what, density), now);
        }
    }

    [Fact]
    public void Floats_become_bytes_as_rounding_each_one_does()
    {
        // Every step's edges and midpoints, out-of-range values, both zeros, infinities and not-a-number,
        // through both the wide path and the tail.
        var values = new List<float> { -0f, 0f, -1f, 2f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, 1f - 1e-7f };
        for (int k = 0; k <= 255; k++)
        {
            // The value that maps exactly to byte k; the next line adds the midpoint between k and
            // k + 1, where rounding changes over. At k = 255 that midpoint lies above 1 and is
            // clamped.
            values.Add(k / 255f);
            values.Add((k + 0.5f) / 255f);
            // For a positive float, adding one to its bits gives the next larger float and taking
            // one away the next smaller, so both sides of the midpoint are tried as closely as the
            // type allows.
            values.Add(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits((k + 0.5f) / 255f) + 1));
            values.Add(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits((k + 0.5f) / 255f) - 1));
        }
        values.Add(0.25f); // an odd count leaves a tail
        // The list holds 9 + 256 × 4 + 1 = 1034 values, which is no multiple of 4, 8, 16 or 32, so
        // steps of those widths leave a remainder.
        float[] input = [.. values];
        var bytes = new byte[input.Length];
        SpriteBake.ToBytes(input, bytes);
        // MathF.Round takes a half to the even neighbour, so 2.5 becomes 2, where adding a half
        // and truncating would give 3. Infinities clamp to 0 or 1, but not-a-number passes through
        // Clamp, and its expected byte is whatever the cast yields.
        for (int i = 0; i < input.Length; i++)
            Assert.True((byte)MathF.Round(Math.Clamp(input[i], 0, 1) * 255f) == bytes[i], $"{input[i]:R} became {bytes[i]}");
    }

    [Fact]
    public void Bakes_on_many_threads_at_once_agree_with_one_alone()
    {
        List<(Sprite Sprite, float TexelsPerUnit)> all = SceneSprites.All(0.75f);
        // Baked one after another before any parallel work starts, which makes these hashes the
        // yardstick for all the rounds.
        string[] alone = all.ConvertAll(s => Hash(s.Sprite, s.TexelsPerUnit)).ToArray();
        var seen = new string[4][];
        // Four rounds overlap, and each bakes its sprites in parallel, so the same sprite can be
        // in work several times at once. Every iteration writes only its own array slot, so no
        // lock is needed and the order matches the yardstick.
        Parallel.For(0, seen.Length, round =>
        {
            var mine = new string[all.Count];
            Parallel.For(0, all.Count, i => mine[i] = Hash(all[i].Sprite, all[i].TexelsPerUnit));
            seen[round] = mine;
        });
        foreach (string[] round in seen)
            Assert.Equal(alone, round);
    }

    /// <summary>
    /// Reduces an image to a short string, so the raster can be released at once instead of keeping
    /// every round's pixels. Only the pixel bytes are hashed, not the width and height.
    /// </summary>
    private static string Hash(Sprite sprite, float density)
    {
        using SpriteRaster r = SpriteRasterizer.Rasterize(sprite, density);
        return Convert.ToHexString(SHA256.HashData(r.Pixels));
    }

    [Fact]
    public void A_disposed_raster_refuses_to_be_read()
    {
        SpriteRaster r = SpriteRasterizer.Rasterize(new Sprite("t", [new DiscShape(Ink, Vector2.Zero, 1)]), 8);
        // Four bytes per pixel with no padding between rows. Reading here also shows that the
        // later exceptions come from the disposal.
        Assert.Equal(r.Width * r.Height * 4, r.Pixels.Length);
        r.Dispose();
        // The second call is deliberate: disposing twice must do nothing more and must not throw.
        r.Dispose();
        Assert.True(r.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => r.Pixels.Length);
        Assert.Throws<ObjectDisposedException>(() => r.At(0, 0));
    }
}
