namespace Vexlune.Platform.Rendering;

/// <summary>
/// Where the levels of a mipmapped image lie when they are kept one right after another, the image first:
/// each level half the one before (rounded down, at least one pixel), down to a single pixel, as a texture
/// upload takes them.
/// </summary>
internal readonly struct MipmapChain
{
    private readonly int width, height, bytesPerPixel;

    /// <param name="mipmaps">False for the image alone, a chain of one level.</param>
    public MipmapChain(int width, int height, int bytesPerPixel, bool mipmaps = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        this.bytesPerPixel = bytesPerPixel;
        Levels = mipmaps ? 1 + (int)Math.Log2(Math.Max(width, height)) : 1;
    }

    /// <summary>Levels held, the image itself included.</summary>
    public int Levels { get; }

    /// <summary>The bytes of every level together.</summary>
    public long TotalBytes => Offset(Levels);

    public void LevelSize(int level, out int levelWidth, out int levelHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(level, Levels);
        levelWidth = Math.Max(1, width >> level);
        levelHeight = Math.Max(1, height >> level);
    }

    /// <summary>The bytes of one level.</summary>
    public int LevelBytes(int level)
    {
        LevelSize(level, out int w, out int h);
        return w * h * bytesPerPixel;
    }

    /// <summary>Where a level starts: the bytes of every level before it (of all of them, for <see cref="Levels"/>).</summary>
    public long Offset(int level)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, Levels);
        long offset = 0;
        for (int i = 0; i < level; i++)
            offset += (long)Math.Max(1, width >> i) * Math.Max(1, height >> i) * bytesPerPixel;
        return offset;
    }
}
