using Vexlune.Desktop.Tests.Support;
using Vexlune.Platform.Desktop;

namespace Vexlune.Desktop.Tests;

/// <summary>The built game run as a player would run it, without a window.</summary>
public class GameProcessTests
{
    [Fact]
    public void A_headless_run_quits_cleanly_and_leaves_preferences_and_log_in_the_data_folder()
    {
        using var data = new TempFolder();
        GameProcess.Result run = GameProcess.Run(["--headless", "--frames", "600", "--data-dir", data.Path, "--seed", "4"], windowed: false);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(File.Exists(data.File("prefs.json")));
        string log = File.ReadAllText(data.File("vexlune.log"));
        Assert.Contains("Vexlune starting: seed 4, headless", log, StringComparison.Ordinal);
        Assert.Contains("Vexlune starting: seed 4, headless", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_a_windowed_run_exits_with_code_2_and_says_why()
    {
        using var data = new TempFolder();
        GameProcess.Result run = GameProcess.Run(["--frames", "5", "--data-dir", data.Path], windowed: false,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        if (!OperatingSystem.IsLinux())
            return; // elsewhere the desktop is always there
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(DisplayProbe.NoDisplayMessage, run.Output, StringComparison.Ordinal);
        Assert.Contains(DisplayProbe.NoDisplayMessage, File.ReadAllText(data.File("vexlune.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_display_that_does_not_answer_is_a_missing_display_not_a_crash()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var data = new TempFolder();
        GameProcess.Result run = GameProcess.Run(["--frames", "5", "--data-dir", data.Path], windowed: false,
            new Dictionary<string, string?> { ["DISPLAY"] = ":97531" });
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(DisplayProbe.NoDisplayMessage, run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_input_script_or_unknown_scene_ends_the_run_with_code_1_and_the_reason()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("bad.txt"), "0 down\n1 fly\n");
        GameProcess.Result script = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data.Path, "--input", data.File("bad.txt")], windowed: false);
        Assert.Equal(1, script.ExitCode);
        Assert.Contains("line 2: unknown action 'fly'", script.Output, StringComparison.Ordinal);

        GameProcess.Result scene = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data.Path, "--scene", "Nowhere"], windowed: false);
        Assert.Equal(1, scene.ExitCode);
        Assert.Contains("no scene is named 'Nowhere'", scene.Output, StringComparison.Ordinal);

        GameProcess.Result args = GameProcess.Run(["--frames", "-3"], windowed: false);
        Assert.Equal(1, args.ExitCode);
    }
}
