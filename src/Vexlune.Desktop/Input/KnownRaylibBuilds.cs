namespace Vexlune.Desktop.Input;

/// <summary>
/// Where the window layer's functions the host reaches for sit in the raylib builds the game ships, by
/// the build id the linker gave each. A packager's strip takes the symbol table away but keeps the build
/// id and the code where it was, so these values still hold in the stripped file. A test checks the
/// entry of the library the game is built with against its own symbol table; a new raylib needs its
/// entry here.
/// </summary>
public static class KnownRaylibBuilds
{
    /// <summary>Build id (lower-case hex) to the values (addresses in the file) of InitWindow and the functions used.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyDictionary<string, ulong>> Functions { get; } =
        new Dictionary<string, IReadOnlyDictionary<string, ulong>>(StringComparer.Ordinal)
        {
            // Raylib-cs 7.0.2, linux-x64 (raylib 5.5).
            ["208f7a97affcdf2431e037b65ec8a63191e6f0ff"] = new Dictionary<string, ulong>(StringComparer.Ordinal)
            {
                ["InitWindow"] = 0xdb4b0,
                ["glfwSetMouseButtonCallback"] = 0x19aeb0,
                ["glfwGetWindowAttrib"] = 0x19fd80,
            },
        };
}
