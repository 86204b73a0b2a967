/*
 * Bakes sprites with SpriteRasterizer, stores the rasters through SpriteDiskCache in a temporary
 * folder and loads them again, often through a second cache on that folder so that the disk alone
 * can carry the result. Between the two steps a test damages, swaps, ages or blocks what lies in
 * the folder. A load that finds nothing usable answers null and a store that cannot write answers
 * false; neither throws. Rasters own resources and are disposed by the tests, also after they were
 * handed to Store.
 */
using System.Numerics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Sprites;
using Vexlune.Platform.Services;
using Vexlune.TestSupport;

namespace Vexlune.Platform.Tests;

/// <summary>
/// Baked sprites kept on disk: what comes back is exactly what was baked, and nothing that is not (a cut or
/// changed file, another build's entry, another sprite's) is ever taken for it; the folder stays within its
/// limit, and one that cannot be written costs a line and nothing more.
/// </summary>
public class SpriteDiskCacheTests
{
    private static readonly Rgba Ink = new(0.9f, 0.4f, 0.2f, 0.8f);
    /// <summary>
    /// Fixed, so that separate caches in a test count as the same build and find each other's
    /// entries.
    /// </summary>
    private static readonly Guid Build = new("6f1d3a2e-0c4b-4e8e-9a57-2f0b8c1d5e73");

    /// <summary>
    /// Holds one of each shape the tests use, so a field lost from the key or the pixels of one
    /// kind shows up. The line is last, at index 4, which the recolouring test relies on.
    /// </summary>
    private static readonly Sprite Everything = new("every-shape",
    [
        new DiscShape(Ink, new Vector2(0.2f, -0.1f), 0.7f),
        new ArcShape(Ink.WithAlpha(0.5f), Vector2.Zero, 0.8f, 1f, 20f, 250f),
        new RectShape(Ink, new Vector2(0.3f, 0.4f), new Vector2(1.2f, 0.3f), 25f, 0.1f),
        new PolygonShape(Ink, [new(-1f, -1f), new(0f, -0.6f), new(-0.4f, 0.2f)]),
        new LineShape(Ink, [new(-0.9f, 0.9f), new(0.9f, 0.7f), new(0.2f, -0.9f)], 0.08f, Closed: true),
    ]);

    /// <summary>
    /// Each call makes a new cache on the same "sprites" subfolder, with nothing carried over in
    /// memory from an earlier one. The subfolder is not made here: the first store has to create
    /// it.
    /// </summary>
    private static SpriteDiskCache Cache(TempFolder folder, GameLog? log = null, Guid? build = null, long limit = SpriteDiskCache.DefaultLimitBytes) =>
        new(Path.Combine(folder.Path, "sprites"), writable: true, log ?? new GameLog(null, keepInMemory: true), build ?? Build, limit);

    /// <summary>
    /// The radius alone sets the content apart; the name plays no part in finding an entry.
    /// </summary>
    private static Sprite Disc(string name, float radius) => new(name, [new DiscShape(Ink, Vector2.Zero, radius)]);

