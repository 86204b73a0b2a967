using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vexlune.Desktop.Tests.Support;
using Vexlune.Platform.Hosting;

namespace Vexlune.Desktop.Tests;

/// <summary>
/// The ways a running game is ended from outside (signals, the display going away, a terminal that is no
/// longer there), each in a real child process: what the player had made of the run must be on disk after.
/// </summary>
public partial class RunEndTests
{
    private static string[] HeadlessAutoplay(TempFolder data) =>
        ["--headless", "--autoplay", "--seed", "3", "--frame-time", "0.0166", "--data-dir", data.Path];

    /// <summary>The best score and the last run's score in the data folder's preferences (0 when missing).</summary>
    private static (int Best, int Last) Saved(TempFolder data)
    {
        using JsonDocument prefs = JsonDocument.Parse(File.ReadAllBytes(data.File("prefs.json")));
        JsonElement root = prefs.RootElement;
        int Read(string key) => root.TryGetProperty(key, out JsonElement v) ? v.GetInt32() : 0;
        return (Read("HighScore"), Read("Score"));
    }

    private static int ReportedBestScore(string output)
    {
        Match m = BestScore().Match(output);
        Assert.True(m.Success, $"no autoplay summary in:\n{output}");
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"autoplay: catches \d+.*best score (\d+)")]
    private static partial Regex BestScore();

    [Theory]
    [InlineData(1, "SIGHUP", 129)]
    [InlineData(2, "SIGINT", 130)]
    [InlineData(3, "SIGQUIT", 131)]
    [InlineData(15, "SIGTERM", 143)]
    public void Each_ending_signal_saves_the_runs_best_score_and_exits_with_its_own_code(int signal, string name, int code)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "signals are sent with Linux's numbers here");
        using var data = new TempFolder();
        GameProcess.WriteReturningPlayer(data.Path);
        using RunningGame game = GameProcess.Start(HeadlessAutoplay(data), windowed: false, defaultSignals: true);
        game.WaitFor("CIRCLECATCHER", times: 3);
        game.Signal(signal);

        GameProcess.Result run = game.WaitForExit();
        Assert.True(run.ExitCode == code, run.Output);
        // The run plays without a death, so its last score is its best, and the file has both as they ended.
        (int best, int last) = Saved(data);
        Assert.True(best > 0 && best == last, run.Output);
        Assert.True(best >= ReportedBestScore(run.Output), run.Output);
        Assert.Contains($"{name} ended the run after", run.Output, StringComparison.Ordinal);
        Assert.Contains($"{name} ended the run after", File.ReadAllText(data.File("vexlune.log")), StringComparison.Ordinal);
    }

    public enum GoneOutput
    {
        StandardOutputClosed,
        StandardErrorClosed,
        BothClosed,
        PipeReaderGone,
    }

    [Theory]
    [InlineData(GoneOutput.StandardOutputClosed)]
    [InlineData(GoneOutput.StandardErrorClosed)]
    [InlineData(GoneOutput.BothClosed)]
    [InlineData(GoneOutput.PipeReaderGone)]
    public void A_terminal_output_that_is_gone_never_ends_the_game_and_the_log_file_keeps_every_line(GoneOutput kind)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the run is set up by a POSIX shell");
        using var data = new TempFolder();
        GameProcess.WriteReturningPlayer(data.Path);
        string game = $"dotnet '{GameProcess.GameDll}' --frames 3000 {string.Join(' ', HeadlessAutoplay(data))}";
        // The game's own code is what the shell prints last, on a descriptor of its own.
        string script = kind switch
        {
            GoneOutput.StandardOutputClosed => $"{game} >&- ; echo $? >&3",
            GoneOutput.StandardErrorClosed => $"{game} 2>&- ; echo $? >&3",
            GoneOutput.BothClosed => $"{game} >&- 2>&- ; echo $? >&3",
            _ => $"{game} 2>&1 | true ; echo ${{PIPESTATUS[0]}} >&3",
        };
        string codeFile = data.File("code");
        (int shell, string output) = ExternalTool.Run("bash", ["-c", $"exec 3>'{codeFile}'; {script}"]);

        Assert.Equal(0, shell);
        Assert.Equal("0", File.ReadAllText(codeFile).Trim());
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        // The summary is written after the last frame: the run went all the way.
        string log = File.ReadAllText(data.File("vexlune.log"));
        (int best, int last) = Saved(data);
        Assert.True(best > 0 && best == last, log);
        Assert.True(best >= ReportedBestScore(log), log);
    }

    [Fact]
    public void A_display_that_goes_away_under_the_window_saves_the_run_and_ends_with_its_own_code_and_one_line()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the window's display is an X server only on Linux here");
        string xvfb = ExternalTool.Find("Xvfb") ?? "";
        Assert.SkipWhen(xvfb.Length == 0, "no Xvfb: a display cannot be taken away here");
        using var data = new TempFolder();
        GameProcess.WriteReturningPlayer(data.Path);
        using Process server = OwnScreen(xvfb, out int number);
        try
        {
            var env = new Dictionary<string, string?> { ["DISPLAY"] = $":{number}", ["ALSA_CONFIG_PATH"] = GameProcess.SilentAudioConfig(data.Path) };
            // A window of its own display, not xvfb-run's; --verbose, as a window prints only warnings and errors unless asked.
            using RunningGame game = GameProcess.Start(["--autoplay", "--seed", "3", "--mute", "--verbose", "--data-dir", data.Path], windowed: false, env);
            game.WaitFor("CIRCLECATCHER", times: 2);
            server.Kill();
            server.WaitForExit();

            GameProcess.Result run = game.WaitForExit();
            Assert.True(run.ExitCode == ExitCodes.DisplayLost, run.Output);
            (int best, _) = Saved(data);
            Assert.True(best > 0, run.Output);
            string log = File.ReadAllText(data.File("vexlune.log"));
            Assert.Single(Regex.Matches(log, "ERROR the display went away"));
            Assert.DoesNotContain("Unhandled exception", run.Output, StringComparison.Ordinal);
        }
        finally
        {
            if (!server.HasExited)
                server.Kill();
            server.WaitForExit();
            // A killed X server leaves its lock and socket behind; left there, every run would take one more
            // display number from later runs on this machine.
            File.Delete($"/tmp/.X{number}-lock");
            File.Delete($"/tmp/.X11-unix/X{number}");
        }
    }

    /// <summary>An X server of this test's own, on a display number nobody uses, so killing it takes no one else's windows.</summary>
    private static Process OwnScreen(string xvfb, out int displayNumber)
    {
        // Far from the numbers xvfb-run -a picks (from 99 up), which other tests on this machine are using.
        int first = 400 + Environment.ProcessId % 400;
        for (int number = first; number < first + 50; number++)
        {
            if (DisplayTaken(number))
                continue;
            var start = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in (string[])[$":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset"])
                start.ArgumentList.Add(a);
            Process server = Process.Start(start)!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            while (!server.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}") && clock.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(20);
            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                displayNumber = number;
                return server;
            }
            // Another server took the number meanwhile: the next one.
            if (!server.HasExited)
                server.Kill();
            server.Dispose();
        }
        throw new InvalidOperationException($"Xvfb started on none of the displays :{first} to :{first + 49}");
    }

    /// <summary>
    /// Whether a live X server holds the display. A lock whose server has died does not count: the X server
    /// clears such a lock itself when it starts on that number.
    /// </summary>
    private static bool DisplayTaken(int number)
    {
        string lockFile = $"/tmp/.X{number}-lock";
        if (!File.Exists(lockFile))
            return File.Exists($"/tmp/.X11-unix/X{number}");
        string text;
        try
        {
            text = File.ReadAllText(lockFile).Trim();
        }
        catch (IOException)
        {
            return true;
        }
        if (!int.TryParse(text, out int pid))
            return true;
        try
        {
            using Process holder = Process.GetProcessById(pid);
            return !holder.HasExited;
        }
        catch (ArgumentException)
        {
            return false; // no such process
        }
    }
}
