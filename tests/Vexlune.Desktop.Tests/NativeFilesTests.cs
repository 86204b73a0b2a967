using System.Runtime.InteropServices;
using Vexlune.Platform.Audio;
using Vexlune.Platform.Desktop;
using Vexlune.Platform.Desktop.Input;
using Vexlune.Platform.Desktop.Text;

namespace Vexlune.Desktop.Tests;

/// <summary>The files the host reads itself: the bundled font, raylib's library, the WAV it writes.</summary>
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
        Assert.Empty(RaylibFont.GameCharacters().Where(c => !chars.Contains(c)).Select(c => $"U+{c:X4}"));
        Assert.DoesNotContain(0x2190, chars); // it has no arrows: the table is read, not assumed
        Assert.Contains("SIL Open Font License", File.ReadAllText(FontPath("OFL.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_is_not_a_font_reads_as_none()
    {
        Assert.Null(TrueTypeCmap.ReadCharacters("not a font at all, just text"u8));
        byte[] font = File.ReadAllBytes(FontPath("Quicksand-Medium.ttf"));
        Assert.Null(TrueTypeCmap.ReadCharacters(font.AsSpan(0, 200)));
    }

    [SkippableFact]
    public void The_shipped_linux_raylib_names_the_functions_the_mouse_hook_needs()
    {
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Skip.IfNot(File.Exists(library), "the Linux raylib library is not in the output");
        Dictionary<string, ulong> found = ElfSymbols.FindFunctions(File.ReadAllBytes(library), "InitWindow", "glfwSetMouseButtonCallback", "NoSuchFunction");
        Assert.Equal(["InitWindow", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
        Assert.Empty(ElfSymbols.FindFunctions(File.ReadAllBytes(FontPath("OFL.txt")), "InitWindow"));
    }

    [Fact]
    public void A_looping_clip_is_streamed_from_a_16_bit_mono_wav_of_its_samples()
    {
        var clip = new SoundClip("beep", [0f, 0.5f, -1f, 2f], 22050);
        byte[] wav = RaylibAudioBackend.WavImage(clip);
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal((short)1, BitConverter.ToInt16(wav, 22)); // one channel
        short[] samples = MemoryMarshal.Cast<byte, short>(wav.AsSpan(44)).ToArray();
        Assert.Equal([0, 16384, -32767, 32767], samples.Select(s => (int)s)); // clipped, not wrapped
    }

    [Theory]
    [InlineData(":0", null, true, true)]
    [InlineData(null, "wayland-0", true, true)]
    [InlineData(null, null, true, false)]
    [InlineData("  ", "", true, false)]
    [InlineData(null, null, false, true)] // Windows and macOS always have their desktop
    public void A_display_is_found_from_the_environment_on_unix_desktops(string? display, string? wayland, bool unix, bool expected)
    {
        string? Env(string name) => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null;
        Assert.Equal(expected, DisplayProbe.HasDisplay(Env, unix));
    }
}
