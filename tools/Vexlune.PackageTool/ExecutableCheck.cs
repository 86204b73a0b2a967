using System.Buffers.Binary;

namespace Vexlune.PackageTool;

/// <summary>
/// Checks a published executable for a platform this machine cannot run: the right kind of file for
/// the processor; a Windows program that opens no console, has its icon, a version resource that names
/// the product, its makers, its copyright and its own file name, and a manifest with per-monitor DPI
/// awareness and the systems it supports, with raylib's library beside it rather than inside; a macOS
/// one with the signature the system asks for before it runs anything and the native library inside the
/// bundle; the native library byte for byte the package's.
/// </summary>
public static class ExecutableCheck
{
    /// <summary>What the Windows version resource must say, key by key.</summary>
    public static readonly IReadOnlyDictionary<string, string> WindowsVersion = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["ProductName"] = "Vexlune",
        ["FileDescription"] = "Vexlune",
        ["CompanyName"] = "The Vexlune developers",
        ["OriginalFilename"] = "vexlune.exe",
        ["InternalName"] = "vexlune.exe",
    };

    /// <summary>
    /// Problems found (empty when the executable is sound), and a line saying what it is.
    /// <paramref name="beside"/> is the file of the native library's name in the executable's folder, if any.
    /// </summary>
    public static (List<string> Problems, string Summary) Run(byte[] exe, string runtime, byte[] native, string nativeName, byte[]? beside = null)
    {
        ArgumentNullException.ThrowIfNull(exe);
        ArgumentNullException.ThrowIfNull(native);
        var problems = new List<string>();
        bool windows = runtime == "win-x64";
        string kind = runtime switch
        {
            "win-x64" => Windows(exe, problems),
            "osx-arm64" => MacOS(exe, 0x0100000C, "arm64", problems),
            "osx-x64" => MacOS(exe, 0x01000007, "x86_64", problems),
            _ => throw new ArgumentException($"no check for {runtime}", nameof(runtime)),
        };
        IReadOnlyList<SingleFileBundle.Entry> files = SingleFileBundle.Read(exe);
        if (files.Count == 0)
            problems.Add("it is not a single-file bundle");
        var bundled = files.Where(f => f.Path == nativeName).ToList();
        string where;
        if (windows)
        {
            // Windows loads it from the program's folder; bundled, it would be unpacked into %TEMP% first.
            if (bundled.Count != 0)
                problems.Add($"the bundle carries {nativeName}, which would be unpacked into a temporary folder: it belongs beside the executable");
            if (beside is null)
                problems.Add($"there is no {nativeName} beside the executable");
            else if (!beside.AsSpan().SequenceEqual(native))
                problems.Add($"the {nativeName} beside the executable differs from the package's");
            where = "beside it";
        }
        else
        {
            if (files.Count > 0 && bundled.Count != 1)
                problems.Add($"the bundle does not carry {nativeName}");
            foreach (SingleFileBundle.Entry entry in bundled)
            {
                if (entry.Kind != SingleFileBundle.NativeBinary)
                    problems.Add($"{nativeName} is bundled as kind {entry.Kind}, not as a native library to extract");
                else if (entry.CompressedSize != 0 || entry.Size != native.Length
                    || !exe.AsSpan((int)entry.Offset, (int)entry.Size).SequenceEqual(native))
                    problems.Add($"the bundled {nativeName} differs from the package's");
            }
            where = "inside";
        }
        return (problems, $"{kind}, a single-file bundle of {files.Count} files with {nativeName} {where}");
    }

    private static string Windows(byte[] exe, List<string> problems)
    {
        if (exe.Length < 0x40 || exe[0] != 'M' || exe[1] != 'Z')
        {
            problems.Add("not a Windows executable (no MZ header)");
            return "not a PE file";
        }
        int pe = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        if (pe <= 0 || pe + 24 + 96 > exe.Length || !exe.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8))
        {
            problems.Add("not a Windows executable (no PE header)");
            return "not a PE file";
        }
        ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(pe + 4));
        int optional = pe + 24;
        ushort magic = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(optional));
        ushort subsystem = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(optional + 68));
        if (machine != 0x8664 || magic != 0x20B)
            problems.Add($"not a 64-bit x64 program (machine {machine:X4}, optional header {magic:X3})");
        const ushort WindowsGui = 2;
        if (subsystem != WindowsGui)
            problems.Add($"its subsystem is {subsystem}, not the windowed one (2): it would open a console");

        List<int> types = WindowsResources.Types(exe);
        if (!types.Contains(WindowsResources.Icon) || !types.Contains(WindowsResources.IconGroup))
            problems.Add("it carries no icon");

        Dictionary<string, (string Value, int, int)> version = WindowsResources.VersionStrings(exe);
        foreach ((string key, string expected) in WindowsVersion)
        {
            string found = version.TryGetValue(key, out var value) ? value.Value : "nothing";
            if (found != expected)
                problems.Add($"its version resource gives {key} as '{found}', not '{expected}'");
        }
        string copyright = version.TryGetValue("LegalCopyright", out var legal) ? legal.Value : "";
        if (!copyright.StartsWith("Copyright", StringComparison.Ordinal))
            problems.Add($"its version resource gives no copyright ('{copyright}')");

        string manifest = WindowsResources.ManifestText(exe) ?? "";
        foreach ((string part, string meaning) in new[]
        {
            ("name=\"org.vexlune.Vexlune\"", "the game's identity"),
            ("PerMonitorV2", "per-monitor DPI awareness"),
            ("{8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a}", "Windows 10 and 11 as supported systems"),
        })
        {
            if (!manifest.Contains(part, StringComparison.Ordinal))
                problems.Add($"its manifest does not declare {meaning} ({part})");
        }
        string product = version.TryGetValue("ProductVersion", out var productVersion) ? productVersion.Value : "?";
        return $"PE32+ x64, subsystem {subsystem}{(subsystem == WindowsGui ? " (windowed)" : "")}, resources {string.Join(",", types)}, product version {product}, a per-monitor DPI aware manifest";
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
