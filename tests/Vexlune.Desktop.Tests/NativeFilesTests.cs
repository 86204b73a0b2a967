/*
 * Runs the host's own readers of font and ELF files against the real assets in the test output
 * folder, and against text or truncated bytes, where the right answer is null or an empty result
 * and not an exception. The display check is driven by a fake environment, so it does not depend
 * on the machine. The tests share no state beyond the output folder; the two that need the Linux
 * library skip when it is absent.
 */
using Vexlune.Desktop.Input;
using Vexlune.Platform.Rendering.Text;
using Vexlune.TestSupport;

namespace Vexlune.Desktop.Tests;

/// <summary>The files the host reads itself: the bundled font and raylib's library.</summary>
public class NativeFilesTests
{
    private static string FontPath(string name) => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", name);

    [Theory]
    [InlineData("Quicksand-Medium.ttf")]
    [InlineData("Quicksand-Bold.ttf")]
    public void The_bundled_font_has_every_character_the_game_loads_and_its_licence_beside_it(string file)
    {
        HashSet<int>? chars = TrueTypeCmap.ReadCharacters(File.ReadAllBytes(FontPath(file)));
        Assert.NotNull(chars);
        // The missing characters are formatted before the assertion, so a failure lists them by
        // code point, such as U+00E9, instead of only giving a count.
        Assert.Empty(RaylibFont.GameCharacters().Where(c => !chars.Contains(c)).Select(c => $"U+{c:X4}"));
        Assert.DoesNotContain(0x2190, chars); // it has no arrows: the table is read, not assumed
        Assert.Contains("SIL Open Font License", File.ReadAllText(FontPath("OFL.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_is_not_a_font_reads_as_none()
    {
        Assert.Null(TrueTypeCmap.ReadCharacters("not a font at all, just text"u8));
        byte[] font = File.ReadAllBytes(FontPath("Quicksand-Medium.ttf"));
        // The first 200 bytes begin like a real font but most of what follows is gone, so the
        // reader has to notice the missing data and answer null, not read past the end.
        Assert.Null(TrueTypeCmap.ReadCharacters(font.AsSpan(0, 200)));
    }

    [Fact]
    public void The_shipped_linux_raylib_names_the_functions_the_mouse_hook_and_the_visibility_query_need()
    {
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.SkipUnless(File.Exists(library), "the Linux raylib library is not in the output");
        Dictionary<string, ulong> found = ElfSymbols.FindFunctions(File.ReadAllBytes(library), "InitWindow", "glfwSetMouseButtonCallback", "glfwGetWindowAttrib", "NoSuchFunction");
        Assert.Equal(["InitWindow", "glfwGetWindowAttrib", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
        Assert.Empty(ElfSymbols.FindFunctions(File.ReadAllBytes(FontPath("OFL.txt")), "InitWindow"));
        // Read from the file piece by piece, as the hook does, the same offsets come out.
        Assert.Equal(found, ElfSymbols.FindFunctionsInFile(library, "InitWindow", "glfwSetMouseButtonCallback", "glfwGetWindowAttrib", "NoSuchFunction"));
        Assert.Empty(ElfSymbols.FindFunctionsInFile(FontPath("OFL.txt"), "InitWindow"));
    }

    [Fact]
    public void A_library_cut_short_anywhere_gives_what_it_still_holds_and_no_error()
    {
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.SkipUnless(File.Exists(library), "the Linux raylib library is not in the output");
        byte[] whole = File.ReadAllBytes(library);
        using var folder = new TempFolder();
        foreach (double share in new[] { 0.0001, 0.01, 0.5, 0.9, 0.93, 0.97, 0.999 })
        {
            string cut = folder.File($"cut-{share}.so");
            // The share is rounded down to whole bytes: 0.0001 of a 2,000,000 byte library leaves
            // 200 bytes.
            File.WriteAllBytes(cut, whole[..(int)(whole.Length * share)]);
            Dictionary<string, ulong> found = ElfSymbols.FindFunctionsInFile(cut, "InitWindow", "glfwSetMouseButtonCallback");
            // Which names survive depends on where the cut falls. An empty result passes here; a
            // name that is reported must still have an offset.
            Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
        }
    }

    [Theory]
    [InlineData(":0", null, true, true)]
    [InlineData(null, "wayland-0", true, true)]
    [InlineData(null, null, true, false)]
    [InlineData("  ", "", true, false)]
    [InlineData(null, null, false, true)] // Windows and macOS always have their desktop
    public void A_display_is_found_from_the_environment_on_unix_desktops(string? display, string? wayland, bool unix, bool expected)
    {
        // Answers just the two variables by name and null for others. The blank row expects that
        // spaces or an empty string count as no display.
        string? Env(string name) => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null;
        Assert.Equal(expected, DisplayProbe.HasDisplay(Env, unix));
    }
}
