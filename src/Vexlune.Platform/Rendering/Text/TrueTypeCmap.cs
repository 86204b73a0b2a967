/*
 * Collects the codepoints for which a font's cmap table gives a nonzero glyph. ReadCharacters
 * wraps Read, which finds the cmap table in the font's directory, ranks its subtables and hands
 * the best one to ReadFormat4 or ReadFormat12 to fill the set. Offsets from the file are not
 * checked one by one: a span slice or read past the end throws, and ReadCharacters turns that into
 * null. All numbers in the file are big-endian.
 */
using System.Buffers.Binary;

namespace Vexlune.Platform.Rendering.Text;

/// <summary>
/// Reads which characters a TrueType font maps to glyphs (its 'cmap' table, formats 4 and 12), so the
/// game can say at load which of the characters it needs the font lacks, before it draws boxes.
/// </summary>
public static class TrueTypeCmap
{
    /// <summary>The characters the font has, or null when the file is not a font this reader understands.</summary>
    public static HashSet<int>? ReadCharacters(ReadOnlySpan<byte> font)
    {
        try
        {
            return Read(font);
        }
        catch (ArgumentOutOfRangeException)
        {
            // Characters gathered before the failure are discarded with the set, so a caller gets
            // a whole result or none.
            return null; // truncated or damaged tables
        }
    }

    private static HashSet<int>? Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
            return null;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */ && version != 0x4F54544F /* 'OTTO' */)
            return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int cmap = -1;
        for (int t = 0; t < tables; t++)
        {
            // Table records are 16 bytes each and follow the 12-byte header; the tag is at byte 0
            // and the table's offset from the file start at byte 8.
            ReadOnlySpan<byte> record = font.Slice(12 + t * 16, 16);
            if (record[..4].SequenceEqual("cmap"u8))
            {
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                break;
            }
        }
        // Catches a missing table, and also an offset of 2^31 or more, which the cast made
        // negative.
        if (cmap < 0)
            return null;

        int subtables = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
        int best = -1, bestRank = -1;
        for (int s = 0; s < subtables; s++)
        {
            ReadOnlySpan<byte> entry = font.Slice(cmap + 4 + s * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(entry);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(entry[2..]);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(entry[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(font[offset..]);
            // Prefer the full Unicode table, then the basic plane one.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            // Strictly greater, so the first of two equally ranked subtables wins, and a rank of
            // -1 is never taken.
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }
        if (best < 0)
            return null;

        var set = new HashSet<int>();
        // Only formats 4 and 12 get a rank, so whatever is not 4 here is 12.
        int tableFormat = BinaryPrimitives.ReadUInt16BigEndian(font[best..]);
        if (tableFormat == 4)
            ReadFormat4(font[best..], set);
        else
            ReadFormat12(font[best..], set);
        return set;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> table, HashSet<int> set)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2;
        // Four parallel arrays of 16-bit values, with 2 bytes of padding after the ends. With 2
        // segments they start at 14, 20, 24 and 28.
        int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, rangeOffsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(table[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(table[(starts + s * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(table[(deltas + s * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(table[(rangeOffsets + s * 2)..]);
            // 0xFFFF is left out because the closing segment uses it as an end mark and not as a
            // character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits: character 65 with delta -29 is glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own slot in the array. With that array at
                    // 28, segment 0, range offset 4 and the second character of the segment, this
                    // is 28 + 0 + 4 + 2 = 34.
                    int at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(table[at..]);
                    // Zero means no glyph and must stay zero, so the delta is added only to real
                    // glyphs.
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    set.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> table, HashSet<int> set)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(table[12..]);
        // A count larger than the data ends in a slice that throws, and so in null.
        for (int g = 0; g < groups; g++)
        {
            ReadOnlySpan<byte> group = table.Slice(16 + g * 12, 12);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(group);
            uint end = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
            // The cap at the last Unicode codepoint also ends the loop when end is the largest
            // uint, which c could never exceed.
            for (uint c = start; c <= end && c <= 0x10FFFF; c++)
            {
                // Glyphs run on from the group's first. If that is 0, only the group's first
                // character counts as lacking.
                if (glyph + (c - start) != 0)
                    set.Add((int)c);
            }
        }
    }
}
