using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vexlune.PackageTool;

/// <summary>Encodes 8-bit RGBA pixels (straight alpha, rows from the top) as a PNG file.</summary>
public static class PngFile
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"a PNG needs at least one pixel, not {width} x {height}");
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"{width} x {height} RGBA pixels take {(long)width * height * 4} bytes, not {rgba.Length}", nameof(rgba));

        var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        // compression, filter method and interlace all 0: deflate, adaptive filters, no interlace
        Chunk(file, "IHDR", header);

        var image = new MemoryStream();
        using (var deflate = new ZLibStream(image, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                deflate.WriteByte(0); // each row unfiltered
                deflate.Write(rgba.Slice(y * stride, stride));
            }
        }
        Chunk(file, "IDAT", image.GetBuffer().AsSpan(0, (int)image.Length));
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>The width and height a PNG file's header gives; an error when the bytes do not start as a PNG does.</summary>
    public static (int Width, int Height) Size(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 + 8 + 13 || !png[..8].SequenceEqual(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new FormatException("not a PNG file (no signature and header chunk)");
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    private static void Chunk(Stream file, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        Span<byte> name = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, name);
        file.Write(name);
        file.Write(data);
        uint crc = Crc32.Update(Crc32.Update(Crc32.Start, name), data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(crc));
        file.Write(word);
    }
}
