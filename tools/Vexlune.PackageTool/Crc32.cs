/*
 * Computes a checksum in stages: begin with Start, pass the running value through Update for each
 * piece of data, and close with Finish.
 */
namespace Vexlune.PackageTool;

/// <summary>The CRC-32 every PNG chunk ends with (the reflected 0xEDB88320 polynomial).</summary>
public static class Crc32
{
    public const uint Start = 0xFFFFFFFF;

    private static readonly uint[] Table = MakeTable();

    /// <summary>
    /// Splitting the data over several calls gives the same result as one call, provided each takes
    /// the previous return value.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFF;

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Entry 128 shifts down to 1 in seven rounds and becomes 0xEDB88320 in the eighth.
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
