using System.Runtime.InteropServices;

namespace Vexlune.Desktop.Input;

/// <summary>
/// Where functions of raylib's window layer (GLFW) sit in memory. raylib does not export them, but its
/// Linux build ships its symbol table: the offsets found there are anchored by an exported function to
/// where the library was loaded.
/// </summary>
internal static class GlfwSymbols
{
    private const string Library = "libraylib.so";
    private const string Anchor = "InitWindow";

    /// <summary>
    /// The address of each named function, in order, or null when the library or one of them cannot be
    /// found. Throws what reading the library file throws (it may be gone, or unreadable).
    /// </summary>
    public static nint[]? Resolve(params string[] names)
    {
        string? path = LoadedLibraryPath();
        if (path is null)
            return null;
        Dictionary<string, ulong> symbols = ElfSymbols.FindFunctionsInFile(path, [Anchor, .. names]);
        if (!symbols.TryGetValue(Anchor, out ulong anchorAt))
            return null;
        nint library = NativeLibrary.Load(path);
        nint loadBase = NativeLibrary.GetExport(library, Anchor) - (nint)anchorAt;
        var addresses = new nint[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (!symbols.TryGetValue(names[i], out ulong at))
                return null;
            addresses[i] = loadBase + (nint)at;
        }
        return addresses;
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
