/*
 * Runs the built game as a child process with chosen arguments and judges it from outside, by its
 * exit code, its printed output and the files left in a data folder. The theory turns one enum
 * value into a command line that must be refused and then checks that nothing in the folder was
 * harmed. Two further tests follow a recording that may replace a file and one whose writes fail.
 * The last test listens on a local port and waits for the game to connect to it. Every test makes
 * its own temporary folder, so they share no files.
 */
using System.Net;
using System.Net.Sockets;
using Vexlune.Desktop.Tests.Support;

namespace Vexlune.Desktop.Tests;

/// <summary>Paths and addresses given to the built game, run headless as a player would run it.</summary>
public class RunArgumentTests
{
    /// <summary>
    /// Also serves as the known content of files that must survive: the theory reads script.txt
    /// back and compares it with this text.
    /// </summary>
    private const string Script = "10 down\n11 up\n";

    /// <summary>
    /// A value needs both an InlineData row with the expected reason and a case in the switch that
    /// builds the arguments. Without a case, only the plain headless arguments would be run.
    /// </summary>
    public enum BadArgument
    {
        InputIsADevice,
        InputIsANamedPipe,
        RecordingFolderMissing,
        RecordingOverTheScript,
        RecordingOverTheScriptSpelledOtherwise,
        BadOptionValue,
        RecordingOverThePreferencesForced,
        RecordingOverTheLogsOlderHalf,
        RecordingOverAFileThere,
        ScreenshotOverAFileThere,
        ScreenshotIntoTheSpriteCacheForced,
    }

    /// <summary>
    /// A {0} in a reason stands for the temporary data folder, whose path is known only once the
    /// test runs.
    /// </summary>
    [Theory]
    [InlineData(BadArgument.InputIsADevice, "error: input script /dev/zero: is not a regular file")]
    [InlineData(BadArgument.InputIsANamedPipe, "is not a regular file")]
    [InlineData(BadArgument.RecordingFolderMissing, "does not exist")]
    [InlineData(BadArgument.RecordingOverTheScript, "is the script --input reads")]
    [InlineData(BadArgument.RecordingOverTheScriptSpelledOtherwise, "is the script --input reads")]
    [InlineData(BadArgument.BadOptionValue, "--seed needs a whole number")]
    [InlineData(BadArgument.RecordingOverThePreferencesForced, "error: --record {0}/prefs.json is the game's own prefs.json: writing there would destroy it")]
    [InlineData(BadArgument.RecordingOverTheLogsOlderHalf, "error: --record {0}/vexlune.log.old is the game's own vexlune.log")]
    [InlineData(BadArgument.RecordingOverAFileThere, "error: --record {0}/script.txt is there already: give --force to replace it")]
    [InlineData(BadArgument.ScreenshotOverAFileThere, "error: --screenshot {0}/shot.png is there already: give --force to replace it")]
    [InlineData(BadArgument.ScreenshotIntoTheSpriteCacheForced, "is the game's own sprite cache")]
    public void A_bad_path_or_value_ends_the_run_with_code_1_and_one_line_that_says_why(BadArgument kind, string reason)
    {
        // The "or" joins the two patterns before && applies, so this reads as (device or pipe) and
        // not Linux; the other kinds run on any system.
        Assert.SkipWhen(kind is BadArgument.InputIsADevice or BadArgument.InputIsANamedPipe && !OperatingSystem.IsLinux(), "devices and named pipes are Linux's here");
        using var data = new TempFolder();
        string script = data.File("script.txt");
        File.WriteAllText(script, Script);
        List<string> args = ["--headless", "--mute", "--frames", "30", "--data-dir", data.Path];
        switch (kind)
        {
            case BadArgument.InputIsADevice:
                args.AddRange(["--input", "/dev/zero"]);
                break;
            case BadArgument.InputIsANamedPipe:
                args.AddRange(["--input", NamedPipe.Make(data.File("fifo"))]);
                break;
            case BadArgument.RecordingFolderMissing:
                // Neither "not" nor "there" is created, so the refusal can be told from the folder
                // check at the end, which would find "not" if the game had made it.
                args.AddRange(["--record", data.File("not/there/run.txt")]);
                break;
            case BadArgument.RecordingOverTheScript:
                args.AddRange(["--input", script, "--record", script]);
                break;
            case BadArgument.RecordingOverTheScriptSpelledOtherwise:
                // The folder must exist for "sub/.." to resolve. The two spellings then name one
                // file, which comparing the argument strings would miss.
                Directory.CreateDirectory(data.File("sub"));
                args.AddRange(["--input", script, "--record", data.File("sub/../script.txt")]);
                break;
            case BadArgument.BadOptionValue:
                args.AddRange(["--seed", "abc"]);
                break;
            case BadArgument.RecordingOverThePreferencesForced:
                // With --force given, the refusal still has to come: the option permits replacing
                // ordinary files, not the game's own.
                args.AddRange(["--record", data.File("prefs.json"), "--force"]);
                break;
            case BadArgument.RecordingOverTheLogsOlderHalf:
                // The file exists and --force is absent, yet the expected reason is that it
                // belongs to the game, not that it is there already.
                File.WriteAllText(data.File("vexlune.log.old"), Script);
                args.AddRange(["--record", data.File("vexlune.log.old")]);
                break;
            case BadArgument.RecordingOverAFileThere:
                // The script is not passed as --input here, so it counts only as an existing file
                // and the reason is the missing --force.
                args.AddRange(["--record", script]);
                break;
            case BadArgument.ScreenshotOverAFileThere:
                File.WriteAllText(data.File("shot.png"), Script);
                // Taken out of the shared list, so the screenshot cases are refused in a run that
                // is not headless.
                args.Remove("--headless");
                args.AddRange(["--screenshot", data.File("shot.png")]);
                break;
            case BadArgument.ScreenshotIntoTheSpriteCacheForced:
                args.Remove("--headless");
                args.AddRange(["--screenshot", data.File("sprites/shot.png"), "--force"]);
                break;
        }
        // Written for every kind, so that the comparison after the run has something to protect
        // even when the arguments never mention it.
        File.WriteAllText(data.File("prefs.json"), "{\"HighScore\": 40}");
        // Reasons without a placeholder come through unchanged. The path has to be filled in
        // before the search below, which compares ordinally.
        reason = string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, data.Path);

