/*
 * Run first picks the header check for the runtime, Windows or MacOS, then reads the bundle's file
 * list and compares the native library with the one given. The helpers append to one shared
 * problem list and return a short description, so a single run can report several faults. Only a
 * null executable or an unknown runtime is refused by an explicit exception. The Windows path goes
 * from the headers to the section table, and through it to the resource types.
 */
using System.Buffers.Binary;

namespace Vexlune.PackageTool;

/// <summary>
/// Checks a published executable for a platform this machine cannot run: the right kind of file for
/// the processor, a Windows program that opens no console and has its icon, a macOS one with the
/// signature the system asks for before it runs anything, and the native library inside the bundle
/// byte for byte.
/// </summary>
public static class ExecutableCheck
{
    /// <summary>Problems found (empty when the executable is sound), and a line saying what it is.</summary>
    public static (List<string> Problems, string Summary) Run(byte[] exe, string runtime, byte[] native, string nativeName)
    {
        ArgumentNullException.ThrowIfNull(exe);
        var problems = new List<string>();
        string kind = runtime switch
        {
            "win-x64" => Windows(exe, problems),
            "osx-arm64" => MacOS(exe, 0x0100000C, "arm64", problems),
            "osx-x64" => MacOS(exe, 0x01000007, "x86_64", problems),
            _ => throw new ArgumentException($"no check for {runtime}", nameof(runtime)),
        };
        // The bundle is read even when the header check has failed, so both kinds of problem reach
        // the same report.
        IReadOnlyList<SingleFileBundle.Entry> files = SingleFileBundle.Read(exe);
        if (files.Count == 0)
            problems.Add("it is not a single-file bundle");
        // The match is on the entry's whole path, so a library bundled under a subfolder does not
        // count. None or several matches are a problem, but it is not added when there is no
        // bundle, which has been reported already.
        var bundled = files.Where(f => f.Path == nativeName).ToList();
        if (files.Count > 0 && bundled.Count != 1)
            problems.Add($"the bundle does not carry {nativeName}");
        foreach (SingleFileBundle.Entry entry in bundled)
        {
            // The order matters: a compressed entry cannot be compared with the plain library, and
            // a differing size ends the test before the slice is taken, so the bytes are compared
            // only at equal length.
            if (entry.Kind != SingleFileBundle.NativeBinary)
                problems.Add($"{nativeName} is bundled as kind {entry.Kind}, not as a native library to extract");
            else if (entry.CompressedSize != 0 || entry.Size != native.Length
                || !exe.AsSpan((int)entry.Offset, (int)entry.Size).SequenceEqual(native))
                problems.Add($"the bundled {nativeName} differs from the package's");
        }
        return (problems, $"{kind}, a single-file bundle of {files.Count} files with {nativeName} inside");
    }

    private static string Windows(byte[] exe, List<string> problems)
    {
        // 0x40 bytes are just enough for the four-byte PE offset read at 0x3C.
        if (exe.Length < 0x40 || exe[0] != 'M' || exe[1] != 'Z')
        {
            problems.Add("not a Windows executable (no MZ header)");
            return "not a PE file";
        }
        int pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        // 24 bytes are the PE signature and the file header; 96 more of the optional header cover
        // the magic and the subsystem, which ends at pe + 94.
        if (pe <= 0 || pe + 24 + 96 > exe.Length || !exe.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8))
        {
            problems.Add("not a Windows executable (no PE header)");
            return "not a PE file";
        }
        ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 4));
        ushort sections = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 6));
        ushort optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 20));
        int optional = pe + 24;
        ushort magic = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(optional));
        ushort subsystem = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(optional + 68));
        if (machine != 0x8664 || magic != 0x20B)
            problems.Add($"not a 64-bit x64 program (machine {machine:X4}, optional header {magic:X3})");
        const ushort WindowsGui = 2;
        if (subsystem != WindowsGui)
            problems.Add($"its subsystem is {subsystem}, not the windowed one (2): it would open a console");

        // The resource directory is the third data directory of a PE32+ optional header.
        uint resourceRva = BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(optional + 112 + 2 * 8));
        // The directory gives an address in the loaded image, while exe has the file's layout. The
        // section table needed to convert it follows directly after the optional header, hence
        // optionalSize.
        int resources = RvaToOffset(exe, optional + optionalSize, sections, resourceRva);
        // An address outside the sections gives an empty list, which then counts as having no
        // icon.
        var types = resources < 0 ? [] : ResourceTypes(exe, resources);
        const int Icon = 3, IconGroup = 14;
        if (!types.Contains(Icon) || !types.Contains(IconGroup))
            problems.Add("it carries no icon");
        return $"PE32+ x64, subsystem {subsystem}{(subsystem == WindowsGui ? " (windowed)" : "")}, resources {string.Join(",", types)}";
    }

    /// <summary>
    /// Finds the 40-byte section header whose memory range holds the address and carries the
    /// distance over to the file. With a section at 0x5000 stored from 0x3A00, address 0x5010
    /// becomes 0x3A10. Returns -1 when no section holds it.
    /// </summary>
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

    /// <summary>
    /// Reads the top level of the resource tree, where each numbered entry is a resource type.
    /// Entries of 8 bytes follow a 16-byte header, named ones first: with 1 named and 2 numbered,
    /// the types are at root + 24 and root + 32.
    /// </summary>
    private static List<int> ResourceTypes(byte[] exe, int root)
    {
        int named = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(root + 12));
        int ids = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(root + 14));
        var types = new List<int>();
        for (int i = named; i < named + ids; i++)
            types.Add((int)BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(root + 16 + 8 * i)));
        return types;
    }

    private static string MacOS(byte[] exe, uint cpu, string arch, List<string> problems)
    {
        // The magic is that of a thin 64-bit file, so a universal binary holding several
        // architectures is refused here.
        if (exe.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(exe) != 0xFEEDFACF)
        {
            problems.Add("not a 64-bit Mach-O executable");
            return "not a Mach-O file";
        }
        uint cpuType = BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(4));
        if (cpuType != cpu)
            problems.Add($"built for CPU type {cpuType:X8}, not {arch}");
        uint commands = BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(16));
        bool signed = false;
        int at = 32;
        // Load commands follow the 32-byte header, each starting with its type and its full size,
        // which leads to the next. The bound keeps both words inside the file even if the count
        // promises more.
        for (int i = 0; i < commands && at + 8 <= exe.Length; i++)
        {
            const uint CodeSignature = 0x1D;
            signed |= BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(at)) == CodeSignature;
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(at + 4));
        }
        // Apple silicon runs no code without at least an ad-hoc signature.
        if (!signed)
            problems.Add("it has no code signature, not even an ad-hoc one");
        return $"Mach-O 64-bit {arch}{(signed ? ", ad-hoc signed" : "")}";
    }
}
