using System.Buffers.Binary;
using System.Text;

namespace Vexlune.PackageTool;

/// <summary>
/// The files a .NET single-file executable carries. The app host holds the offset of the bundle's
/// manifest just before a fixed 32-byte signature; the manifest lists each file's place, size and kind.
/// </summary>
public static class SingleFileBundle
{
    /// <summary>What the bundler calls a file that is extracted to disk before the program starts (a native library).</summary>
    public const byte NativeBinary = 2;

    private static readonly byte[] Signature =
    [
        0x8b, 0x12, 0x02, 0xb9, 0x6a, 0x61, 0x20, 0x38, 0x72, 0x7b, 0x93, 0x02, 0x14, 0xd7, 0xa0, 0x32,
        0x13, 0xf5, 0xb9, 0xe6, 0xef, 0xae, 0x33, 0x18, 0xee, 0x3b, 0x2d, 0xce, 0x24, 0xb3, 0x6a, 0xae,
    ];

    public readonly record struct Entry(string Path, long Offset, long Size, long CompressedSize, byte Kind);

    /// <summary>The bundled files; empty when the executable is not a single-file bundle.</summary>
    public static IReadOnlyList<Entry> Read(byte[] exe)
    {
        ArgumentNullException.ThrowIfNull(exe);
        int mark = exe.AsSpan().IndexOf(Signature);
        if (mark < 8)
            return [];
        long header = BinaryPrimitives.ReadInt64LittleEndian(exe.AsSpan(mark - 8));
        if (header <= 0 || header >= exe.Length)
            return [];
        int at = (int)header;
        uint major = BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(at));
        int count = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(at + 8));
        at += 12;
        _ = ReadString(exe, ref at); // the bundle's id
        if (major >= 2)
            at += 8 * 4 + 8; // where deps.json and runtimeconfig.json are, and the flags
        var entries = new List<Entry>(count);
        for (int i = 0; i < count; i++)
        {
            long offset = BinaryPrimitives.ReadInt64LittleEndian(exe.AsSpan(at));
            long size = BinaryPrimitives.ReadInt64LittleEndian(exe.AsSpan(at + 8));
            at += 16;
            long compressed = 0;
            if (major >= 6)
            {
                compressed = BinaryPrimitives.ReadInt64LittleEndian(exe.AsSpan(at));
                at += 8;
            }
            byte kind = exe[at++];
            entries.Add(new Entry(ReadString(exe, ref at), offset, size, compressed, kind));
        }
        return entries;
    }

    /// <summary>A string after its length in 7-bit groups, as .NET's binary writer puts it.</summary>
    private static string ReadString(byte[] data, ref int at)
    {
        int length = 0, shift = 0;
        byte b;
        do
        {
            b = data[at++];
            length |= (b & 0x7F) << shift;
            shift += 7;
        }
        while (b >= 0x80);
        string text = Encoding.UTF8.GetString(data, at, length);
        at += length;
        return text;
    }
}
