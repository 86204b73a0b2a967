using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Vexlune.Desktop.Input;

/// <summary>
/// Reads the values of named symbols from a 64-bit little-endian ELF file's symbol tables, and the build id
/// the linker wrote into it. From a file on disk only the pieces that lead to them are read (the header,
/// the section table, the symbol tables and their names), a tenth of a library of a few megabytes; names
/// are compared as bytes, nothing is made of the thousands of other symbols.
/// </summary>
public static class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const uint DynamicSymbols = 11;
    private const uint Note = 7;
    private const uint BuildIdNote = 3;
    private const byte FunctionType = 2;
    private const int HeaderSize = 64;
    private const int SectionSize = 64;
    private const int SymbolSize = 24;

    /// <summary>Gives <paramref name="length"/> bytes at <paramref name="offset"/>, fewer at the end of the file.</summary>
    private delegate ReadOnlySpan<byte> Reader(long offset, int length);

    /// <summary>
    /// The offsets (from the library's load base) of the named functions found in the file; names that
    /// are absent, or a file that is not a 64-bit little-endian ELF, give no entry.
    /// </summary>
    public static Dictionary<string, ulong> FindFunctions(byte[] file, params string[] names)
    {
        ArgumentNullException.ThrowIfNull(file);
        return Find((offset, length) => offset < 0 || offset > file.Length ? default : file.AsSpan((int)offset, (int)Math.Min(length, file.Length - offset)), names);
    }

    /// <summary>As <see cref="FindFunctions(byte[], string[])"/>, reading only what it needs of the file at <paramref name="path"/>.</summary>
    public static Dictionary<string, ulong> FindFunctionsInFile(string path, params string[] names)
    {
        using SafeFileHandle handle = File.OpenHandle(path);
        return Find(ReaderOf(handle), names);
    }

    private static Reader ReaderOf(SafeFileHandle handle)
    {
        long size = RandomAccess.GetLength(handle);
        return (offset, length) =>
        {
            if (offset < 0 || offset >= size)
                return default;
            byte[] bytes = new byte[(int)Math.Min(length, size - offset)];
            int read = RandomAccess.Read(handle, bytes, offset);
            return bytes.AsSpan(0, read);
        };
    }

    /// <summary>
    /// The GNU build id of the file at <paramref name="path"/> as lower-case hex, or null when it has none
    /// (or is no 64-bit little-endian ELF). Stripping a library keeps it: it names the build, not its symbols.
    /// </summary>
    public static string? FindBuildIdInFile(string path)
    {
        using SafeFileHandle handle = File.OpenHandle(path);
        Reader read = ReaderOf(handle);
        if (!IsElf64(read(0, HeaderSize)))
            return null;
        try
        {
            return BuildId(read, read(0, HeaderSize));
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    private static bool IsElf64(ReadOnlySpan<byte> header) =>
        header.Length >= HeaderSize && header[..4].SequenceEqual("\u007fELF"u8) && header[4] == 2 && header[5] == 1;

    private static string? BuildId(Reader read, ReadOnlySpan<byte> header)
    {
        long sectionsAt = checked((long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]));
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        if (entrySize < SectionSize)
            return null;
        ReadOnlySpan<byte> sections = read(sectionsAt, checked(count * entrySize));
        for (int s = 0; s < count; s++)
        {
            ReadOnlySpan<byte> section = sections.Slice(s * entrySize, SectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != Note)
                continue;
            // Notes one after another: name size, description size, type, then the name and the
            // description, each padded to four bytes.
            ReadOnlySpan<byte> notes = Piece(read, section);
            int at = 0;
            while (at + 12 <= notes.Length)
            {
                int nameSize = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(notes[at..]));
                int descriptionSize = checked((int)BinaryPrimitives.ReadUInt32LittleEndian(notes[(at + 4)..]));
                uint type = BinaryPrimitives.ReadUInt32LittleEndian(notes[(at + 8)..]);
                int name = at + 12;
                int description = checked(name + ((nameSize + 3) & ~3));
                if (type == BuildIdNote && notes.Slice(name, nameSize).SequenceEqual("GNU\0"u8) && descriptionSize > 0)
                    return Convert.ToHexStringLower(notes.Slice(description, descriptionSize));
                at = checked(description + ((descriptionSize + 3) & ~3));
            }
        }
        return null;
    }

    private static Dictionary<string, ulong> Find(Reader read, string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        ReadOnlySpan<byte> header = read(0, HeaderSize);
        if (!IsElf64(header))
            return found;
        byte[][] wanted = [.. names.Select(Encoding.ASCII.GetBytes)];
        try
        {
            Scan(read, header, names, wanted, found);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or OverflowException)
        {
            // a truncated or odd file: keep what was found
        }
        return found;
    }

    private static void Scan(Reader read, ReadOnlySpan<byte> header, string[] names, byte[][] wanted, Dictionary<string, ulong> found)
    {
        long sectionsAt = checked((long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]));
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        if (entrySize < SectionSize)
            return;
        ReadOnlySpan<byte> sections = read(sectionsAt, checked(count * entrySize));
        for (int s = 0; s < count && found.Count < names.Length; s++)
        {
            ReadOnlySpan<byte> section = sections.Slice(s * entrySize, SectionSize);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(section[4..]);
            if (type != SymbolTable && type != DynamicSymbols)
                continue;
            long symbolSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (symbolSize < SymbolSize || link >= count)
                continue;
            ReadOnlySpan<byte> symbols = Piece(read, section);
            ReadOnlySpan<byte> strings = Piece(read, sections.Slice(link * entrySize, SectionSize));
            for (long at = 0; at + symbolSize <= symbols.Length; at += symbolSize)
            {
                ReadOnlySpan<byte> symbol = symbols.Slice(checked((int)at), SymbolSize);
                if ((symbol[4] & 0xF) != FunctionType)
                    continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0)
                    continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt < 0 || nameAt >= strings.Length)
                    continue;
                ReadOnlySpan<byte> name = strings[nameAt..];
                int end = name.IndexOf((byte)0);
                if (end < 0)
                    continue;
                name = name[..end];
                for (int w = 0; w < wanted.Length; w++)
                {
                    if (name.SequenceEqual(wanted[w]))
                        found.TryAdd(names[w], value);
                }
            }
        }
    }

    /// <summary>The bytes a section header points at.</summary>
    private static ReadOnlySpan<byte> Piece(Reader read, ReadOnlySpan<byte> section)
    {
        long offset = checked((long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]));
        long size = checked((long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
        return read(offset, checked((int)size));
    }
}
