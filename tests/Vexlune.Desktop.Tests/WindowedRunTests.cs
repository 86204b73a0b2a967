using System.Globalization;
using Vexlune.Desktop.Tests.Support;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering.Composition;

namespace Vexlune.Desktop.Tests;

/// <summary>
/// Real windowed runs of the built game, on the session's display or a virtual one, judged from the
/// screenshot they leave. They sit in one class so that they run one after another.
/// </summary>
public class WindowedRunTests
{
    private static GameProcess.Result RunWindowed(TempFolder data, params string[] args)
    {
        string? reason = GameProcess.WindowedSkipReason();
        if (reason is not null)
            Assert.Skip(reason);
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

    [Fact]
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

    [Fact]
    public void A_landscape_window_letterboxes_the_field_between_black_bars()
    {
        using var data = new TempFolder();
        RunWindowed(data, "--frames", "30", "--window-size", "901x600", "--screenshot", data.File("wide.png"), "--mute");
        PngImage shot = PngImage.Read(data.File("wide.png"));
        Assert.Equal((901, 600), (shot.Width, shot.Height));
        // 720x1280 scaled to 600 high is 337.5 wide, drawn 338 wide; the 563 spare columns split 281 left
        // and 282 right, so the field covers columns 281 to 618.
        const int left = 281, right = 619;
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

    [Fact]
    public void The_attract_mode_plays_the_game_in_the_window()
    {
        using var data = new TempFolder();
        GameProcess.WriteReturningPlayer(data.Path);
        GameProcess.Result run = RunWindowed(data, "--autoplay", "--seed", "3", "--frames", "720", "--frame-time", "0.016666666666666666", "--mute");
        Assert.Contains("CIRCLECATCHER", run.Output, StringComparison.Ordinal);
        Assert.Contains("autoplay: catches ", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("error: ", run.Output, StringComparison.Ordinal);
    }

    [Fact]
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

    /// <summary>
    /// A phone's run that dies and gives up: the interstitial that follows is recorded headless, where it
    /// closes itself; the same session with the advert closed by a click on the card once it may be closed
    /// (a pass more, as a hand would) is then played in a window and recorded, and that recording replayed
    /// headless and in a window gives the same recording again, the same log and the same preferences.
    /// </summary>
    [Fact]
    [LongTest] // four runs of 900 frames, two of them in a window at the display's pace
    public void A_recorded_windowed_run_with_an_advert_closed_by_hand_replays_exactly_headless_and_windowed()
    {
        string? reason = GameProcess.WindowedSkipReason();
        if (reason is not null)
            Assert.Skip(reason);
        using var data = new TempFolder();
        string[] phone = ["--platform", "phone", "--seed", "4", "--mute"];
        File.WriteAllText(data.File("give-up.txt"), "10 down\n11 up\n100 down\n104 up\n560 down 360 955\n562 up 360 955\n");
        GameProcess.Result first = RunIn(data, "h0", windowed: false, [.. phone, "--input", data.File("give-up.txt"), "--record", data.File("r0.txt"), "--frames", "900"]);
        List<string> lines = [.. File.ReadAllLines(data.File("r0.txt"))];
        int last = lines.FindLastIndex(l => l.Contains(" advert ", StringComparison.Ordinal));
        Assert.True(last > 0, "no advert came up:\n" + first.Output);
        string frame = lines[last].Split(' ')[0];
        int covered = lines.Count(l => l.Contains(" advert ", StringComparison.Ordinal)) + 1;
        lines.InsertRange(last + 1, [$"{frame} down 648 72", $"{frame} up 648 72", $"{frame} advert 0.016666666666666666"]);
        File.WriteAllLines(data.File("by-hand.txt"), lines);

        // A window counts the passes the advert covered towards --frames too.
        string windowFrames = (900 + covered).ToString(System.Globalization.CultureInfo.InvariantCulture);
        GameProcess.Result played = RunIn(data, "w1", windowed: true, [.. phone, "--input", data.File("by-hand.txt"), "--record", data.File("r1.txt"), "--frames", windowFrames]);
        GameProcess.Result headless = RunIn(data, "h2", windowed: false, [.. phone, "--input", data.File("r1.txt"), "--record", data.File("r2.txt"), "--frames", "900"]);
        GameProcess.Result windowed = RunIn(data, "w3", windowed: true, [.. phone, "--input", data.File("r1.txt"), "--record", data.File("r3.txt"), "--frames", windowFrames]);

        static string[] Moves(string path) => [.. File.ReadAllLines(path).Where(l => !l.StartsWith('#'))];
        Assert.Equal(Moves(data.File("by-hand.txt")), Moves(data.File("r1.txt"))); // the click and every pass were recorded
        Assert.Equal(File.ReadAllText(data.File("r1.txt")), File.ReadAllText(data.File("r2.txt")));
        Assert.Equal(File.ReadAllText(data.File("r1.txt")), File.ReadAllText(data.File("r3.txt")));
        Assert.Contains("HandleInterstitialClosed", played.Output, StringComparison.Ordinal);
        Assert.Equal(GameLines(played.Output), GameLines(headless.Output));
        Assert.Equal(GameLines(played.Output), GameLines(windowed.Output));
        Assert.Equal(File.ReadAllText(data.File("w1/prefs.json")), File.ReadAllText(data.File("h2/prefs.json")));
        Assert.Equal(File.ReadAllText(data.File("w1/prefs.json")), File.ReadAllText(data.File("w3/prefs.json")));
    }

    [Fact]
    public void The_window_reopens_at_its_saved_size_centred_when_its_place_is_on_no_screen_and_a_given_size_is_not_remembered()
    {
        using var data = new TempFolder();
        string file = data.File("window.json");
        RunWindowed(data, "--frames", "20", "--mute", "--window-size", "540x960");
        Assert.False(File.Exists(file), "a window of a size given on the command line was remembered");

        File.WriteAllText(file, "{\"X\": 5000, \"Y\": 40, \"Width\": 450, \"Height\": 800, \"Fullscreen\": 0}");
        GameProcess.Result run = RunWindowed(data, "--frames", "20", "--mute", "--screenshot", data.File("shot.png"));
        Assert.Contains("the window's saved place (5000, 40) is on no screen now; it opens centred", run.Output, StringComparison.Ordinal);
        PngImage shot = PngImage.Read(data.File("shot.png"));
        Assert.Equal((450, 800), (shot.Width, shot.Height));
        // Saved where it opened as the game quit (centred on whatever screen this is: 415, 112 on the virtual one).
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        int Value(string key) => saved.RootElement.GetProperty(key).GetInt32();
        Assert.Equal((450, 800, 0), (Value("Width"), Value("Height"), Value("Fullscreen")));
        Assert.InRange(Value("X"), 0, 4999);
    }

    [Fact]
    public void The_window_shows_only_with_its_first_frame_and_that_frame_is_drawn_at_the_saved_size()
    {
        using var data = new TempFolder();
        // A saved size other than the one the window opens at before it is placed.
        File.WriteAllText(data.File("window.json"), "{\"X\": 60, \"Y\": 30, \"Width\": 500, \"Height\": 880, \"Fullscreen\": 0}");
        GameProcess.Result run = RunWindowed(data, "--frames", "3", "--mute");
        Assert.Contains("window shown with its first frame, drawn at 500 x 880", run.Output, StringComparison.Ordinal);
        // Shown once frame one is painted, and only then.
        string startUp = run.Output.Split('\n').Single(l => l.StartsWith("start-up, ms each step took:", StringComparison.Ordinal));
        Assert.True(startUp.IndexOf("frame one painted", StringComparison.Ordinal) < startUp.IndexOf("window shown", StringComparison.Ordinal), startUp);
    }

    /// <summary>
    /// Starts the game, waits for its first frame, and plays it with real key presses sent to its window by
    /// xdotool: the ring shown and moved on the menu, a run started with Space, the pause button rung and
    /// pressed with Enter, the ring shown on the pause card; then ends the run as a terminal would.
    /// </summary>
    private const string KeyPressScript = """
        set -u
        game=$1; data=$2; shift 2
        dotnet "$game" --data-dir "$data" "$@" > "$data/out.log" 2>&1 &
        pid=$!
        for i in $(seq 1 600); do
            grep -q "first frame shown" "$data/out.log" && break
            kill -0 $pid 2>/dev/null || break
            sleep 0.1
        done
        window=$(xdotool search --sync --name '^Vexlune$' | head -1)
        xdotool windowfocus --sync "$window"
        sleep 0.5
        xdotool key Tab; sleep 0.4
        xdotool key Tab; sleep 0.4
        xdotool key space; sleep 3
        # The pause button is the run's only button: every Tab once it can take the focus rings it.
        for i in 1 2 3; do xdotool key Tab; sleep 1; done
        xdotool key Return; sleep 1
        xdotool key Tab; sleep 1
        kill -TERM $pid
        wait $pid
        code=$?
        echo $code > "$data/exit-code"
        cat "$data/out.log"
        exit $code
        """;

    [Fact]
    public void Real_key_presses_ring_the_buttons_start_a_run_and_pause_it_and_the_recording_replays_them()
    {
        string? reason = GameProcess.KeyPressSkipReason();
        if (reason is not null)
            Assert.Skip(reason);
        using var data = new TempFolder();
        string folder = data.File("keys");
        Directory.CreateDirectory(folder);
        GameProcess.WriteReturningPlayer(folder);
        File.WriteAllText(data.File("keys.sh"), KeyPressScript);
        var env = new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = GameProcess.SilentAudioConfig(data.Path) };
        string[] window = ["--seed", "3", "--mute", "--window-size", "450x800"];
        GameProcess.Result played = GameProcess.RunScriptOnOwnScreen(data.File("keys.sh"),
            [folder, .. window, "--record", data.File("keys.txt"), "--screenshot", data.File("played.png")], env);
        // The script ends the game with SIGTERM, which saves the run and says so in the exit code. The game's
        // own code is read from the script: xvfb-run answers with its own when its clean-up stumbles.
        string code = File.Exists(Path.Combine(folder, "exit-code")) ? File.ReadAllText(Path.Combine(folder, "exit-code")).Trim() : "none";
        Assert.True(code == ExitCodes.EndedBySignal(15).ToString(CultureInfo.InvariantCulture), $"exit code {code} (xvfb-run's {played.ExitCode}):\n{played.Output}");
        Assert.Contains("From Pause", played.Output, StringComparison.Ordinal); // Enter pressed the pause button

        string[] moves = [.. File.ReadAllLines(data.File("keys.txt")).Where(l => !l.StartsWith('#') && !l.Contains(" time ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1])];
        Assert.Equal(["focus-next", "focus-next", "down", "up", "focus-next", "focus-next", "focus-next", "submit", "focus-next"], moves);

        // The ring sits round "Resume": white just above the button's top edge, over the middle.
        PngImage shot = PngImage.Read(data.File("played.png"));
        Assert.Equal((450, 800), (shot.Width, shot.Height));
        bool ringAbove = Enumerable.Range(300, 18).Any(y => shot[225, y] is { Item1: > 220, Item2: > 220, Item3: > 220 });
        Assert.True(ringAbove, "no focus ring above the Resume button");

        // Replayed from what was recorded, the same frames draw the same last picture.
        int frames = File.ReadAllLines(data.File("keys.txt")).Count(l => l.Contains(" time ", StringComparison.Ordinal));
        string again = data.File("again");
        Directory.CreateDirectory(again);
        File.Copy(Path.Combine(folder, "prefs.json"), Path.Combine(again, "prefs.json"));
        GameProcess.Result replayed = GameProcess.Run([.. window, "--data-dir", again, "--input", data.File("keys.txt"),
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", data.File("again.png")], windowed: true, env);
        Assert.True(replayed.ExitCode == 0, $"exit code {replayed.ExitCode}:\n{replayed.Output}");
        Assert.True(shot.SamePixels(PngImage.Read(data.File("again.png"))), "the replay drew a different last frame");
    }

    /// <summary>Runs the game with a data folder of its own under <paramref name="data"/>, for a returning player.</summary>
    private static GameProcess.Result RunIn(TempFolder data, string name, bool windowed, string[] args)
    {
        string folder = data.File(name);
        Directory.CreateDirectory(folder);
        GameProcess.WriteReturningPlayer(folder);
        var env = new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = GameProcess.SilentAudioConfig(data.Path) };
        GameProcess.Result run = GameProcess.Run([.. args, windowed ? "--window-size" : "--headless", .. windowed ? ["540x960"] : Array.Empty<string>(), "--data-dir", folder], windowed, env);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        return run;
    }

    /// <summary>The game's own log lines: without those that only say how the run was hosted.</summary>
    private static string[] GameLines(string output)
    {
        // The host's own lines, which say how this machine ran the frames (timings, the limiter taking over
        // from a vsync the driver ignores), not what the game did in them.
        string[] hosting = ["Vexlune starting", "mouse presses", "font ", "replaying input", "the input script ended", "first frame shown", "window shown with its first frame", "vsync does not hold frames"];
        return [.. output.Split('\n').Where(l => !hosting.Any(h => l.Contains(h, StringComparison.Ordinal)))];
    }

    [Fact]
    public void Without_an_audio_device_the_game_plays_silent_after_one_line()
    {
        using var data = new TempFolder();
        string? reason = GameProcess.WindowedSkipReason();
        if (reason is not null)
            Assert.Skip(reason);
        string broken = data.File("alsa-none.conf");
        File.WriteAllText(broken, "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        // As a player starts it: the window prints its warnings and errors only, the log file keeps every line.
        GameProcess.Result run = GameProcess.Run(["--frames", "20", "--data-dir", data.Path], windowed: true,
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = broken, ["PULSE_SERVER"] = "unix:/nonexistent", ["JACK_NO_START_SERVER"] = "1" },
            verbose: false);
        Assert.True(run.ExitCode == 0, run.Output);
        string[] lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l == "warning: " + RaylibAudioBackend.NoDeviceMessage);
        // Neither the sound library's nor ALSA's own lines about each device it tried.
        Assert.DoesNotContain(lines, l => l.Contains("raylib: AUDIO", StringComparison.Ordinal) || l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.True(l.StartsWith("warning: ", StringComparison.Ordinal) || l.StartsWith("error: ", StringComparison.Ordinal), l));
        string log = File.ReadAllText(Path.Combine(data.Path, "vexlune.log"));
        Assert.Contains(" INFO  " + RaylibHost.FirstFrameShownStep, log, StringComparison.Ordinal);
        Assert.Contains(" WARN  " + RaylibAudioBackend.NoDeviceMessage, log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_launch_shows_frame_one_as_the_first_did_from_the_sprites_the_first_kept()
    {
        using var data = new TempFolder();
        GameProcess.WriteReturningPlayer(data.Path);
        string[] args = ["--frames", "1", "--frame-time", "0.016666666666666666", "--seed", "5", "--window-size", "540x960", "--mute"];
        GameProcess.Result first = RunWindowed(data, [.. args, "--screenshot", data.File("first.png")]);
        string kept = Path.Combine(data.Path, "sprites");
        Assert.True(Directory.Exists(kept) && Directory.GetFiles(kept).Length >= 10, "the first launch kept no sprites");
        GameProcess.Result second = RunWindowed(data, [.. args, "--screenshot", data.File("second.png")]);

        PngImage a = PngImage.Read(data.File("first.png")), b = PngImage.Read(data.File("second.png"));
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
                Assert.True(a[x, y] == b[x, y], $"frame one differs at {x},{y}: {a[x, y]} first, {b[x, y]} from the kept sprites");
        }
        Assert.True(DistinctColours(a, 0, a.Width, 0, a.Height) >= 16, "frame one looks blank");
        foreach (GameProcess.Result run in new[] { first, second })
        {
            Assert.Contains("first frame shown", run.Output, StringComparison.Ordinal);
            Assert.Contains("start-up, ms each step took: ", run.Output, StringComparison.Ordinal);
            // The window system's button events are still found in raylib's library, read in pieces.
            if (OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture == System.Runtime.InteropServices.Architecture.X64)
                Assert.Contains("mouse presses and releases come from the window system", run.Output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_first_scenes_music_reaches_the_device_within_the_first_frames()
    {
        string? reason = GameProcess.WindowedSkipReason();
        if (reason is not null)
            Assert.Skip(reason);
        using var data = new TempFolder();
        // The device opens on a worker while the window opens: the music the first scene starts must not be lost.
        (GameProcess.Result run, byte[] heard) = GameProcess.RunHeard(data.Path, ["--frames", "12"]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain(RaylibAudioBackend.NoDeviceMessage, run.Output, StringComparison.Ordinal);
        ReadOnlySpan<float> frames = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(heard.AsSpan(44));
        float loudest = 0f;
        foreach (float sample in frames)
            loudest = MathF.Max(loudest, MathF.Abs(sample));
        Assert.True(loudest > 0.01f, $"the music never reached the device (loudest sample {loudest})");
    }
}
