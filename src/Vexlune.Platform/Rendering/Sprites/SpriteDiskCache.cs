using System.Buffers.Binary;
using System.Globalization;
using Vexlune.Platform.Services;
using Vexlune.Platform.Storage;

namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>
/// Baked sprites kept on disk between launches, so a launch after the first rasterises nothing it has
/// seen before. An entry is found by the sprite's content (its shapes, not its name), the density it was
/// baked at and the version of the code that baked it, and holds the raster with its mipmaps exactly as
/// baked.
/// </summary>
/// <remarks>
/// The folder is the game's to rebuild, so nothing in it is trusted: an entry is used only when its size,
/// header, full description of the sprite and checksum all agree, and anything else is passed over (and
/// replaced by the next bake of that sprite), never an error. Entries are written whole or not at all (a
/// temporary file renamed over the old one); when the folder grows past its limit the entries written
/// longest ago go first, and an entry that is read counts as written then. A folder that refuses a write
/// is said once in the log and never written again this run; the sprites are simply baked. An entry is
/// opened so that a link, a pipe or a device at its name is neither followed nor waited on, only a regular
/// file is read, and a folder anyone but the player could have planted entries in is not used at all.
/// Safe to use from several threads at once.
/// </remarks>
public sealed class SpriteDiskCache
{
    /// <summary>The folder's name inside the game's cache folder.</summary>
    public const string FolderName = "sprites";

    /// <summary>Enough for every sprite of the game at two densities.</summary>
    public const long DefaultLimitBytes = 96L << 20;

    private const string Extension = ".sprite";
    private const ushort Format = 1;
    private const int MaxKeyBytes = 1 << 20;

    // magic, format, spare, code version, density asked for, key length
    private const int FixedHead = 4 + 2 + 2 + 16 + 4 + 4;

    // width, height, levels, left, top, density baked at
    private const int Layout = 6 * 4;

    private const int ChecksumBytes = 8;

    private static ReadOnlySpan<byte> Magic => "VXSP"u8;

    private readonly GameLog log;
    private readonly Guid codeVersion;
    private readonly long limitBytes;
    private readonly Lock gate = new();
    private volatile bool writable;
    private long? storedBytes;

