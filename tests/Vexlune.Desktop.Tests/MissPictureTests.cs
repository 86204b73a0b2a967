using Vexlune.Desktop.Tests.Support;

namespace Vexlune.Desktop.Tests;

/// <summary>
/// What a missed shot looks like in a real window: the wall that ends it, and the sky around a camera
/// that followed it sideways. Judged from the screenshot of a scripted run at a fixed frame time.
/// </summary>
public class MissPictureTests
{
    private static PngImage Shot(string input, int frames)
    {
        string? reason = GameProcess.WindowedSkipReason();
        if (reason is not null)
            Assert.Skip(reason);
        using var data = new TempFolder();
        GameProcess.WriteReturningPlayer(data.Path);
        File.WriteAllText(data.File("shot.input"), input);
        var env = new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = GameProcess.SilentAudioConfig(data.Path) };
        GameProcess.Result run = GameProcess.Run(
            ["--seed", "4", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frame-time", "0.016666666666666666",
             "--window-size", "540x960", "--mute", "--input", data.File("shot.input"), "--screenshot", data.File("shot.png"), "--data-dir", data.Path],
            windowed: true, env);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Contains("CIRCLE - Z", run.Output, StringComparison.Ordinal); // the shot did miss
        return PngImage.Read(data.File("shot.png"));
    }

    private static bool Red((byte R, byte G, byte B) c) => c.R > 150 && c.G < 110 && c.B < 140;

    [Fact]
    public void A_shot_past_every_circle_bursts_against_a_red_wall_drawn_across_the_field()
    {
        // Fired late: the ball passes beside the next circle and flies on up until the frame's top ends it.
        PngImage shot = Shot("10 down\n11 up\n134 down\n137 up\n", 200);
        int wallRows = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            int red = 0;
            for (int x = 0; x < shot.Width; x++)
            {
                if (Red(shot[x, y]))
                    red++;
            }
            if (red > shot.Width * 0.6)
                wallRows++;
        }
        Assert.True(wallRows >= 8, $"no red wall across the field where the ball burst ({wallRows} rows)");
    }

    [Fact]
    public void Where_a_sideways_miss_takes_the_camera_the_sky_goes_on_without_an_edge()
    {
        // Fired early: the ball flies off to the right and the camera follows it over there.
        PngImage shot = Shot("10 down\n11 up\n100 down\n104 up\n", 212);
        const int strip = 20;
        int top = shot.Height / 10, bottom = shot.Height - shot.Height / 20; // below the HUD
        int measured = 0;
        for (int x0 = 0; x0 + strip <= shot.Width; x0 += strip)
        {
            // A strip with a red wall in it says nothing about the sky behind.
            bool wall = false;
            for (int y = top; y < bottom && !wall; y += 4)
            {
                for (int x = x0; x < x0 + strip && !wall; x++)
                    wall = Red(shot[x, y]);
            }
            if (wall)
                continue;
            // The sky's gradient shows in the median of each row; a void beside the sky is one flat colour.
            int low = 255, high = 0;
            var blues = new int[strip];
            for (int y = top; y < bottom; y += 3)
            {
                for (int x = 0; x < strip; x++)
                    blues[x] = shot[x0 + x, y].B;
                Array.Sort(blues);
                low = Math.Min(low, blues[strip / 2]);
                high = Math.Max(high, blues[strip / 2]);
            }
            Assert.True(high - low >= 8, $"the columns from {x0} to {x0 + strip} are one flat colour: no sky there");
            measured++;
        }
        Assert.True(measured >= shot.Width / strip / 2, "too few columns free of walls to judge the sky");
    }
}
