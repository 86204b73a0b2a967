using System.Runtime.InteropServices;

namespace Vexlune.Desktop.Input;

/// <summary>
/// Where functions of raylib's window layer (GLFW) sit in memory. raylib does not export them; they are
/// found in its Linux library's symbol table, or, once a packager has stripped that (strip
/// --strip-unneeded, as dh_strip, rpmbuild and flatpak-builder do), in its separate debug file filed by
/// build id, or in the recorded layout of the shipped build (<see cref="KnownRaylibBuilds"/>). Each
/// offset is anchored by an exported function to where the library was loaded.
/// </summary>
internal static class GlfwSymbols
{
    private const string Library = "libraylib.so";
    public const string Anchor = "InitWindow";

    /// <summary>Where the system keeps the symbols stripped from its libraries, filed by build id.</summary>
    public const string SystemDebugRoot = "/usr/lib/debug";

    /// <summary>
    /// The address of each named function, in order, or null when the library or one of them cannot be
    /// found. Throws what reading the library file throws (it may be gone, or unreadable).
    /// </summary>
    public static nint[]? Resolve(params string[] names) => Resolve(out _, names);

    /// <summary>As <see cref="Resolve(string[])"/>, saying in <paramref name="how"/> how they were found, or why not.</summary>
    public static nint[]? Resolve(out string how, params string[] names)
    {
        string? path = LoadedLibraryPath();
        if (path is null)
        {
            how = "raylib's library is not among the loaded ones";
            return null;
        }
        if (Locate(path, names) is not (long[] offsets, string source))
        {
            how = $"{path} is stripped of its symbols and its build is not one the game knows";
            return null;
        }
        nint library = NativeLibrary.Load(path);
        nint anchor = NativeLibrary.GetExport(library, Anchor);
        var addresses = new nint[names.Length];
        for (int i = 0; i < names.Length; i++)
            addresses[i] = anchor + (nint)offsets[i];
        how = "found through " + source;
        return addresses;
    }

    /// <summary>
    /// Each named function's offset from <see cref="Anchor"/> in the library file, and how they were found:
    /// its own symbol table; else, for a stripped library, its debug file under <paramref name="debugRoot"/>;
    /// else the recorded layout of its build. Null when none of them knows every name.
    /// </summary>
    public static (long[] Offsets, string Source)? Locate(string library, string[] names, string debugRoot = SystemDebugRoot)
    {
        ArgumentNullException.ThrowIfNull(names);
        string[] wanted = [Anchor, .. names];
        Dictionary<string, ulong> own = ElfSymbols.FindFunctionsInFile(library, wanted);
        if (Offsets(own, names) is long[] fromTable)
            return (fromTable, "the library's symbol table");
        string? build = ElfSymbols.FindBuildIdInFile(library);
        if (build is null || !own.TryGetValue(Anchor, out ulong anchor))
            return null;
        string debug = Path.Combine(debugRoot, ".build-id", build[..2], build[2..] + ".debug");
        if (File.Exists(debug) && ElfSymbols.FindBuildIdInFile(debug) == build
            && Offsets(ElfSymbols.FindFunctionsInFile(debug, wanted), names) is long[] fromDebug)
        {
            return (fromDebug, "its debug symbols in " + debug);
        }
        // The exported anchor must sit where the record says, or the record is of another build.
        if (KnownRaylibBuilds.Functions.TryGetValue(build, out IReadOnlyDictionary<string, ulong>? known)
            && known.TryGetValue(Anchor, out ulong knownAnchor) && knownAnchor == anchor
            && Offsets(known, names) is long[] fromRecord)
        {
            return (fromRecord, "the recorded layout of its build " + build[..12]);
        }
        return null;
    }

    private static long[]? Offsets(IReadOnlyDictionary<string, ulong> found, string[] names)
    {
        if (!found.TryGetValue(Anchor, out ulong anchor))
            return null;
        var offsets = new long[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (!found.TryGetValue(names[i], out ulong at))
                return null;
            offsets[i] = (long)at - (long)anchor;
        }
        return offsets;
    }

    private static string? LoadedLibraryPath()
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0 && line.EndsWith("/" + Library, StringComparison.Ordinal))
                return line[slash..];
        }
        return null;
    }
}
