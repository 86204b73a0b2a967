using System.Numerics;
using Vexlune.Desktop.Tests.Support;
using Vexlune.Platform.Desktop;

namespace Vexlune.Desktop.Tests;

/// <summary>
/// Real windowed runs of the built game, on the session's display or a virtual one, judged from the
/// screenshot they leave. They sit in one class so that they run one after another.
/// </summary>
public class WindowedRunTests
{
    private static readonly Vector2 Canvas = new(720, 1280);

    private static GameProcess.Result RunWindowed(TempFolder data, params string[] args)
    {
        string? reason = GameProcess.WindowedSkipReason();
        Skip.If(reason is not null, reason);
        var env = new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = GameProcess.SilentAudioConfig(data.Path) };
        GameProcess.Result run = GameProcess.Run([.. args, "--data-dir", data.Path], windowed: true, env);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        return run;
    }

    private static int DistinctColours(PngImage image, int x0, int x1, int y0, int y1)
    {
        var seen = new HashSet<(byte, byte, byte)>();
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
                seen.Add(image[x, y]);
        }
        return seen.Count;
    }

    [SkippableFact]
    public void The_window_opens_portrait_and_shows_the_field()
    {
        using var data = new TempFolder();
        GameProcess.Result run = RunWindowed(data, "--frames", "40", "--screenshot", data.File("shot.png"), "--mute");
        Assert.Contains("screenshot written", run.Output, StringComparison.Ordinal);
        PngImage shot = PngImage.Read(data.File("shot.png"));
        Assert.InRange(shot.Width / (double)shot.Height, 9 / 16.0 * 0.985, 9 / 16.0 * 1.015);
        Assert.True(shot.Height >= 320);
        Assert.True(DistinctColours(shot, 0, shot.Width, 0, shot.Height) >= 16, "the field looks blank");
        Assert.Contains("font Quicksand-Medium.ttf", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_landscape_window_letterboxes_the_field_between_black_bars()
    {
        using var data = new TempFolder();
        RunWindowed(data, "--frames", "30", "--window-size", "900x600", "--screenshot", data.File("wide.png"), "--mute");
        PngImage shot = PngImage.Read(data.File("wide.png"));
        Assert.Equal((900, 600), (shot.Width, shot.Height));
        Letterbox box = Letterbox.Fit(Canvas, new Vector2(900, 600));
        int left = (int)box.X, right = (int)(box.X + box.Width);
        for (int y = 0; y < shot.Height; y += 3)
        {
            for (int x = 0; x < left; x += 3)
                Assert.Equal(((byte)0, (byte)0, (byte)0), shot[x, y]);
            for (int x = right; x < shot.Width; x += 3)
                Assert.Equal(((byte)0, (byte)0, (byte)0), shot[x, y]);
        }
        Assert.True(DistinctColours(shot, left, right, 0, shot.Height) >= 16, "the field looks blank");
        // The field's own picture runs right up to the bars, on whole pixels: its edge columns are not black.
        Assert.True(BlackShare(shot, left, left + 2) < 0.05, "the field's left edge is black");
        Assert.True(BlackShare(shot, right - 2, right) < 0.05, "the field's right edge is black");
    }

    private static double BlackShare(PngImage shot, int fromX, int toX)
    {
        int black = 0, all = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = fromX; x < toX; x++)
            {
                all++;
                if (shot[x, y] == ((byte)0, (byte)0, (byte)0))
                    black++;
            }
        }
        return (double)black / all;
    }

    [SkippableFact]
    public void The_attract_mode_plays_the_game_in_the_window()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("prefs.json"), "{\"IsFirstTime\": 1, \"Sound\": 1, \"Music\": 1}");
        GameProcess.Result run = RunWindowed(data, "--autoplay", "--seed", "3", "--frames", "720", "--frame-time", "0.016666666666666666", "--mute");
        Assert.Contains("CIRCLECATCHER", run.Output, StringComparison.Ordinal);
        Assert.Contains("autoplay: catches ", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("error: ", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_recorded_windowed_run_replays_to_the_same_picture()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("presses.txt"), "10 down\n25 up\n40 down 360 1150\n44 up 360 1150\n60 back\n");
        RunWindowed(data, "--seed", "11", "--frames", "90", "--mute", "--input", data.File("presses.txt"),
            "--record", data.File("run.txt"), "--screenshot", data.File("first.png"));
        string recording = File.ReadAllText(data.File("run.txt"));
        Assert.Contains("10 down\n", recording, StringComparison.Ordinal);
        Assert.Contains("40 down 360 1150\n", recording, StringComparison.Ordinal);

        RunWindowed(data, "--seed", "11", "--frames", "90", "--mute", "--input", data.File("run.txt"), "--screenshot", data.File("again.png"));
        Assert.True(PngImage.Read(data.File("first.png")).SamePixels(PngImage.Read(data.File("again.png"))), "the replay drew a different last frame");
    }

    [SkippableFact]
    public void Without_an_audio_device_the_game_plays_silent_after_one_line()
    {
        using var data = new TempFolder();
        string? reason = GameProcess.WindowedSkipReason();
        Skip.If(reason is not null, reason);
        string broken = data.File("alsa-none.conf");
        File.WriteAllText(broken, "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        GameProcess.Result run = GameProcess.Run(["--frames", "20", "--data-dir", data.Path], windowed: true,
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = broken, ["PULSE_SERVER"] = "unix:/nonexistent", ["JACK_NO_START_SERVER"] = "1" });
        Assert.True(run.ExitCode == 0, run.Output);
        string[] lines = run.Output.Split('\n');
        Assert.Single(lines, l => l.Contains(RaylibAudioBackend.NoDeviceMessage, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("raylib: AUDIO", StringComparison.Ordinal));
    }
}
