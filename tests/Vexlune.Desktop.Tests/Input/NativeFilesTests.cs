/*
 * Runs the readers for fonts and ELF libraries against the real files in the output, and against
 * damaged or unrelated ones, which must give null or an empty result instead of an exception. The
 * symbol tests build on each other: names are looked up in the library's symbol table, the
 * recorded layout is compared with that table, and GlfwSymbols.Locate must then give the same
 * offsets when the table is stripped away. The remaining tests give DisplayProbe made-up libraries
 * and environment variables, so their results do not depend on the machine. Tests that need the
 * Linux library or the binutils programs are skipped where these are absent.
 */
using Vexlune.Desktop.Input;
using Vexlune.Desktop.Tests.Support;
using Vexlune.Platform.Rendering.Text;
using Vexlune.TestSupport;

namespace Vexlune.Desktop.Tests;

/// <summary>The files the host reads itself: the bundled font and raylib's library.</summary>
public class NativeFilesTests
{
    [Theory]
    [InlineData("Quicksand-Medium.ttf")]
    [InlineData("Quicksand-Bold.ttf")]
    public void The_bundled_font_has_every_character_the_game_loads_and_its_licence_beside_it(string file)
    {
        HashSet<int>? chars = TrueTypeCmap.ReadCharacters(File.ReadAllBytes(GameFonts.PathOf(file)));
        Assert.NotNull(chars);
        // Missing characters are turned into code points such as U+00E9, so a failure lists
        // exactly which ones the font lacks.
        Assert.Empty(RaylibFont.GameCharacters().Where(c => !chars.Contains(c)).Select(c => $"U+{c:X4}"));
        Assert.DoesNotContain(0x2190, chars); // it has no arrows: the table is read, not assumed
        Assert.Contains("SIL Open Font License", File.ReadAllText(GameFonts.PathOf("OFL.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_is_not_a_font_reads_as_none()
    {
        Assert.Null(TrueTypeCmap.ReadCharacters("not a font at all, just text"u8));
        byte[] font = File.ReadAllBytes(GameFonts.PathOf("Quicksand-Medium.ttf"));
        // A real font cut to its first 200 bytes: the start is genuine, but what it refers to is
        // gone, and the reader has to answer null here as well.
        Assert.Null(TrueTypeCmap.ReadCharacters(font.AsSpan(0, 200)));
    }

    [Fact]
    public void The_shipped_linux_raylib_names_the_functions_the_mouse_hook_and_the_visibility_query_need()
    {
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.SkipUnless(File.Exists(library), "the Linux raylib library is not in the output");
        // The last name exists nowhere: a function not found is left out of the result, not listed
        // with offset zero.
        Dictionary<string, ulong> found = ElfSymbols.FindFunctions(File.ReadAllBytes(library), "InitWindow", "glfwSetMouseButtonCallback", "glfwGetWindowAttrib", "NoSuchFunction");
        // Ordinal order puts capitals before small letters, which is why InitWindow comes first.
        Assert.Equal(["InitWindow", "glfwGetWindowAttrib", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
        Assert.Empty(ElfSymbols.FindFunctions(File.ReadAllBytes(GameFonts.PathOf("OFL.txt")), "InitWindow"));
        // Read from the file piece by piece, as the hook does, the same offsets come out.
        Assert.Equal(found, ElfSymbols.FindFunctionsInFile(library, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetWindowAttrib", "NoSuchFunction"));
        Assert.Empty(ElfSymbols.FindFunctionsInFile(GameFonts.PathOf("OFL.txt"), "InitWindow"));
    }

    [Fact]
    public void A_library_cut_short_anywhere_gives_what_it_still_holds_and_no_error()
    {
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.SkipUnless(File.Exists(library), "the Linux raylib library is not in the output");
        byte[] whole = File.ReadAllBytes(library);
        using var folder = new TempFolder();
        // Shares of the file's length: 0.01 of 1,000,000 bytes keeps the first 10,000. Several
        // cuts fall near the end, where ELF files usually hold their symbol and section tables.
        foreach (double share in new[] { 0.0001, 0.01, 0.5, 0.9, 0.93, 0.97, 0.999 })
        {
            string cut = folder.File($"cut-{share}.so");
            File.WriteAllBytes(cut, whole[..(int)(whole.Length * share)]);
            Dictionary<string, ulong> found = ElfSymbols.FindFunctionsInFile(cut, "InitWindow", "glfwSetMouseButtonCallback");
            // Passes on an empty result too. A cut may lose names, but a name still reported must
            // not come with a zero offset.
            Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
        }
    }

    /// <summary>The window layer's functions the host reaches for, which raylib does not export.</summary>
    private static readonly string[] GlfwFunctions = ["glfwSetMouseButtonCallback", "glfwGetWindowAttrib"];

    [Fact]
    public void The_recorded_layout_of_the_shipped_raylib_is_what_its_symbol_table_says()
    {
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.SkipUnless(File.Exists(library), "the Linux raylib library is not in the output");
        string? build = ElfSymbols.FindBuildIdInFile(library);
        // Forty lowercase hex digits, which is an id of 20 bytes.
        Assert.Matches("^[0-9a-f]{40}$", build);
        // The anchor is looked up along with the functions because Locate's offsets are distances
        // from it, so a recorded layout needs its address too.
        Dictionary<string, ulong> found = ElfSymbols.FindFunctionsInFile(library, [GlfwSymbols.Anchor, .. GlfwFunctions]);
        // Written as C# dictionary entries, so that when raylib is updated the failure message
        // holds the text to add to KnownRaylibBuilds.
        string entry = string.Join(", ", found.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => $"[\"{f.Key}\"] = 0x{f.Value:x}"));
        Assert.True(KnownRaylibBuilds.Functions.TryGetValue(build!, out IReadOnlyDictionary<string, ulong>? known),
            $"a new raylib: add [\"{build}\"] with {entry} to KnownRaylibBuilds");
        // Both sides are sorted because a dictionary promises no order.
        Assert.Equal(found.OrderBy(f => f.Key, StringComparer.Ordinal), known.OrderBy(f => f.Key, StringComparer.Ordinal));
        Assert.Null(ElfSymbols.FindBuildIdInFile(GameFonts.PathOf("OFL.txt")));
    }

    /// <summary>The library as packagers leave it: as shipped, stripped, stripped beside its debug file, or stripped and of a build the game does not know.</summary>
    [Theory]
    [InlineData("shipped", "the library's symbol table")]
    [InlineData("stripped", "the recorded layout of its build 208f7a97affc")]
    [InlineData("stripped with debug symbols", "its debug symbols in ")]
    [InlineData("stripped, another build", null)]
    public void The_window_layers_functions_are_found_in_a_stripped_raylib_too(string kind, string? source)
    {
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.SkipUnless(File.Exists(library), "the Linux raylib library is not in the output");
        Assert.SkipWhen(ExternalTool.Find("strip") is null || ExternalTool.Find("objcopy") is null, "strip and objcopy are not installed (Debian: binutils)");
        using var folder = new TempFolder();
        string build = ElfSymbols.FindBuildIdInFile(library)!;
        Dictionary<string, ulong> symbols = ElfSymbols.FindFunctionsInFile(library, [GlfwSymbols.Anchor, .. GlfwFunctions]);
        // The expected distances come from the unstripped library. They are signed, since a
        // function may lie before the anchor: 0x1000 - 0x1800 gives -0x800.
        long[] offsets = [.. GlfwFunctions.Select(f => (long)symbols[f] - (long)symbols[GlfwSymbols.Anchor])];

        string tried = library;
        if (kind != "shipped")
        {
            tried = folder.File("libraylib.so");
            Assert.Equal(0, ExternalTool.Run("strip", ["--strip-unneeded", "-o", tried, library]).Code);
            // Makes sure the table is really gone; otherwise Locate could succeed through it and
            // the stripped cases would prove nothing.
            Assert.Empty(ElfSymbols.FindFunctionsInFile(tried, GlfwFunctions));
        }
        if (kind == "stripped with debug symbols")
        {
            // The usual layout for separate debug files: the id's first two digits name the folder
            // and the rest the file, so an id starting 208f7a gives .build-id/20/8f7a followed by
            // the remaining digits and .debug.
            string debug = Path.Combine(folder.Path, ".build-id", build[..2], build[2..] + ".debug");
            Directory.CreateDirectory(Path.GetDirectoryName(debug)!);
            // Taken from the library as shipped, because the stripped copy no longer has the
            // symbols to keep.
            Assert.Equal(0, ExternalTool.Run("objcopy", ["--only-keep-debug", library, debug]).Code);
        }
        if (kind == "stripped, another build")
        {
            byte[] bytes = File.ReadAllBytes(tried);
            int at = bytes.AsSpan().IndexOf(Convert.FromHexString(build));
            // Inverting one byte of the stored id, 0x20 to 0xDF for instance, makes the build an
            // unknown one while the rest of the stripped file stays as it was.
            bytes[at] ^= 0xFF;
            File.WriteAllBytes(tried, bytes);
        }

        (long[] Offsets, string Source)? located = GlfwSymbols.Locate(tried, GlfwFunctions, folder.Path);
        // The temporary folder was passed as the place to look for debug files, and only the debug
        // case puts one there. With no table, no debug file and no recorded build, the answer has
        // to be null, not a guess.
        if (source is null)
        {
            Assert.Null(located);
            return;
        }
        Assert.NotNull(located);
        // Compared by position: the offsets come back in the order the functions were asked for.
        Assert.Equal(offsets, located.Value.Offsets);
        Assert.StartsWith(source, located.Value.Source, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("libX11.so.6 libGLX.so.0 libGL.so.1 libGL.so", true, null)]
    [InlineData("libX11.so.6 libGLX.so.0", true, null)] // the window layer takes the first OpenGL library that loads
    [InlineData("libX11.so.6 libGL.so", true, null)]
    [InlineData("libGLX.so.0 libGL.so.1", true, "the X11 client library (libX11.so.6) is not installed")]
    [InlineData("libX11.so.6", true, "no OpenGL library (libGL.so.1) is installed")]
    [InlineData("", false, null)] // Windows and macOS bring their own
    public void A_missing_window_library_is_named_in_one_line(string present, bool unix, string? problem)
    {
        // Dropping empty entries turns the blank case into no libraries at all, instead of one
        // library with an empty name.
        string[] loadable = present.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string? line = DisplayProbe.MissingLibrary(loadable.Contains, unix);
        if (problem is null)
        {
            Assert.Null(line);
            return;
        }
        Assert.NotNull(line);
        Assert.StartsWith("cannot open a window: ", line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(":0", null, true, true)]
    [InlineData(null, "wayland-0", true, true)]
    [InlineData(null, null, true, false)]
    [InlineData("  ", "", true, false)]
    [InlineData(null, null, false, true)] // Windows and macOS always have their desktop
    public void A_display_is_found_from_the_environment_on_unix_desktops(string? display, string? wayland, bool unix, bool expected)
    {
        // Stands in for the process environment and answers null for any other name. The cases
        // with blank text show that a variable set to nothing but spaces counts as unset.
        string? Env(string name) => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null;
        Assert.Equal(expected, DisplayProbe.HasDisplay(Env, unix));
    }
}
