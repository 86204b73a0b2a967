using System.Buffers.Binary;
using System.Text;

namespace Vexlune.PackageTool;

/// <summary>
/// A macOS icon family: typed elements, each a PNG file of the pixel size its type stands for (the
/// retina types hold twice the points of their name).
/// </summary>
public static class IcnsFile
{
    /// <summary>The element types written, with the pixel size each one holds.</summary>
    public static readonly IReadOnlyList<(string Type, int Pixels)> Types =
    [
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("icp6", 64), ("ic07", 128),
        ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    /// <summary>The file with every type of <see cref="Types"/>, from a PNG for each pixel size they need.</summary>
    public static byte[] Write(Func<int, byte[]> pngOfSize)
    {
        ArgumentNullException.ThrowIfNull(pngOfSize);
        var pngs = new Dictionary<int, byte[]>();
        var elements = new List<(string Type, byte[] Png)>();
        foreach ((string type, int pixels) in Types)
        {
            if (!pngs.TryGetValue(pixels, out byte[]? png))
            {
                png = pngOfSize(pixels);
                (int width, int height) = PngFile.Size(png);
                if (width != pixels || height != pixels)
                    throw new ArgumentException($"the {type} element holds {pixels} x {pixels} pixels, not {width} x {height}", nameof(pngOfSize));
                pngs[pixels] = png;
            }
            elements.Add((type, png));
        }

        const int HeaderSize = 8;
        long total = HeaderSize;
        foreach ((_, byte[] png) in elements)
            total += HeaderSize + png.Length;
        if (total > int.MaxValue)
            throw new InvalidOperationException("the icon family is larger than the format's lengths allow");

        var file = new byte[total];
        Span<byte> span = file;
        Encoding.ASCII.GetBytes("icns", span);
        BinaryPrimitives.WriteInt32BigEndian(span[4..], (int)total);
        int at = HeaderSize;
        foreach ((string type, byte[] png) in elements)
        {
            Encoding.ASCII.GetBytes(type, span[at..]);
            BinaryPrimitives.WriteInt32BigEndian(span[(at + 4)..], HeaderSize + png.Length); // the length counts the element's header
            png.CopyTo(span[(at + HeaderSize)..]);
            at += HeaderSize + png.Length;
        }
        return file;
    }
}
