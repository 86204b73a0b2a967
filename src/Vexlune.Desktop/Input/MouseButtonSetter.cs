namespace Vexlune.Desktop.Input;

/// <summary>
/// Finds the window layer's mouse-button callback setter inside raylib's Linux library, which keeps it
/// out of its exported functions. Its place is given as an offset from InitWindow, which raylib exports,
/// so the dynamic linker's address of that one anchors it in memory.
/// </summary>
public static class MouseButtonSetter
{
    public const string Anchor = "InitWindow";
    public const string Setter = "glfwSetMouseButtonCallback";

    /// <summary>Where the system keeps the symbols stripped from its libraries, filed by build id.</summary>
    public const string SystemDebugRoot = "/usr/lib/debug";

    /// <summary>
    /// The setter's offset from <see cref="Anchor"/> and how it was found: the library's own symbol table;
    /// else, for a stripped library, its separate debug file under <paramref name="debugRoot"/>; else the
    /// recorded layout of its build (<see cref="KnownRaylibBuilds"/>). Null when none of them knows.
    /// </summary>
    public static (long Offset, string Source)? Locate(string library, string debugRoot = SystemDebugRoot)
    {
        ArgumentNullException.ThrowIfNull(library);
        Dictionary<string, ulong> own = ElfSymbols.FindFunctionsInFile(library, Anchor, Setter);
        if (Offset(own) is long fromTable)
            return (fromTable, "the library's symbol table");
        string? build = ElfSymbols.FindBuildIdInFile(library);
        if (build is null || !own.TryGetValue(Anchor, out ulong anchor))
            return null;
        string debug = Path.Combine(debugRoot, ".build-id", build[..2], build[2..] + ".debug");
        if (File.Exists(debug) && ElfSymbols.FindBuildIdInFile(debug) == build
            && Offset(ElfSymbols.FindFunctionsInFile(debug, Anchor, Setter)) is long fromDebug)
        {
            return (fromDebug, "its debug symbols in " + debug);
        }
        // The exported anchor must sit where the record says, or the record is of another build.
        if (KnownRaylibBuilds.Functions.TryGetValue(build, out var known) && known.InitWindow == anchor)
            return ((long)known.SetMouseButtonCallback - (long)known.InitWindow, "the recorded layout of its build " + build[..12]);
        return null;
    }

    private static long? Offset(Dictionary<string, ulong> found) =>
        found.TryGetValue(Anchor, out ulong anchor) && found.TryGetValue(Setter, out ulong setter) ? (long)setter - (long)anchor : null;
}
