/*
 * Checks the encoders that turn the baked icon into PNG, ICO and ICNS bytes by taking those bytes
 * apart again. The PNG round trip matters to the rest, since the container tests use PngFile and
 * PngImage to make and read their images. The ICO and ICNS tests walk the containers by their
 * stated offsets and lengths, and also hand the writers images they must refuse. Another test
 * samples single pixels of the drawn icon, and the last gives the files to external tools where
 * those are installed.
 */
using System.Buffers.Binary;
using System.Text;
using Vexlune.Desktop.Tests.Support;
using Vexlune.PackageTool;
using Vexlune.Scenes;

namespace Vexlune.Desktop.Tests;

/// <summary>The game's icon and the files the packages carry it in, read back as a platform would read them.</summary>
public class IconFileTests
{
    private static byte[] IconPng(int size) => PngFile.Encode(size, size, AppIcon.Bake(size));

    [Fact]
    public void A_png_decodes_to_the_pixels_it_was_given_and_its_chunks_carry_the_standard_crc()
    {
        // Every channel value in some pixel, transparent ones among them, on an odd-sized image.
        const int Width = 13, Height = 7;
        // 37 is odd, so i * 37 % 256 passes through all 256 byte values before it repeats; the
        // image takes 13 * 7 * 4 = 364 bytes, enough for one full run.
        byte[] rgba = Enumerable.Range(0, Width * Height * 4).Select(i => (byte)(i * 37 % 256)).ToArray();
        byte[] png = PngFile.Encode(Width, Height, rgba);

        PngImage image = PngImage.Decode(png);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        Assert.Equal(rgba, image.Rgba.ToArray());
        Assert.Equal((Width, Height), PngFile.Size(png));
        // The empty closing chunk's checksum is the same in every PNG there is.
        Assert.Equal("0000000049454E44AE426082", Convert.ToHexString(png.AsSpan(png.Length - 12)));
    }

