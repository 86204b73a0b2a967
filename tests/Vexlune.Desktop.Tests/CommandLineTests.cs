using System.CommandLine;
using Vexlune.Cli;
using Vexlune.Platform.Services;

namespace Vexlune.Desktop.Tests;

public class CommandLineTests
{
    private static (int Code, GameSettings? Settings, string Errors, string Output) Parse(params string[] args)
    {
        GameSettings? seen = null;
        var line = new GameCommandLine(s =>
        {
            seen = s;
            return 0;
        });
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = line.Root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = errors });
        return (code, seen, errors.ToString(), output.ToString());
    }

    [Fact]
    public void Every_option_is_read_into_the_settings()
    {
        var (code, s, errors, _) = Parse("--data-dir", "d", "--seed", "-5", "--headless", "--frame-time", "0.02", "--frames", "600",
            "--input", "in.txt", "--record", "out.txt", "--platform", "phone", "--mute", "--scene", "Menu");
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        Assert.Equal(new GameSettings
        {
            DataDir = "d",
            Seed = -5,
            Headless = true,
            FrameTime = 0.02,
            FrameTimeGiven = true,
            Frames = 600,
            Input = "in.txt",
            Record = "out.txt",
            Platform = RuntimePlatform.Android,
            Mute = true,
            Scene = "Menu",
        }, s);
    }

    [Fact]
    public void Defaults_are_a_desktop_window_at_sixty_frames_a_second_with_a_seed_left_open()
    {
        var (_, s, _, _) = Parse("--window-size", "540x960", "--screenshot", "shot.PNG");
        Assert.NotNull(s);
        Assert.Equal((false, 1.0 / 60, RuntimePlatform.Desktop, null), (s.Headless, s.FrameTime, s.Platform, s.Seed));
        Assert.Equal((540, 960), s.WindowSize);
        Assert.Equal("shot.PNG", s.Screenshot);
    }

    [Theory]
    [InlineData("--frames 0", "--frames needs")]
    [InlineData("--frames ten", "ten")]
    [InlineData("--frame-time -1", "--frame-time needs")]
    [InlineData("--platform tablet", "tablet")]
    [InlineData("--window-size 100x100", "--window-size needs")]
    [InlineData("--window-size wide", "--window-size needs")]
    [InlineData("--screenshot shot.jpg", "ending in .png")]
    [InlineData("--headless --screenshot a.png", "needs a window")]
    [InlineData("--no-such-option", "--no-such-option")]
    public void Bad_arguments_are_refused_with_exit_code_1_and_a_reason(string args, string reason)
    {
        var (code, s, errors, _) = Parse(args.Split(' '));
        Assert.Equal(1, code);
        Assert.Null(s);
        Assert.Contains(reason, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (code, _, _, output) = Parse("--help");
        Assert.Equal(0, code);
        foreach (string option in new[] { "--data-dir", "--seed", "--headless", "--frame-time", "--frames", "--screenshot", "--input", "--record", "--platform", "--mute", "--scene", "--window-size" })
            Assert.Contains(option, output, StringComparison.Ordinal);
    }
}
