/*
 * Looks up function addresses by name in an ELF image held in memory. FindFunctions checks the
 * header and owns the result dictionary; Scan walks the section headers, reads each symbol table
 * it meets and fills that dictionary as it goes. StringsOf supplies the string table that a symbol
 * table's names point into. Because the dictionary is filled in place, matches made before a read
 * runs past the end of the file survive.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vexlune.Platform.Desktop.Input;

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol tables.</summary>
public static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const uint DynamicSymbols = 11;
    private const byte FunctionType = 2;

    /// <summary>
    /// The offsets (from the library's load base) of the named functions found in the file; names that
    /// are absent, or a file that is not a 64-bit little-endian ELF, give no entry.
    /// </summary>
    public static Dictionary<string, ulong> FindFunctions(ReadOnlySpan<byte> file, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // 64 bytes is the length of the ELF64 header, so the fixed offsets Scan reads first are in
        // range. Byte 4 being 2 means 64-bit, byte 5 being 1 means little-endian.
        if (file.Length < 64 || !file[..4].SequenceEqual("\u007fELF"u8) || file[4] != 2 || file[5] != 1)
            return found;
        try
        {
            Scan(file, names, found);
        }
        catch (ArgumentOutOfRangeException)
        {
            // a truncated file: keep what was found
        }
        return found;
    }

    private static void Scan(ReadOnlySpan<byte> file, string[] names, Dictionary<string, ulong> found)
    {
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        // Stops early once each distinct wanted name has a value; the set collapses duplicates in
        // names, so the two counts can meet.
        for (int s = 0; s < count && found.Count < wanted.Count; s++)
        {
            ReadOnlySpan<byte> section = file.Slice(checked((int)sectionsAt + s * entrySize), 64);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(section[4..]);
            if (type != SymbolTable && type != DynamicSymbols)
                continue;
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            long symbolSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            // A 64-bit symbol record takes 24 bytes. The check also keeps the stride below from
            // being zero, which would never advance.
            if (symbolSize < 24)
                continue;
            ReadOnlySpan<byte> strings = StringsOf(file, sectionsAt, entrySize, link);
            for (long at = offset; at + symbolSize <= offset + size; at += symbolSize)
            {
                ReadOnlySpan<byte> symbol = file.Slice(checked((int)at), 24);
                // The low four bits of the info byte hold the symbol's type and the high four its
                // binding: 0x12 is a global function and passes.
                if ((symbol[4] & 0xF) != FunctionType)
                    continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // A function the library only imports has the value 0 here, so it has no offset to
                // report.
                if (value == 0)
                    continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                ReadOnlySpan<byte> name = strings[nameAt..];
                int end = name.IndexOf((byte)0);
                if (end < 0)
                    continue;
                string text = Encoding.ASCII.GetString(name[..end]);
                // TryAdd keeps the first value when both symbol tables list the same function.
                if (wanted.Contains(text))
                    found.TryAdd(text, value);
            }
        }
    }

    /// <summary>
    /// Resolves a symbol table's link field, which is the index of the section holding its names.
    /// </summary>
    private static ReadOnlySpan<byte> StringsOf(ReadOnlySpan<byte> file, ulong sectionsAt, int entrySize, int index)
    {
        ReadOnlySpan<byte> section = file.Slice(checked((int)sectionsAt + index * entrySize), 64);
        long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
        long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
        return file.Slice(checked((int)offset), checked((int)size));
    }
}