        GameProcess.Result run = GameProcess.Run(args, windowed: false);

        Assert.True(run.ExitCode == 1, run.Output);
        string[] lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Fails on no match as well as on two, so the reason must be printed exactly once; the
        // matching line is kept for the last assertion's message.
        string said = Assert.Single(lines, l => l.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal)); // no stack trace
        Assert.DoesNotContain("Description:", run.Output, StringComparison.Ordinal); // no whole help
        Assert.True(lines.Length <= 2, run.Output); // at most the start line before the reason
        // A refusal that came only after opening the output would already have emptied the file,
        // so the contents are compared and not just the existence.
        Assert.Equal(Script, File.ReadAllText(script));
        Assert.Equal("{\"HighScore\": 40}", File.ReadAllText(data.File("prefs.json")));
        Assert.False(Directory.Exists(data.File("not")), said);
    }

    [Fact]
    public void A_recording_given_force_replaces_a_file_that_is_there()
    {
        using var data = new TempFolder();
        string record = data.File("run.txt");
        // This marker shows whether the old content is gone: the header check alone would pass if
        // the new recording were written over the start of a longer file.
        File.WriteAllText(record, "an older run\n");
        GameProcess.Result run = GameProcess.Run(
            ["--headless", "--mute", "--autoplay", "--seed", "3", "--frames", "300", "--data-dir", data.Path, "--record", record, "--force"],
            windowed: false);

        Assert.True(run.ExitCode == 0, run.Output);
        string recorded = File.ReadAllText(record);
        Assert.StartsWith("# vexlune input recording", recorded, StringComparison.Ordinal);
        Assert.DoesNotContain("an older run", recorded, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_on_a_full_disk_stops_with_one_line_and_the_run_plays_to_its_end()
    {
        // Opening this device succeeds and writing to it fails for lack of space, so the error
        // arises during the run and not when the arguments are checked.
        Assert.SkipUnless(File.Exists("/dev/full"), "needs /dev/full, a device that is always full");
        using var data = new TempFolder();
        GameProcess.Result run = GameProcess.Run(
            ["--headless", "--mute", "--autoplay", "--seed", "3", "--frames", "1200", "--data-dir", data.Path, "--record", "/dev/full"],
            windowed: false);

        // The path exists and --force is not given, yet the run must start: the refusal for
        // existing files does not extend to this device.
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Single(run.Output.Split('\n'), l => l.StartsWith("the recording /dev/full stopped: ", StringComparison.Ordinal));
        Assert.Contains("autoplay: catches ", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void The_availability_check_asks_the_address_given_with_probe_url()
    {
        // Only that a connection comes matters: the probe fails (nothing answers) and the panel says so.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, so the real number can be read from
        // LocalEndpoint only after this call.
        listener.Start();
        int connections = 0;
        // The token can only keep the task from starting; once the loop runs, it is ended by the
        // Stop in the finally block, which makes the pending accept throw.
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    using TcpClient client = await listener.AcceptTcpClientAsync();
                    // Counted on a pool thread and read on the test's thread, hence the
                    // interlocked increment here and the volatile reads below. The client is
                    // disposed straight after, without a reply.
                    Interlocked.Increment(ref connections);
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // The listener was stopped.
            }
        }, TestContext.Current.CancellationToken);
        try
        {
            using var data = new TempFolder();
            GameProcess.WriteReturningPlayer(data.Path);
            // The first shot meets nothing and dies; without a video (nothing fills) the check runs 1.5 s later.
            // The game plays on (no frame limit) until the request has come, however long the machine takes
            // to send it, and is ended then.
            File.WriteAllText(data.File("miss.txt"), "10 down\n11 up\n100 down\n104 up\n");
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            using RunningGame game = GameProcess.Start(
                ["--headless", "--mute", "--seed", "4", "--ad-fill", "0", "--data-dir", data.Path,
                    "--input", data.File("miss.txt"), "--probe-url", $"http://127.0.0.1:{port}/probe"],
                windowed: false);
            // The result is ignored because the wait can end in three ways: a connection, an early
            // exit or two minutes gone. The assertions below tell them apart.
            SpinWait.SpinUntil(() => Volatile.Read(ref connections) > 0 || game.HasExited, TimeSpan.FromMinutes(2));
            // Must be read before Terminate, after which the game has exited in any case.
            bool endedByItself = game.HasExited;
            // SIGTERM, not a kill: the game writes out the lines it gathered, the death's among them.
            GameProcess.Result run = game.Terminate();

            Assert.False(endedByItself, $"the game ended by itself:\n{run.Output}");
            Assert.True(Volatile.Read(ref connections) > 0, $"the probe never came:\n{run.Output}");
            Assert.Contains("CIRCLE - Z", run.Output, StringComparison.Ordinal);
        }
        finally
        {
            listener.Stop();
        }
    }
}
