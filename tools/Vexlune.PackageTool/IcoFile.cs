using System.Buffers.Binary;

namespace Vexlune.PackageTool;

/// <summary>
/// A Windows icon: a directory of square images, each stored as a whole PNG file (Windows reads PNG
/// entries at every size since Vista).
/// </summary>
public static class IcoFile
{
    public const int MaxSize = 256;

    /// <summary>The file holding the given PNG images, in that order; each must be square, at most <see cref="MaxSize"/> pixels.</summary>
    public static byte[] Write(IReadOnlyList<byte[]> images)
    {
        ArgumentNullException.ThrowIfNull(images);
        if (images.Count is 0 or > ushort.MaxValue)
            throw new ArgumentException($"an icon holds 1 to {ushort.MaxValue} images, not {images.Count}", nameof(images));
        const int HeaderSize = 6, EntrySize = 16;
        int offset = HeaderSize + EntrySize * images.Count;
        int total = offset;
        var sizes = new int[images.Count];
        for (int i = 0; i < images.Count; i++)
        {
            (int width, int height) = PngFile.Size(images[i]);
            if (width != height || width is < 1 or > MaxSize)
                throw new ArgumentException($"an icon image is square, 1 to {MaxSize} pixels, not {width} x {height}", nameof(images));
            sizes[i] = width;
            total += images[i].Length;
        }

        var file = new byte[total];
        Span<byte> span = file;
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1); // type: icon (reserved word 0 before it)
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)images.Count);
        for (int i = 0; i < images.Count; i++)
        {
            int size = sizes[i];
            byte[] png = images[i];
            Span<byte> entry = span.Slice(HeaderSize + EntrySize * i, EntrySize);
            entry[0] = (byte)(size == MaxSize ? 0 : size); // 0 stands for 256
            entry[1] = entry[0];
            // colour count and reserved stay 0: a true-colour image
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            png.CopyTo(span[offset..]);
            offset += png.Length;
        }
        return file;
    }
}
