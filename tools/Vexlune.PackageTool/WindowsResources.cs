using System.Buffers.Binary;
using System.Text;

namespace Vexlune.PackageTool;

/// <summary>
/// The resources of a 64-bit Windows executable, read straight from the file: which types it carries, the
/// data of the first resource of a type (the manifest, the version), and the strings of its version
/// resource, one of which can be rewritten in place.
/// </summary>
public static class WindowsResources
{
    public const int Icon = 3, IconGroup = 14, Version = 16, Manifest = 24;

    /// <summary>The file offset of the resource directory, or -1 for a file that is not a PE32+ with resources.</summary>
    public static int Root(byte[] exe)
    {
        ArgumentNullException.ThrowIfNull(exe);
        if (exe.Length < 0x40 || exe[0] != 'M' || exe[1] != 'Z')
            return -1;
        int pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        if (pe <= 0 || pe + 24 + 136 > exe.Length || !exe.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8))
            return -1;
        ushort sections = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 6));
        ushort optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 20));
        int optional = pe + 24;
        // The resource directory is the third data directory of a PE32+ optional header.
        uint rva = BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(optional + 112 + 2 * 8));
        return rva == 0 ? -1 : RvaToOffset(exe, optional + optionalSize, sections, rva);
    }

    public static List<int> Types(byte[] exe)
    {
        int root = Root(exe);
        var types = new List<int>();
        if (root < 0)
            return types;
        foreach ((uint id, _) in Entries(exe, root))
            types.Add((int)id);
        return types;
    }

    /// <summary>Where the first resource of <paramref name="type"/> lies in the file (its first name, first language).</summary>
    public static (int Offset, int Size)? Data(byte[] exe, int type)
    {
        int root = Root(exe);
        if (root < 0)
            return null;
        int at = root;
        uint wanted = (uint)type;
        for (int level = 0; level < 3; level++)
        {
            uint? next = null;
            foreach ((uint id, uint target) in Entries(exe, at))
            {
                if (level > 0 || id == wanted)
                {
                    next = target;
                    break;
                }
            }
            if (next is not uint found)
                return null;
            const uint Directory = 0x80000000;
            bool isDirectory = (found & Directory) != 0;
            // Type and name lead to directories; the language leads to the data.
            if (isDirectory != (level < 2))
                return null;
            at = root + (int)(found & ~Directory);
        }
        uint dataRva = BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(at));
        int size = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(at + 4));
        int pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        int offset = RvaToOffset(exe, pe + 24 + BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 20)), BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 6)), dataRva);
        return offset < 0 || offset + size > exe.Length ? null : (offset, size);
    }

    /// <summary>The manifest's text, or null.</summary>
    public static string? ManifestText(byte[] exe) => Data(exe, Manifest) is (int offset, int size) ? Encoding.UTF8.GetString(exe, offset, size) : null;

    /// <summary>The version resource's strings (CompanyName, ProductName, OriginalFilename, ...), with where each value's characters lie.</summary>
    public static Dictionary<string, (string Value, int Offset, int Chars)> VersionStrings(byte[] exe)
    {
        var strings = new Dictionary<string, (string, int, int)>(StringComparer.Ordinal);
        if (Data(exe, Version) is not (int offset, int size))
            return strings;
        Walk(exe, offset, offset + size, strings);
        return strings;
    }

    /// <summary>
    /// Rewrites a version string in place. The new value must be as long as the old, so nothing else in
    /// the file moves: a single-file bundle finds its files by offsets.
    /// </summary>
    public static void SetVersionString(byte[] exe, string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!VersionStrings(exe).TryGetValue(key, out var old))
            throw new InvalidDataException($"the version resource has no {key}");
        if (old.Chars != value.Length)
            throw new InvalidDataException($"{key} '{old.Value}' cannot become '{value}' in place: the lengths differ");
        Encoding.Unicode.GetBytes(value).CopyTo(exe, old.Offset);
    }

    /// <summary>
    /// A version block: its length, its value's length, its type, its key (UTF-16, ending in 0), then, on
    /// four-byte boundaries, its value and its child blocks. A string's value is text; the key names it.
    /// </summary>
    private static void Walk(byte[] exe, int at, int end, Dictionary<string, (string, int, int)> strings)
    {
        while (at + 6 <= end)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(at));
            int valueLength = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(at + 2));
            int type = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(at + 4));
            if (length < 6 || at + length > end)
                return;
            int keyAt = at + 6;
            int keyEnd = keyAt;
            while (keyEnd + 1 < at + length && (exe[keyEnd] != 0 || exe[keyEnd + 1] != 0))
                keyEnd += 2;
            string key = Encoding.Unicode.GetString(exe, keyAt, keyEnd - keyAt);
            int valueAt = Align(keyEnd + 2);
            const int Text = 1;
            if (type == Text && valueLength > 0 && key is not ("StringFileInfo" or "VarFileInfo") && !IsLanguageKey(key))
            {
                // A text value's length counts characters, its ending 0 among them.
                int chars = valueLength - 1;
                while (chars > 0 && exe[valueAt + 2 * (chars - 1)] == 0 && exe[valueAt + 2 * (chars - 1) + 1] == 0)
                    chars--;
                strings[key] = (Encoding.Unicode.GetString(exe, valueAt, 2 * chars), valueAt, chars);
            }
            else
            {
                int children = Align(valueAt + (type == Text ? 2 * valueLength : valueLength));
                Walk(exe, children, at + length, strings);
            }
            at = Align(at + length);
        }
    }

    // A string table's key is its language and code page, eight hex digits ("000004b0").
    private static bool IsLanguageKey(string key) => key.Length == 8 && key.All(Uri.IsHexDigit);

    private static int Align(int at) => (at + 3) & ~3;

    private static IEnumerable<(uint Id, uint Target)> Entries(byte[] exe, int directory)
    {
        int named = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(directory + 12));
        int ids = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(directory + 14));
        for (int i = 0; i < named + ids; i++)
        {
            int entry = directory + 16 + 8 * i;
            yield return (BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(entry)), BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(entry + 4)));
        }
    }

    private static int RvaToOffset(byte[] exe, int sectionTable, int sections, uint rva)
    {
        for (int i = 0; i < sections; i++)
        {
            int s = sectionTable + 40 * i;
            uint virtualSize = BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(s + 8));
            uint virtualAddress = BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(s + 12));
            uint rawOffset = BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(s + 20));
            if (rva >= virtualAddress && rva < virtualAddress + virtualSize)
                return (int)(rawOffset + (rva - virtualAddress));
        }
        return -1;
    }
}
