namespace Vexlune.Platform.Rendering;

/// <summary>
/// Where a pixel of a mipmap level samples the level above: bilinearly at the point its centre falls on.
/// Where a side halves exactly that is the mean of the two texels it covers; where it is odd the samples
/// spread evenly over the whole side, as a graphics driver's own mipmaps do.
/// </summary>
internal static class MipmapTap
{
    /// <summary>The source index and weight of the bilinear sample under a destination pixel's centre.</summary>
    public static void Of(int at, int sourceSize, int size, out int index, out float weight)
    {
        float centre = (at + 0.5f) * sourceSize / size - 0.5f;
        index = Math.Clamp((int)MathF.Floor(centre), 0, sourceSize - 1);
        weight = sourceSize == 1 ? 0 : Math.Clamp(centre - index, 0, 1);
    }
}
