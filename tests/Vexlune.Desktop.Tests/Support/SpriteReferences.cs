using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Vexlune.PackageTool;
using Vexlune.Platform.Rendering.Sprites;

namespace Vexlune.Desktop.Tests.Support;

/// <summary>
/// Baked sprites held to reference images kept beside the tests (References/Sprites): each a PNG of the
/// raster's premultiplied bytes, its placement (left edge, top edge, density) in one list beside them.
/// With VEXLUNE_WRITE_REFERENCES=1 the images are written from what the rasteriser makes instead, to be
/// looked at before they are committed; a missing reference is a failure otherwise.
/// </summary>
internal static class SpriteReferences
{
    private const string PlacementsName = "placements.txt";

    private static readonly Lock Gate = new();
    private static Dictionary<string, (float MinX, float MaxY, float TexelsPerUnit)>? placements;

    private static bool Writing => Environment.GetEnvironmentVariable("VEXLUNE_WRITE_REFERENCES") == "1";

    /// <summary>The folder the build copies the references into, beside the test assembly.</summary>
    private static string Copied => Path.Combine(AppContext.BaseDirectory, "References", "Sprites");

    /// <summary>A file name for a sprite at a density: letters and digits kept, the rest a dash.</summary>
    public static string NameFor(string sprite, float density)
    {
        var name = new StringBuilder();
        foreach (char c in sprite)
            name.Append(char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-');
        return name.Append('@').Append(density.ToString("R", CultureInfo.InvariantCulture)).ToString();
    }

    /// <summary>Fails unless <paramref name="actual"/> is the reference <paramref name="name"/> byte for byte, placed the same.</summary>
    public static void AssertMatches(string name, SpriteRaster actual)
    {
        if (Writing)
        {
            Write(Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(ThisFile())!)!, "References", "Sprites"), name, actual);
            return;
        }
        string file = Path.Combine(Copied, name + ".png");
        Assert.True(File.Exists(file), $"no reference image {name}.png (write them with VEXLUNE_WRITE_REFERENCES=1 and look at them)");
        PngImage expected = PngImage.Read(file);
        (float minX, float maxY, float density) = Placements(Copied)[name];
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        Assert.Equal((minX, maxY, density), (actual.MinX, actual.MaxY, actual.TexelsPerUnit));
        ReadOnlySpan<byte> got = actual.Pixels;
        int at = got.SequenceEqual(expected.Rgba) ? -1 : got.CommonPrefixLength(expected.Rgba);
        if (at >= 0)
        {
            int pixel = at / 4;
            Assert.Fail($"{name}: {actual.Width}x{actual.Height}, first difference at pixel ({pixel % actual.Width}, {pixel / actual.Width}) "
                + $"channel {at % 4}: {got[at]}, the reference has {expected.Rgba[at]}");
        }
    }

    private static Dictionary<string, (float, float, float)> Placements(string folder)
    {
        lock (Gate)
        {
            if (placements is not null)
                return placements;
            placements = [];
            string file = Path.Combine(folder, PlacementsName);
            if (File.Exists(file))
            {
                foreach (string line in File.ReadAllLines(file))
                {
                    string[] f = line.Split(' ');
                    if (f.Length != 4)
                        continue;
                    placements[f[0]] = (Parse(f[1]), Parse(f[2]), Parse(f[3]));
                }
            }
            return placements;
        }
    }

    /// <summary>Where this file sits in the source tree, which the references are written beside.</summary>
    private static string ThisFile([CallerFilePath] string path = "") => path;

    private static float Parse(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static string Text(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static void Write(string folder, string name, SpriteRaster raster)
    {
        lock (Gate)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), PngFile.Encode(raster.Width, raster.Height, raster.Pixels));
            Dictionary<string, (float MinX, float MaxY, float TexelsPerUnit)> all = Placements(folder);
            all[name] = (raster.MinX, raster.MaxY, raster.TexelsPerUnit);
            var lines = new List<string>();
            foreach ((string key, (float minX, float maxY, float density)) in all)
                lines.Add($"{key} {Text(minX)} {Text(maxY)} {Text(density)}");
            lines.Sort(StringComparer.Ordinal);
            File.WriteAllLines(Path.Combine(folder, PlacementsName), lines);
        }
    }
}