    /// <param name="folder">Where the entries live (made when the first one is written).</param>
    /// <param name="writable">False for a folder only to be read from.</param>
    /// <param name="codeVersion">Entries of any other version are passed over; by default the rasteriser's build.</param>
    public SpriteDiskCache(string folder, bool writable, GameLog log, Guid? codeVersion = null, long limitBytes = DefaultLimitBytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limitBytes);
        Folder = folder;
        this.writable = writable;
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.codeVersion = codeVersion ?? CodeVersion;
        this.limitBytes = limitBytes;
    }

    /// <summary>
    /// The cache in the engine's cache folder, held to its limit from the start; null when the run has none,
    /// or when its folder is not the player's alone (one line says so).
    /// </summary>
    public static SpriteDiskCache? For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.CacheFolder is not { Readable: { } folder } state)
            return null;
        var cache = new SpriteDiskCache(Path.Combine(folder, FolderName), state.Writable is not null, engine.Log);
        return cache.Open() ? cache : null;
    }

    /// <summary>
    /// Checks the folder before anything in it is read: false (after one line) when another user owns it
    /// or others may write to it. Then, when it may be written, trims it to the limit, so a folder that grew
    /// past it (entries another instance or an older build left) is back within it before the first bake.
    /// </summary>
    public bool Open()
    {
        string? doubt;
        try
        {
            doubt = Directory.Exists(Folder) ? FileTrust.FolderDoubt(Folder) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            doubt = $"cannot be looked at ({ex.Message})";
        }
        if (doubt is not null)
        {
            writable = false;
            log.Error($"the sprite cache {Folder} {doubt}, so the game does not use it; sprites are baked afresh each launch");
            return false;
        }
        if (writable && Directory.Exists(Folder))
            KeepWithinLimit(0, trim: true);
        return true;
    }

    /// <summary>The build of the code that rasterises: a new build may bake other pixels, so it keeps entries of its own.</summary>
    public static Guid CodeVersion => typeof(SpriteRasterizer).Module.ModuleVersionId;

    public string Folder { get; }

    /// <summary>False once the folder refused a write (or was never to be written).</summary>
    public bool Writable => writable;

    /// <summary>The raster kept for this sprite at this density, or null when there is none that checks out.</summary>
    public SpriteRaster? TryLoad(Sprite sprite, float texelsPerUnit)
    {
        byte[] key = SpriteKey.Describe(sprite);
        string path = PathFor(key, texelsPerUnit);
        SpriteRaster? raster = null;
        try
        {
            using Stream file = SmallFile.Open(path, followLink: false);
            // Only a regular file is an entry: never a pipe, a device or a folder.
            if (!SmallFile.IsRegular(file))
                return null;
            long length = file.Length;
            int headLength = FixedHead + key.Length + Layout;
            if (length < headLength + ChecksumBytes)
                return null;
            byte[] head = new byte[headLength];
            file.ReadExactly(head);
            if (!ReadHead(head, key, texelsPerUnit, out int width, out int height, out int levels, out float minX, out float maxY, out float baked))
                return null;
            // The size the header claims must be the file's before anything that large is allocated.
            var chain = new MipmapChain(width, height, 4, mipmaps: levels > 1);
            if (chain.Levels != levels || length != headLength + chain.TotalBytes + ChecksumBytes)
                return null;
            raster = new SpriteRaster(width, height, minX, maxY, baked, mipmaps: levels > 1);
            Span<byte> pixels = raster.WritableAllLevels;
            file.ReadExactly(pixels);
            Span<byte> sum = stackalloc byte[ChecksumBytes];
            file.ReadExactly(sum);
            if (BinaryPrimitives.ReadUInt64LittleEndian(sum) != Checksum64.Of(pixels, Checksum64.Of(head)))
                return Drop(raster);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // None there, or one that cannot be read (cut short as it is read, a folder, a device): baked afresh.
            return raster is null ? null : Drop(raster);
        }
        Touch(path);
        return raster;
    }

    private static SpriteRaster? Drop(SpriteRaster raster)
    {
        raster.Dispose();
        return null;
    }

    private bool ReadHead(ReadOnlySpan<byte> head, ReadOnlySpan<byte> key, float texelsPerUnit, out int width, out int height, out int levels, out float minX, out float maxY, out float baked)
    {
        width = height = levels = 0;
        minX = maxY = baked = 0;
        if (!head[..4].SequenceEqual(Magic) || BinaryPrimitives.ReadUInt16LittleEndian(head[4..]) != Format)
            return false;
        if (new Guid(head.Slice(8, 16)) != codeVersion || BinaryPrimitives.ReadSingleLittleEndian(head[24..]) != texelsPerUnit)
            return false;
        if (BinaryPrimitives.ReadInt32LittleEndian(head[28..]) != key.Length || !head.Slice(FixedHead, key.Length).SequenceEqual(key))
            return false;
        ReadOnlySpan<byte> layout = head[(FixedHead + key.Length)..];
        width = BinaryPrimitives.ReadInt32LittleEndian(layout);
        height = BinaryPrimitives.ReadInt32LittleEndian(layout[4..]);
        levels = BinaryPrimitives.ReadInt32LittleEndian(layout[8..]);
        minX = BinaryPrimitives.ReadSingleLittleEndian(layout[12..]);
        maxY = BinaryPrimitives.ReadSingleLittleEndian(layout[16..]);
        baked = BinaryPrimitives.ReadSingleLittleEndian(layout[20..]);
        return width is >= 1 and <= SpriteRasterizer.MaxSize && height is >= 1 and <= SpriteRasterizer.MaxSize && levels >= 1
            && float.IsFinite(minX) && float.IsFinite(maxY) && float.IsFinite(baked) && baked > 0;
    }

    /// <summary>
    /// Keeps a raster baked for this sprite at this density (the density asked for, which the raster may
    /// have been held below). Written whole or not at all; false when nothing was written.
    /// </summary>
    public bool Store(Sprite sprite, float texelsPerUnit, SpriteRaster raster)
    {
        ArgumentNullException.ThrowIfNull(raster);
        if (!writable)
            return false;
        byte[] key = SpriteKey.Describe(sprite);
        if (key.Length > MaxKeyBytes)
            return false;
        string path = PathFor(key, texelsPerUnit);
        byte[] head = new byte[FixedHead + key.Length + Layout];
        Magic.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), Format);
        codeVersion.TryWriteBytes(head.AsSpan(8, 16));
        BinaryPrimitives.WriteSingleLittleEndian(head.AsSpan(24), texelsPerUnit);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(28), key.Length);
        key.CopyTo(head.AsSpan(FixedHead));
        Span<byte> layout = head.AsSpan(FixedHead + key.Length);
        BinaryPrimitives.WriteInt32LittleEndian(layout, raster.Width);
        BinaryPrimitives.WriteInt32LittleEndian(layout[4..], raster.Height);
        BinaryPrimitives.WriteInt32LittleEndian(layout[8..], raster.Levels);
        BinaryPrimitives.WriteSingleLittleEndian(layout[12..], raster.MinX);
        BinaryPrimitives.WriteSingleLittleEndian(layout[16..], raster.MaxY);
        BinaryPrimitives.WriteSingleLittleEndian(layout[20..], raster.TexelsPerUnit);
        byte[] sum = new byte[ChecksumBytes];
        BinaryPrimitives.WriteUInt64LittleEndian(sum, Checksum64.Of(raster.AllLevels, Checksum64.Of(head)));
        long size = head.Length + raster.AllLevels.Length + sum.Length;
        try
        {
            AtomicFile.Replace(path, stream =>
            {
                stream.Write(head);
                stream.Write(raster.AllLevels);
                stream.Write(sum);
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            RefuseWrites(ex.Message);
            return false;
        }
        KeepWithinLimit(size, trim: false);
        return true;
    }

    private void RefuseWrites(string problem)
    {
        lock (gate)
        {
            if (!writable)
                return;
            writable = false;
        }
        log.Error($"the sprite cache {Folder} cannot be written ({problem}); sprites are baked afresh each launch");
    }

    /// <summary>Counts a new entry in, and past the limit removes the entries written longest ago.</summary>
    private void KeepWithinLimit(long added, bool trim)
    {
        lock (gate)
        {
            if (!trim && storedBytes is { } known && known + added <= limitBytes)
            {
                storedBytes = known + added;
                return;
            }
            // Learnt from the folder itself the first time, and whenever the limit may be passed (another
            // instance of the game may have written there too); the first time, what a run that was killed
            // while writing left behind goes too.
            if (storedBytes is null)
                AtomicFile.RemoveStaleTemporariesIn(Folder);
            List<(string Path, long Length, DateTime Written)> entries = Entries();
            long total = 0;
            foreach ((_, long length, _) in entries)
                total += length;
            entries.Sort(static (a, b) => a.Written.CompareTo(b.Written));
            for (int i = 0; i < entries.Count - 1 && total > limitBytes; i++)
            {
                AtomicFile.TryDelete(entries[i].Path);
                total -= entries[i].Length;
            }
            storedBytes = total;
        }
    }

    /// <summary>
    /// The entries there now, with their sizes and times read as they are listed: another instance of the
    /// game may remove or replace any of them meanwhile, and one gone is simply not counted.
    /// </summary>
    private List<(string Path, long Length, DateTime Written)> Entries()
    {
        var entries = new List<(string, long, DateTime)>();
        try
        {
            foreach (FileInfo file in new DirectoryInfo(Folder).EnumerateFiles("*" + Extension))
            {
                try
                {
                    // Nothing the game writes is a link: one found goes, and what it leads to is not counted.
                    if (file.LinkTarget is not null)
                        AtomicFile.TryDelete(file.FullName);
                    else
                        entries.Add((file.FullName, file.Length, file.LastWriteTimeUtc));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Gone since it was listed.
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder holds nothing to count.
        }
        return entries;
    }

    /// <summary>An entry that was just used counts as new, so the limit removes the ones no launch asks for.</summary>
    private void Touch(string path)
    {
        if (!writable)
            return;
        try
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only the order of removal suffers.
        }
    }

    /// <summary>The file a sprite's entry at a density lives in (whether or not it is there).</summary>
    internal string EntryPath(Sprite sprite, float texelsPerUnit) => PathFor(SpriteKey.Describe(sprite), texelsPerUnit);

    private string PathFor(byte[] key, float texelsPerUnit)
    {
        Span<byte> mix = stackalloc byte[20];
        codeVersion.TryWriteBytes(mix);
        BinaryPrimitives.WriteSingleLittleEndian(mix[16..], texelsPerUnit);
        ulong name = Checksum64.Of(key, Checksum64.Of(mix));
        return Path.Combine(Folder, name.ToString("x16", CultureInfo.InvariantCulture) + Extension);
    }
}
