/*
 * Starts the built game as a separate process and checks its exit code, its output and the files
 * it leaves. Each test has a temporary data folder of its own, so preferences and logs do not mix
 * between tests. The codes checked are 0 for a clean end, 1 for input or arguments the game
 * refuses and 2 for a missing display. In the last test the order of runs matters: the
 * notifications verb reads what the game run before it left in the folder.
 */
using Vexlune.Desktop.Tests.Support;

namespace Vexlune.Desktop.Tests;

/// <summary>The built game run as a player would run it, without a window.</summary>
public class GameProcessTests
{
    [Fact]
    public void A_headless_run_quits_cleanly_and_leaves_preferences_and_log_in_the_data_folder()
    {
        using var data = new TempFolder();
        GameProcess.Result run = GameProcess.Run(["--headless", "--frames", "600", "--data-dir", data.Path, "--seed", "4"], windowed: false);
        // Passing the output as the message shows what the game said when the code is not 0, which
        // a bare comparison of codes would hide.
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(File.Exists(data.File("prefs.json")));
        string log = File.ReadAllText(data.File("vexlune.log"));
        Assert.Contains("Vexlune starting: seed 4, headless", log, StringComparison.Ordinal);
        Assert.Contains("Vexlune starting: seed 4, headless", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_a_windowed_run_exits_with_code_2_and_says_why()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "only a Linux desktop can be without a display; elsewhere it is always there");
        using var data = new TempFolder();
        // Neither X nor Wayland may offer a display, so both variables are overridden; otherwise
        // the test would depend on the desktop it is run from.
        GameProcess.Result run = GameProcess.Run(["--frames", "5", "--data-dir", data.Path], windowed: false,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(DisplayProbe.NoDisplayMessage, run.Output, StringComparison.Ordinal);
        Assert.Contains(DisplayProbe.NoDisplayMessage, File.ReadAllText(data.File("vexlune.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_display_that_does_not_answer_is_a_missing_display_not_a_crash()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "X displays are a Linux matter; elsewhere the desktop is always there");
        using var data = new TempFolder();
        // Unlike the test above, a display is named here, but none is expected to answer at that
        // number; the outcome must be the same code and message.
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

    [Fact]
    public void After_a_clean_quit_from_the_menu_the_notifications_verb_lists_a_hundred_three_days_apart()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("prefs.json"), "{\"IsFirstTime\": 1}");
        // The back key opens the exit box at frame 150; Yes (at 240, 710 on the canvas) quits.
        File.WriteAllText(data.File("quit.txt"), "150 back\n170 down 240 710\n172 up 240 710\n");
        // The 2000 frames are only an upper limit. Running out of frames also ends with code 0, so
        // the message checked below is what proves that the click on Yes quit the game.
        GameProcess.Result run = GameProcess.Run(["--headless", "--frames", "2000", "--data-dir", data.Path, "--input", data.File("quit.txt")], windowed: false);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("the game quit after", run.Output, StringComparison.Ordinal);

        // A folder that does not exist must be an error, not an empty list that looks like a game
        // with nothing scheduled.
        GameProcess.Result mistyped = GameProcess.Run(["notifications", "--data-dir", data.File("no-such-folder")], windowed: false);
        Assert.Equal(1, mistyped.ExitCode);
        Assert.Contains("there is no folder", mistyped.Output, StringComparison.Ordinal);

        GameProcess.Result list = GameProcess.Run(["notifications", "--data-dir", data.Path], windowed: false);
        Assert.Equal(0, list.ExitCode);
        // Dropping empty entries keeps the line break at the end of the output from counting as a
        // line. Fields are split by tabs: 1 holds the time left, 3 the title and 4 the text.
        string[] lines = list.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(100, lines.Length);
        string[] first = lines[0].Split('\t');
        Assert.Equal(" Vexlune", first[3]);
        Assert.Equal("It's been so long since you have played Vexlune Tap here to play now ", first[4]);
        // Seconds from now: three days for the first, three hundred for the last (less the moments since).
        for (int i = 0; i < 100; i++)
        {
            // The unit is trimmed off, and the invariant culture keeps the decimal point readable
            // under any locale.
            double due = double.Parse(lines[i].Split('\t')[1].TrimEnd(' ', 's'), System.Globalization.CultureInfo.InvariantCulture);
            // Three days are 259200 s, so the first must lie between 259080 and 259200 and the
            // last end at 25920000. Time left can only shrink after scheduling, hence no slack
            // above and two minutes below.
            Assert.InRange(due, 259200.0 * (i + 1) - 120, 259200.0 * (i + 1));
        }
    }
}