    [Fact]
    public void An_ico_lists_each_image_with_its_size_and_holds_the_pngs_end_to_end()
    {
        // 256 is in the list because an entry has one byte per side: 256 does not fit and is
        // stored as 0, which the loop below turns back.
        int[] sizes = [16, 24, 32, 48, 64, 256];
        byte[][] pngs = sizes.Select(IconPng).ToArray();
        byte[] ico = IcoFile.Write(pngs);

        Assert.Equal([0, 0, 1, 0, 6, 0], ico[..6]); // reserved, type 1 (icon), six images
        // Image data starts right after the 6-byte header and the six 16-byte entries, at 6 + 16 *
        // 6 = 102. Each image must then start where the one before it ended, so a gap or an
        // overlap fails.
        int next = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            ReadOnlySpan<byte> entry = ico.AsSpan(6 + 16 * i, 16);
            int stated = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal((sizes[i], sizes[i]), (stated, entry[1] == 0 ? 256 : entry[1]));
            // One colour plane and 32 bits per pixel.
            Assert.Equal((1, 32), (BinaryPrimitives.ReadUInt16LittleEndian(entry[4..]), BinaryPrimitives.ReadUInt16LittleEndian(entry[6..])));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(next, offset);
            Assert.Equal(pngs[i], ico.AsSpan(offset, length).ToArray());
            next = offset + length;
        }
        Assert.Equal(ico.Length, next);
    }

    /// <summary>
    /// Each case pairs a piece of the expected message with the images that cause it: too large,
    /// within range but not square, no PNG signature, and an empty list.
    /// </summary>
    public static TheoryData<string, byte[][]> RefusedIcoImages => new()
    {
        { "square, 1 to 256 pixels, not 512 x 512", [PngFile.Encode(512, 512, new byte[512 * 512 * 4])] },
        { "not 4 x 2", [PngFile.Encode(4, 2, new byte[4 * 2 * 4])] },
        { "not a PNG", ["GIF89a and more than enough bytes to hold a header"u8.ToArray()] },
        { "1 to 65535 images, not 0", [] },
    };

    [Theory]
    [MemberData(nameof(RefusedIcoImages))]
    public void An_ico_refuses_what_windows_could_not_show(string reason, byte[][] images)
    {
        var error = Assert.ThrowsAny<Exception>(() => IcoFile.Write(images));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_icns_holds_every_type_macos_looks_for_each_at_its_own_pixel_size()
    {
        // Sizes in the order the writer asks for them, kept to show at the end that none is asked
        // for twice.
        var asked = new List<int>();
        byte[] icns = IcnsFile.Write(size =>
        {
            asked.Add(size);
            return IconPng(size);
        });

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var found = new Dictionary<string, (int Width, int Height)>();
        // The first element follows the 8-byte file header, which is the magic and the total
        // length.
        int at = 8;
        while (at < icns.Length)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            PngImage image = PngImage.Decode(icns[(at + 8)..(at + length)], type);
            // Add throws on a key it already holds, so a type written twice fails here.
            found.Add(type, (image.Width, image.Height));
            // An element's length counts its own 8-byte header, so adding it lands on the next
            // element.
            at += length;
        }
        Assert.Equal(icns.Length, at); // the elements tile the file exactly
        // Eleven types over seven sizes: 32, 64, 256 and 512 each serve two types.
        var expected = new Dictionary<string, (int, int)>
        {
            ["icp4"] = (16, 16),
            ["icp5"] = (32, 32),
            ["icp6"] = (64, 64),
            ["ic07"] = (128, 128),
            ["ic08"] = (256, 256),
            ["ic09"] = (512, 512),
            ["ic10"] = (1024, 1024),
            ["ic11"] = (32, 32),
            ["ic12"] = (64, 64),
            ["ic13"] = (256, 256),
            ["ic14"] = (512, 512),
        };
        Assert.Equal(expected.OrderBy(e => e.Key), found.OrderBy(e => e.Key));
        Assert.Equal(asked.Distinct(), asked); // a size two types share is baked once
    }

    [Fact]
    public void An_icns_refuses_an_image_of_the_wrong_size_for_its_type()
    {
        // Only the request for 64 is answered with a smaller image; the message must give the
        // wanted size first and the received one second.
        var error = Assert.Throws<ArgumentException>(() => IcnsFile.Write(size => IconPng(size == 64 ? 32 : size)));
        Assert.Contains("64 x 64 pixels, not 32 x 32", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// SmallBelow - 1 and SmallBelow stand on either side of the switch between the two drawing
    /// scales, so both scales are sampled right at the border.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(AppIcon.SmallBelow - 1)]
    [InlineData(AppIcon.SmallBelow)]
    [InlineData(512)]
    public void The_icon_is_the_games_circle_and_ball_on_the_night_sky_at_exactly_its_size(int size)
    {
        PngImage icon = PngImage.Decode(IconPng(size));
        Assert.Equal((size, size), (icon.Width, icon.Height));
        byte Alpha(int x, int y) => icon.Rgba[(y * size + x) * 4 + 3];

        Assert.Equal(0, Alpha(0, 0)); // rounded corners
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, 1)); // the backdrop reaches the edges between them
        // Just beside the centre: the night sky through the circle's faint glass (#0B1022).
        var (r, g, b) = icon[size / 2, size / 2 + Math.Max(1, size / 12)];
        Assert.True(r < 40 && g < 45 && b is > 25 and < 70, $"({r}, {g}, {b}) is not the night sky");

        // The ball rests 2 units from the centre, turned with the circle to the upper right; an icon
        // is 8 units across, a small one 6.6.
        float side = size < AppIcon.SmallBelow ? 6.6f : 8f;
        float turn = -40f * MathF.PI / 180f;
        // Units have their origin at the centre with y upward, while pixel rows run downward,
        // hence the subtraction for py. With side 8 and size 512, the ball is at about (1.29,
        // 1.53), which gives px = 5.29 * 64 = 338 and py = 2.47 * 64 = 157.
        float bx = -MathF.Sin(turn) * 2f, by = MathF.Cos(turn) * 2f;
        int px = (int)((bx + side / 2f) * size / side), py = (int)((side / 2f - by) * size / side);
        var ball = icon[px, py];
        Assert.True(ball.R > 200 && ball.G > 200 && ball.B > 200, $"({ball.R}, {ball.G}, {ball.B}) at the ball's place is not the white ball");
    }

    [Fact]
    public void Debians_icon_tools_read_the_files_as_written()
    {
        // One tool is enough for the test to run; each block below is entered only if its own tool
        // was found.
        string? icotool = ExternalTool.Find("icotool"), icns2png = ExternalTool.Find("icns2png");
        Assert.SkipWhen(icotool is null && icns2png is null, "neither icotool (icoutils) nor icns2png (icnsutils) is installed");
        using var folder = new TempFolder();
        if (icotool is not null)
        {
            string ico = Path.Combine(folder.Path, "vexlune.ico");
            File.WriteAllBytes(ico, IcoFile.Write([IconPng(16), IconPng(48), IconPng(256)]));
            string listing = Listing(icotool, ico);
            // Each listed image is one line with a --width= option; the text from there to the
            // next space is the width, in the order the images were written.
            Assert.Equal(["16", "48", "256"], listing.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split("--width=")[1].Split(' ')[0]));
        }
        if (icns2png is not null)
        {
            string icns = Path.Combine(folder.Path, "vexlune.icns");
            File.WriteAllBytes(icns, IcnsFile.Write(IconPng));
            string listing = Listing(icns2png, icns);
            Assert.Contains($"Icon family size is {new FileInfo(icns).Length} bytes", listing, StringComparison.Ordinal);
            Assert.Contains($"{IcnsFile.Types.Count} elements total", listing, StringComparison.Ordinal);
        }
    }

    private static string Listing(string tool, string file)
    {
        var (code, output) = ExternalTool.Run(tool, ["-l", file]);
        Assert.True(code == 0, $"{tool} -l failed: {output}");
        return output;
    }
}
