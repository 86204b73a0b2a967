/*
 * Turns RGBA pixels into PNG bytes and back, working wholly in memory. Encode writes the signature
 * and then the IHDR, IDAT and IEND chunks through Chunk, which adds each one's length and CRC.
 * Decode walks the chunks, gathers the compressed data, inflates it, undoes the row filters and
 * widens RGB to RGBA. Size reads only the header, for callers that need the dimensions without the
 * pixels. Rows are written unfiltered, yet all five filter types are read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vexlune.PackageTool;

/// <summary>
/// Encodes 8-bit RGBA pixels (straight alpha, rows from the top) as a PNG file, and decodes the 8-bit RGB
/// or RGBA, non-interlaced ones the game and this tool write.
/// </summary>
public static class PngFile
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"a PNG needs at least one pixel, not {width} x {height}");
        // Computed as long because the product can pass the int range: 40000 x 40000 pixels take
        // 6,400,000,000 bytes.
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
        // Disposing the compressor writes the end of the zlib stream, so the chunk may be cut only
        // after this block; leaveOpen keeps the memory stream usable for that.
        using (var deflate = new ZLibStream(image, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                deflate.WriteByte(0); // each row unfiltered
                deflate.Write(rgba.Slice(y * stride, stride));
            }
        }
        // GetBuffer hands out the whole backing array, spare capacity included, hence the cut to
        // Length.
        Chunk(file, "IDAT", image.GetBuffer().AsSpan(0, (int)image.Length));
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>The width and height a PNG file's header gives; an error when the bytes do not start as a PNG does.</summary>
    public static (int Width, int Height) Size(ReadOnlySpan<byte> png)
    {
        // The 29 bytes are the signature (8), the chunk's length and type (8) and the header data
        // (13). The type therefore stands at 12, the width at 16 and the height at 20.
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
        // The CRC covers the type and the data but not the length.
        uint crc = Crc32.Update(Crc32.Update(Crc32.Start, name), data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(crc));
        file.Write(word);
    }

    /// <summary>The size and the RGBA pixels of an 8-bit RGB or RGBA, non-interlaced PNG.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk takes 12 bytes besides its data: length, type and CRC of 4 each. An IHDR of 13
        // bytes at offset 8 thus puts the next chunk at 33.
        for (int at = 8; at + 12 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = Encoding.ASCII.GetString(file, at + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Colour type 2 is RGB and 6 is RGBA; the 0 for any other type leads to the
                // exception below.
                channels = data[9] switch { 2 => 3, 6 => 4, _ => 0 };
                if (data[8] != 8 || channels == 0 || data[12] != 0)
                    throw new InvalidDataException($"a PNG of bit depth {data[8]}, colour type {data[9]}, interlace {data[12]}: only 8-bit RGB or RGBA, not interlaced, is read");
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks are pieces of one zlib stream, so they are joined in file order
                // before inflating.
                idat.Write(data);
            }
            at += 12 + length;
        }
        if (width < 1 || height < 1)
            throw new InvalidDataException("the PNG has no header");
        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte ahead of its pixels: a 2 x 2 RGB image has a stride of
        // 6 and inflates to 14 bytes.
        var raw = new byte[(stride + 1) * height];
        inflate.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                // The neighbours are the same channel's bytes to the left (a), above (b) and above
                // left (c), with 0 beyond the edge. They come from the restored pixels, so rows
                // and bytes must be handled in order.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                int v = raw[y * (stride + 1) + 1 + x];
                // Filter sums wrap at 256, which the cast does: 200 + 100 = 300 is stored as 44.
                pixels[y * stride + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG row filter {filter}"),
                });
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = pixels[i * channels];
            rgba[i * 4 + 1] = pixels[i * channels + 1];
            rgba[i * 4 + 2] = pixels[i * channels + 2];
            rgba[i * 4 + 3] = channels == 4 ? pixels[i * channels + 3] : (byte)255;
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks whichever neighbour is closest to a + b - c, with ties going to a, then b. For a = 10,
    /// b = 20, c = 10 the estimate is 20, so b is returned. Changing the tie order would garble
    /// images that use filter 4.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