    /// <summary>
    /// Fails unless the folder holds exactly one file, so it also catches a temporary file left
    /// behind by a store.
    /// </summary>
    private static string OnlyEntry(TempFolder folder) => Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, "sprites")));

    /// <summary>
    /// Store and load must agree on the key, which is made from the shapes and the density asked
    /// for. The raster may carry a lower density than that, as at 5000, and the one it carries is
    /// what must come back.
    /// </summary>
    [Theory]
    [InlineData(7f)]
    [InlineData(64f)]
    [InlineData(5000f)] // held to the size limit: the density kept is the one baked, the key the one asked
    public void A_sprite_read_back_is_the_bake_itself_every_mipmap_level_and_its_place(float density)
    {
        using var folder = new TempFolder();
        SpriteDiskCache cache = Cache(folder);
        using SpriteRaster baked = SpriteRasterizer.Rasterize(Everything, density);
        Assert.True(cache.Store(Everything, density, baked));

        // Another launch: a new cache on the same folder, and a sprite made anew with the same content.
        var again = new Sprite("same-content-other-name", [.. Everything.Shapes]);
        using SpriteRaster? read = Cache(folder).TryLoad(again, density);
        Assert.NotNull(read);
        Assert.Equal((baked.Width, baked.Height, baked.Levels), (read.Width, read.Height, read.Levels));
        Assert.Equal((baked.MinX, baked.MaxY, baked.TexelsPerUnit), (read.MinX, read.MaxY, read.TexelsPerUnit));
        // AllLevels spans the whole mipmap chain, so smaller levels are compared too and not just
        // the full-size picture.
        Assert.True(baked.AllLevels.SequenceEqual(read.AllLevels), "the pixels read back are not the ones baked");
    }

    /// <summary>
    /// Changes one part of the key at a time: density, build, then the colour of a single shape
    /// under an unchanged name. Each must miss, since a hit would show a picture that was not baked
    /// for that request.
    /// </summary>
    [Fact]
    public void Another_density_another_build_or_other_content_is_not_found()
    {
        using var folder = new TempFolder();
        using SpriteRaster baked = SpriteRasterizer.Rasterize(Everything, 32f);
        Cache(folder).Store(Everything, 32f, baked);

        Assert.Null(Cache(folder).TryLoad(Everything, 32.5f));
        Assert.Null(Cache(folder, build: Guid.NewGuid()).TryLoad(Everything, 32f));
        var recoloured = new Sprite("every-shape", [.. Everything.Shapes.Take(4), Everything.Shapes[4] with { Color = Rgba.White }]);
        Assert.Null(Cache(folder).TryLoad(recoloured, 32f));
        using SpriteRaster? still = Cache(folder).TryLoad(Everything, 32f);
        Assert.NotNull(still);
    }

    /// <summary>
    /// Each case pairs a name with a function that spoils the file's bytes. Fixed header fields are
    /// addressed from the front (0, 4, 28). Those behind the key, whose length varies, are
    /// addressed from the end: 8 bytes of checksum, the pixels before it, and before those a block
    /// of 24 bytes with the width first, the levels 8 bytes in and the density in its last 4. A
    /// change to the entry's layout must be matched here, or a case spoils another field than its
    /// name says.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "cut in the header", b => b[..20] },
        { "cut in the pixels", b => b[..(b.Length / 2)] },
        { "checksum cut off", b => b[..^8] },
        { "a byte more", b => [.. b, 0] },
        { "one pixel changed", b => Flip(b, b.Length - 100) },
        { "magic changed", b => Flip(b, 0) },
        { "format changed", b => Flip(b, 4) },
        { "key length huge", b => Set(b, 28, [0xFF, 0xFF, 0xFF, 0x7F]) },
        { "width zero", b => Set(b, b.Length - 8 - PixelBytes(b) - 24, [0, 0, 0, 0]) },
        { "levels changed", b => Flip(b, b.Length - 8 - PixelBytes(b) - 16) },
        { "not a number for the density", b => Set(b, b.Length - 8 - PixelBytes(b) - 4, [0, 0, 0xC0, 0x7F]) },
    };

    // The entries of the test are the one sprite baked at 16 texels a unit: its pixel bytes, all levels.
    private static int PixelBytes(byte[] file)
    {
        using SpriteRaster r = SpriteRasterizer.Rasterize(Everything, 16f);
        // Bakes afresh to learn the size, so the density here must stay the same as in the damage
        // test, or the offsets counted from the end would miss their fields.
        return r.AllLevels.Length;
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        byte[] copy = [.. bytes];
        // XOR with a non-zero value changes the byte whatever it held; writing a fixed value could
        // happen to leave it as it was.
        copy[at] ^= 0x5A;
        return copy;
    }

    private static byte[] Set(byte[] bytes, int at, byte[] value)
    {
        // Works on a copy, as Flip does, so the caller's bytes stay whole. The value must fit
        // between the offset and the end.
        byte[] copy = [.. bytes];
        value.CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// Runs once per entry of Damage. Loading must answer null without throwing, whether the damage
    /// hits the length, the header or the pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_is_passed_over_and_the_next_bake_replaces_it(string damage, Func<byte[], byte[]> spoil)
    {
        using var folder = new TempFolder();
        SpriteDiskCache cache = Cache(folder);
        using SpriteRaster baked = SpriteRasterizer.Rasterize(Everything, 16f);
        cache.Store(Everything, 16f, baked);
        string entry = OnlyEntry(folder);
        File.WriteAllBytes(entry, spoil(File.ReadAllBytes(entry)));

        Assert.True(cache.TryLoad(Everything, 16f) is null, damage);
        // The damaged file still sits at the entry's name. A store that skipped names already
        // taken would leave the sprite without a usable entry for good, so the load below checks
        // that the file was really replaced.
        Assert.True(cache.Store(Everything, 16f, baked));
        using SpriteRaster? read = cache.TryLoad(Everything, 16f);
        Assert.NotNull(read);
        Assert.True(baked.AllLevels.SequenceEqual(read.AllLevels));
    }

    /// <summary>
    /// The copied file is whole and its checksum holds, so what gives it away is the content
    /// recorded inside the entry, compared with the sprite asked for. A check of the file name or
    /// the checksum alone would hand back the wrong disc.
    /// </summary>
    [Fact]
    public void Another_sprites_entry_under_this_ones_name_is_not_taken_for_it()
    {
        using var folder = new TempFolder();
        Sprite small = Disc("small", 0.5f), large = Disc("large", 0.9f);
        using SpriteRaster baked = SpriteRasterizer.Rasterize(small, 16f);
        Cache(folder).Store(small, 16f, baked);
        using SpriteRaster other = SpriteRasterizer.Rasterize(large, 16f);
        Cache(folder).Store(large, 16f, other);
        string smallEntry = Cache(folder).EntryPath(small, 16f), largeEntry = Cache(folder).EntryPath(large, 16f);

        // As if the two names collided: the large disc's entry sits where the small one's is looked for.
        File.Copy(largeEntry, smallEntry, overwrite: true);
        Assert.Null(Cache(folder).TryLoad(small, 16f));
    }

    [Fact]
    public void A_folder_where_an_entry_should_be_is_passed_over()
    {
        using var folder = new TempFolder();
        SpriteDiskCache cache = Cache(folder);
        // Also creates the cache folder above it. Opening a directory as a file fails, and the
        // load must turn that into a plain miss.
        Directory.CreateDirectory(cache.EntryPath(Everything, 16f));
        Assert.Null(cache.TryLoad(Everything, 16f));
    }

    [Fact]
    public void Two_instances_sharing_the_folder_and_trimming_it_read_only_whole_bakes_and_never_fail()
    {
        using var folder = new TempFolder();
        Sprite[] sprites = [.. Enumerable.Range(0, 6).Select(i => Disc($"disc-{i}", 0.3f + 0.1f * i))];
        SpriteRaster[] rasters = [.. sprites.Select(s => SpriteRasterizer.Rasterize(s, 24f))];
        try
        {
            // Room for about three entries: both keep removing what the other wrote, while it may be read.
            long limit = rasters.Take(3).Sum(r => (long)r.AllLevels.Length);
            var logs = new[] { new GameLog(null, keepInMemory: true), new GameLog(null, keepInMemory: true) };
            SpriteDiskCache[] instances = [Cache(folder, logs[0], limit: limit), Cache(folder, logs[1], limit: limit)];
            int found = 0;
            Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            {
                SpriteDiskCache cache = instances[i % 2];
                // This comes to i mod 6, so the first cache stores the even sprites and the second
                // the odd ones. The index read below is 2i mod 6, which is even: for i = 5 the
                // second cache stores sprite 5 and then looks for sprite 4, written by the first.
                int s = i * 7 % sprites.Length;
                Assert.True(cache.Store(sprites[s], 24f, rasters[s]));
                int other = (s + i) % sprites.Length;
                using SpriteRaster? read = cache.TryLoad(sprites[other], 24f);
                // A miss is allowed here, since the other cache may have trimmed the entry. What
                // must not happen is a hit with wrong or partial pixels.
                if (read is null)
                    return;
                // The body runs on up to eight threads at once, so a plain increment could lose
                // counts.
                Interlocked.Increment(ref found);
                Assert.True(read.AllLevels.SequenceEqual(rasters[other].AllLevels), $"{sprites[other].Name} came back with other pixels");
            });
            Assert.True(found > 0, "no entry was ever read back");
            // Losing a race for a file is normal when a folder is shared: it must neither write a
            // log line nor switch a cache to not writable.
            Assert.All(logs, log => Assert.Empty(log.Messages));
            Assert.All(instances, cache => Assert.True(cache.Writable));
        }
        finally
        {
            foreach (SpriteRaster r in rasters)
                r.Dispose();
        }
    }

    [Fact]
    public void Past_its_limit_the_folder_loses_the_entries_used_longest_ago()
    {
        using var folder = new TempFolder();
        // Four entries of one size: discs alike but for their colour.
        Sprite[] sprites = [.. Enumerable.Range(0, 4).Select(i => new Sprite($"disc-{i}", [new DiscShape(Ink.WithAlpha(0.2f * (i + 1)), Vector2.Zero, 0.6f)]))];
        var rasters = sprites.Select(s => SpriteRasterizer.Rasterize(s, 40f)).ToArray();
        try
        {
            // Measures a real entry, header included, through a cache with the default limit. The
            // limit below is then three and a half entries, so a fourth goes over it whatever
            // small rounding there is.
            long entry = new FileInfo(Store(Cache(folder), sprites[0], rasters[0])).Length;
            SpriteDiskCache cache = Cache(folder, limit: entry * 3 + entry / 2); // room for three
            // Times lie three hours back and a minute apart, so their order does not hang on the
            // file system's clock resolution, and a use during the test is clearly newer.
            DateTime past = DateTime.UtcNow.AddHours(-3);
            for (int i = 1; i < 3; i++)
                File.SetLastWriteTimeUtc(Store(cache, sprites[i], rasters[i]), past.AddMinutes(i));
            // Sprite 0 becomes the oldest by a minute, ahead of 1 and 2. Its time is set after the
            // loop, since storing the others may touch the folder.
            File.SetLastWriteTimeUtc(cache.EntryPath(sprites[0], 40f), past);
            // The oldest is read, so it counts as just used; the second is now the one used longest ago.
            using (SpriteRaster? used = cache.TryLoad(sprites[0], 40f))
                Assert.NotNull(used);

            // The fourth entry passes the limit and forces one out. By last use the order is now
            // 1, 2, 0, 3, so entry 1 goes.
            Store(cache, sprites[3], rasters[3]);

            Assert.Equal(3, Directory.GetFiles(Path.Combine(folder.Path, "sprites")).Length);
            Assert.Null(cache.TryLoad(sprites[1], 40f));
            foreach (int kept in new[] { 0, 2, 3 })
            {
                using SpriteRaster? read = cache.TryLoad(sprites[kept], 40f);
                Assert.True(read is not null, $"{sprites[kept].Name} was removed");
            }
        }
        finally
        {
            foreach (SpriteRaster r in rasters)
                r.Dispose();
        }
    }

    [Fact]
    public void A_link_at_an_entry_s_name_is_never_read_through_and_the_next_bake_replaces_the_link_not_its_target()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "links need privileges on Windows");
        using var folder = new TempFolder();
        using SpriteRaster baked = SpriteRasterizer.Rasterize(Everything, 40f);
        SpriteDiskCache cache = Cache(folder);
        // The helper files the entry under density 40, the same as the bake and the loads below.
        string entry = Store(cache, Everything, baked);
        // A whole, valid entry moved elsewhere, and a link to it in its place.
        string elsewhere = folder.File("elsewhere.bin");
        File.Move(entry, elsewhere);
        File.CreateSymbolicLink(entry, elsewhere);
        byte[] before = File.ReadAllBytes(elsewhere);

        // The bytes behind the link are a valid entry for this very sprite, so the refusal can
        // come only from the link itself.
        Assert.Null(Cache(folder).TryLoad(Everything, 40f));
        Assert.True(Cache(folder).Store(Everything, 40f, baked));

        // Writing through the link would have changed this file. Its bytes are the same, and the
        // entry's name now belongs to an ordinary file with no link target.
        Assert.Equal(before, File.ReadAllBytes(elsewhere));
        Assert.Null(new FileInfo(entry).LinkTarget);
        using SpriteRaster? read = Cache(folder).TryLoad(Everything, 40f);
        Assert.NotNull(read);
    }

    [Fact]
    public async Task A_pipe_at_an_entry_s_name_neither_holds_up_the_load_nor_is_read()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "no named pipes in the file system on Windows");
        using var folder = new TempFolder();
        SpriteDiskCache cache = Cache(folder);
        // Nothing has been stored yet, so the folder has to be made by hand before the pipe can be
        // put in it.
        Directory.CreateDirectory(cache.Folder);
        UnixFolders.MakePipe(cache.EntryPath(Everything, 32f));

        // A wait on the pipe would never end: the bound only tells a hang from an answer.
        CancellationToken cancel = TestContext.Current.CancellationToken;
        // Opening a pipe that nobody writes to can block without end, so the load runs on another
        // thread and the test races it against a delay.
        Task<SpriteRaster?> loading = Task.Run(() => cache.TryLoad(Everything, 32f), cancel);
        Task first = await Task.WhenAny(loading, Task.Delay(TimeSpan.FromSeconds(60), cancel));
        Assert.True(first == loading, "loading an entry waited on a pipe");
        // Awaiting the finished task also brings out an exception the load may have thrown, which
        // WhenAny would keep to itself.
        Assert.Null(await loading);
    }

    [Fact]
    public void A_folder_past_its_limit_is_trimmed_when_the_cache_opens_not_only_at_a_write()
    {
        using var folder = new TempFolder();
        Sprite[] sprites = [.. Enumerable.Range(0, 4).Select(i => new Sprite($"disc-{i}", [new DiscShape(Ink.WithAlpha(0.2f * (i + 1)), Vector2.Zero, 0.6f)]))];
        var rasters = sprites.Select(s => SpriteRasterizer.Rasterize(s, 40f)).ToArray();
        try
        {
            // The default limit keeps all four entries, so the folder is over the tighter limit
            // before the second cache touches it.
            SpriteDiskCache roomy = Cache(folder);
            DateTime past = DateTime.UtcNow.AddHours(-3);
            long entry = 0;
            for (int i = 0; i < 4; i++)
            {
                string path = Store(roomy, sprites[i], rasters[i]);
                entry = new FileInfo(path).Length;
                // Each entry is a minute newer than the one before, which makes 2 and 3 the newest
                // pair.
                File.SetLastWriteTimeUtc(path, past.AddMinutes(i));
            }

            SpriteDiskCache tight = Cache(folder, limit: entry * 2 + entry / 2); // room for two
            // No store is made through this cache, so the drop from four files to two must come
            // from opening it. Two and a half entries of room keep two.
            Assert.True(tight.Open());

            Assert.Equal(2, Directory.GetFiles(tight.Folder).Length);
            foreach (int kept in new[] { 2, 3 })
            {
                using SpriteRaster? read = tight.TryLoad(sprites[kept], 40f);
                Assert.True(read is not null, $"{sprites[kept].Name}, among the newest, was removed");
            }
        }
        finally
        {
            foreach (SpriteRaster r in rasters)
                r.Dispose();
        }
    }

    [Theory]
    [InlineData("group-writable")]
    [InlineData("another user's")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_sprites_folder_that_is_not_the_player_s_alone_is_not_used_after_one_line(string kind)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "no Unix permissions here");
        // Each case needs something of its own: the first just Unix permissions, the second the
        // right to change a folder's owner.
        Assert.SkipWhen(kind == "another user's" && !UnixFolders.CanGiveAway, "only root can give a folder away");
        using var folder = new TempFolder();
        using SpriteRaster baked = SpriteRasterizer.Rasterize(Everything, 32f);
        var log = new GameLog(null, keepInMemory: true);
        SpriteDiskCache cache = Cache(folder, log);
        // Makes the folder with proper permissions and a sound entry in it, so what is altered
        // next is the sole reason to refuse it.
        Store(cache, Everything, baked);
        if (kind == "group-writable")
            File.SetUnixFileMode(cache.Folder, File.GetUnixFileMode(cache.Folder) | UnixFileMode.GroupWrite);
        else
            UnixFolders.GiveTo(cache.Folder, 65534);

        // A fresh cache, because the check belongs to opening. It shares the log with the first,
        // so the single line asserted below covers both.
        SpriteDiskCache planted = Cache(folder, log);
        Assert.False(planted.Open());
        Assert.False(planted.Writable);
        string line = Assert.Single(log.Lines(LogLevel.Error));
        Assert.StartsWith($"the sprite cache {cache.Folder} ", line, StringComparison.Ordinal);
        Assert.Contains("so the game does not use it", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Files the raster under density 40 whatever density it was baked at, so a caller that reads
    /// it back has to ask for 40. A failed store ends the test here and not in a later, less clear
    /// check.
    /// </summary>
    private static string Store(SpriteDiskCache cache, Sprite sprite, SpriteRaster raster)
    {
        Assert.True(cache.Store(sprite, 40f, raster));
        return cache.EntryPath(sprite, 40f);
    }

    [Fact]
    public void What_a_killed_run_left_half_written_goes_and_what_this_run_is_writing_stays()
    {
        using var folder = new TempFolder();
        string sprites = Path.Combine(folder.Path, "sprites");
        Directory.CreateDirectory(sprites);
        // No process has this id (above the largest Linux allows); this process's own may be mid-write.
        string dead = Path.Combine(sprites, "00112233aabbccdd.sprite.4194305.0123456789abcdef.tmp");
        string ours = Path.Combine(sprites, $"8899aabbccddeeff.sprite.{Environment.ProcessId}.fedcba9876543210.tmp");
        File.WriteAllText(dead, "half");
        File.WriteAllText(ours, "half");
        // Names that only end like a temporary file are nobody's save: left alone, and no trouble.
        string[] odd = [".tmp", "..tmp", "x.tmp", "a.b.tmp", "a.12x.b.tmp"];
        foreach (string name in odd)
            File.WriteAllText(Path.Combine(sprites, name), "someone else's");
        using SpriteRaster baked = SpriteRasterizer.Rasterize(Everything, 16f);
        // An ordinary store sets off the cleaning; the test makes no separate call for it.
        Assert.True(Cache(folder).Store(Everything, 16f, baked));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(ours));
        Assert.All(odd, name => Assert.True(File.Exists(Path.Combine(sprites, name)), name));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_costs_one_line_and_the_bakes_go_on()
    {
        using var folder = new TempFolder();
        // A file where the folder would be made: no user, root included, can write there.
        File.WriteAllText(folder.File("blocked"), "a file, not a folder");
        var log = new GameLog(null, keepInMemory: true);
        var cache = new SpriteDiskCache(Path.Combine(folder.File("blocked"), "sprites"), writable: true, log, Build);
        using SpriteRaster baked = SpriteRasterizer.Rasterize(Everything, 16f);

        Assert.False(cache.Store(Everything, 16f, baked));
        // A second failure must stay silent: the first one has already turned writing off and
        // logged its line.
        Assert.False(cache.Store(Disc("another", 0.4f), 16f, baked));
        Assert.False(cache.Writable);
        Assert.Null(cache.TryLoad(Everything, 16f));
        (LogLevel level, string line) = Assert.Single(log.Messages);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains("sprite cache", line, StringComparison.Ordinal);
        // Store does not take over the raster, even on failure, so the caller can go on to draw
        // with it.
        Assert.False(baked.IsDisposed);
    }

    [Fact]
    public void A_folder_only_to_be_read_is_read_and_never_written()
    {
        using var folder = new TempFolder();
        using SpriteRaster baked = SpriteRasterizer.Rasterize(Everything, 16f);
        Cache(folder).Store(Everything, 16f, baked);
        var log = new GameLog(null, keepInMemory: true);
        // The same folder and build as the cache that filled it, so the entry can be found; only
        // the writable flag differs.
        var readOnly = new SpriteDiskCache(Path.Combine(folder.Path, "sprites"), writable: false, log, Build);

        using SpriteRaster? read = readOnly.TryLoad(Everything, 16f);
        Assert.NotNull(read);
        Assert.False(readOnly.Store(Disc("new", 0.3f), 16f, baked));
        Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, "sprites")));
        // Refusing to store is the expected answer in this mode and no error, so nothing is
        // logged, unlike with a folder that fails to take a write.
        Assert.Empty(log.Messages);
    }
}
