/*
 * Covers the text form of input: InputScript parses lines of frame, action and optional point, and
 * hands them to a sink frame by frame, while InputRecorder writes such lines from live input. The
 * caller owns the cursor into the entries and passes it by reference, so frames have to be asked
 * for in rising order. Most tests parse a short text and look at the entries or at what a
 * RecordingSink saw. The last one joins both halves: a run recorded in a headless host is replayed
 * from its text and must end in exactly the same state.
 */
using System.Numerics;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Tests;

public class InputScriptTests
{
    /// <summary>
    /// The size that parsing checks points against, edges included, and whose middle (360, 640)
    /// stands in for a point left out.
    /// </summary>
    private static readonly Vector2 Canvas = new(720, 1280);

    [Fact]
    public void Lines_read_with_comments_defaults_and_frame_times()
    {
        InputScript script = InputScript.Parse("""
            # warm up, then a tap on the field and a press on a button
            10 down            # the centre of the field
            12 up
            40 down 100.5 1200
            40 move 110 1190
            45 up 110 1190

            45 time 0.02
            50 down 0 640 field # a click on the bar left of the field
            51 up 0 640
            60 back
            """, Canvas);

        // Comment lines and the blank line yield no entry, so eleven lines of text give nine
        // entries.
        Assert.Equal(9, script.Entries.Count);
        Assert.Equal(60, script.LastFrame);
        ScriptedInput press = script.Entries[0];
        // A down with no point takes the centre and goes to the field past the buttons. The up
        // without a point takes the same centre but carries no such flag, which the whole-event
        // comparison below it checks.
        Assert.Equal((10L, InputAction.Down, Canvas / 2, true), (press.Frame, press.Event.Action, press.Event.Position, press.Event.BypassesUi));
        Assert.Equal(new InputEvent(InputAction.Up, Canvas / 2), script.Entries[1].Event);
        Assert.Equal(new InputEvent(InputAction.Down, new Vector2(100.5f, 1200)), script.Entries[2].Event);
        Assert.Equal(InputAction.Move, script.Entries[3].Event.Action);
        Assert.Equal((ScriptedInputKind.FrameTime, 0.02), (script.Entries[5].Kind, script.Entries[5].Seconds));
        // An explicit point normally goes through the buttons; the word field is what sets
        // BypassesUi here. X = 0 still counts as on the canvas.
        Assert.Equal(new InputEvent(InputAction.Down, new Vector2(0, 640), BypassesUi: true), script.Entries[6].Event);
        Assert.Equal(InputAction.Back, script.Entries[8].Event.Action);
    }

    [Theory]
    [InlineData("0 down\n1 jump", 2, "unknown action 'jump'")]
    [InlineData("-1 down", 1, "not a whole number")]
    [InlineData("x down", 1, "not a whole number")]
    [InlineData("5 down\n3 up", 2, "frame 3 comes after frame 5")]
    [InlineData("# c\n\n0 down 10", 3, "both X and Y")]
    [InlineData("0 down 10 abc", 1, "Y 'abc' is not a number")]
    [InlineData("0 down 800 10", 1, "outside the 720x1280 canvas")]
    [InlineData("0 down\n1 down", 2, "already held (since line 1)")]
    [InlineData("0 up", 1, "not held")]
    [InlineData("0 back 1 2", 1, "back takes no point")]
    [InlineData("0 move", 1, "a point X Y is needed")]
    [InlineData("0 time 0", 1, "not a positive number")]
    [InlineData("0 time 0.1\n0 time 0.2", 2, "already has a time")]
    [InlineData("0 advert", 1, "advert needs one number of seconds")]
    [InlineData("0 advert -1", 1, "the advert's pass time '-1' is not a positive number")]
    [InlineData("0 time 0.1\n0 advert 0.1", 2, "frame 0 already ran")]
    [InlineData("7", 1, "needs a frame and an action")]
    [InlineData("0 down 1 2 3", 1, "too many words")]
    [InlineData("0 down 1 2\n1 up 1 2 field", 2, "only a down can press the field")]
    [InlineData("0 submit 1 2", 1, "submit takes no point")]
    [InlineData("0 focus-next 5", 1, "focus-next takes no point")]
    [InlineData("0 focus-sideways", 1, "unknown action 'focus-sideways' (expected down, up, move, back, cancel, time, advert, focus-next, focus-previous, focus-up, focus-down, focus-left, focus-right, submit)")]
    public void Errors_name_the_line_and_the_problem(string text, int line, string problem)
    {
        var error = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, Canvas));
        Assert.Equal(line, error.Line);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        Assert.StartsWith($"line {line}: ", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    // A pointer clamped to the canvas lands exactly on its edges and corners; those points must replay.
    [InlineData(0f, 0f, true)]
    [InlineData(720f, 1280f, true)]
    [InlineData(720f, 0f, true)]
    [InlineData(0f, 1280f, true)]
    [InlineData(720f, 640f, true)]
    [InlineData(360f, 1280f, true)]
    [InlineData(720.01f, 640f, false)]
    [InlineData(360f, 1280.01f, false)]
    [InlineData(-0.01f, 640f, false)]
    [InlineData(360f, -0.01f, false)]
    public void A_point_on_the_canvas_edge_is_read_and_one_just_beyond_it_refused(float x, float y, bool read)
    {
        // The invariant culture keeps the decimal point, as a culture with decimal commas would
        // write 720,01 and fail for a different reason.
        string line = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"3 down {x} {y}");
        if (read)
            Assert.Equal(new Vector2(x, y), InputScript.Parse(line, Canvas).Entries[0].Event.Position);
        else
            Assert.Contains("outside the 720x1280 canvas", Assert.Throws<InputScriptException>(() => InputScript.Parse(line, Canvas)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_cancel_lets_a_new_press_start_and_applying_hands_each_frame_its_lines()
    {
        // Parsing tracks the held press, so without the cancel the second down would be refused as
        // already held. After it, the up on frame 9 ends the second press.
        InputScript script = InputScript.Parse("2 down\n3 cancel\n3 down 1 1\n3 time 0.5\n9 up", Canvas);
        var sink = new RecordingSink();
        int cursor = 0;
        var times = new List<double?>();
        // Runs past the last line, on frame 9, to show that an exhausted script keeps returning
        // null. The cursor moves on with each call, so no line is delivered twice.
        for (long frame = 0; frame < 12; frame++)
            times.Add(script.Apply(frame, ref cursor, sink));
        Assert.Equal("down* cancel down up", sink.Describe());
        Assert.Equal(0.5, times[3]);
        Assert.Single(times, t => t is not null);
    }

    [Fact]
    public void Passes_an_advert_covered_hand_over_their_own_lines_one_pass_at_a_time()
    {
        // Each advert line closes one covered pass: the lines before it belong to that pass, and
        // its number is the pass's length. Frame 5 thus has two covered passes, then its own up
        // and time.
        InputScript script = InputScript.Parse("5 back\n5 advert 0.02\n5 down 1 1\n5 advert 0.03\n5 up 1 1\n5 time 0.1\n6 advert 0.04", Canvas);
        var sink = new RecordingSink();
        int cursor = 0;
        Assert.Null(script.ApplyCovered(4, ref cursor, sink)); // nothing covered frame 4
        Assert.True(script.CoveredPassNext(5, cursor));
        // The first call delivers back and stops at the first advert, returning 0.02; the second
        // delivers down and returns 0.03. The third finds no further advert in frame 5, so it
        // returns null and leaves the up for Apply.
        Assert.Equal(0.02, script.ApplyCovered(5, ref cursor, sink));
        Assert.Equal(0.03, script.ApplyCovered(5, ref cursor, sink));
        Assert.Null(script.ApplyCovered(5, ref cursor, sink));
        Assert.Equal("back down", sink.Describe());
        Assert.False(script.CoveredPassNext(5, cursor)); // the frame's own lines come next
        Assert.Equal(0.1, script.Apply(5, ref cursor, sink));
        Assert.Equal("back down up", sink.Describe());
        // A pass the replay never met is not handed to the frame as its time.
        Assert.Null(script.Apply(6, ref cursor, sink));
    }

    [Fact]
    public void A_recording_reads_back_bit_for_bit()
    {
        var text = new StringWriter();
        var recorder = new InputRecorder(text, Canvas, "seed 9");
        // A third has no exact decimal form, so the number must be written with enough digits to
        // parse to the same float.
        recorder.Event(0, new InputEvent(InputAction.Down, new Vector2(1f / 3f, 1279.99f)));
        recorder.Event(0, new InputEvent(InputAction.Move, new Vector2(0.1f, 0.2f)));
        recorder.FrameTime(0, 1.0 / 61.3);
        // The press of frame 0 is still held, so without this cancel the down that follows would
        // make the recording unreadable.
        recorder.Cancel(1);
        recorder.Event(1, new InputEvent(InputAction.Down, Canvas / 2, BypassesUi: true));
        recorder.FrameTime(1, 0.016666666666666666);
        recorder.Event(2, new InputEvent(InputAction.Up, new Vector2(7, 8)));
        // The event carries a point, but a back line may not have one, so the recorder has to
        // leave it out for the text to parse.
        recorder.Event(2, new InputEvent(InputAction.Back, Canvas / 2));
        recorder.Event(3, new InputEvent(InputAction.Down, new Vector2(0, 5), BypassesUi: true));
        recorder.Covered(3, 1.0 / 59.7);
        recorder.Flush();

        InputScript back = InputScript.Parse(text.ToString(), Canvas);
        Assert.Equal(new Vector2(1f / 3f, 1279.99f), back.Entries[0].Event.Position);
        Assert.Equal(1.0 / 61.3, back.Entries[2].Seconds);
        Assert.Equal(ScriptedInputKind.Cancel, back.Entries[3].Kind);
        Assert.True(back.Entries[4].Event.BypassesUi);
        Assert.Equal(new InputEvent(InputAction.Down, new Vector2(0, 5), BypassesUi: true), back.Entries[8].Event);
        Assert.Equal((ScriptedInputKind.Covered, 1.0 / 59.7), (back.Entries[9].Kind, back.Entries[9].Seconds));
        // Three entries each for frames 0 and 1, two each for frames 2 and 3. The "seed 9" note
        // given to the recorder adds none.
        Assert.Equal([0L, 0, 0, 1, 1, 1, 2, 2, 3, 3], back.Entries.Select(e => e.Frame));
    }

    [Theory]
    [InlineData("focus-next", InputAction.FocusNext)]
    [InlineData("focus-previous", InputAction.FocusPrevious)]
    [InlineData("focus-up", InputAction.FocusUp)]
    [InlineData("focus-down", InputAction.FocusDown)]
    [InlineData("focus-left", InputAction.FocusLeft)]
    [InlineData("Focus-Right", InputAction.FocusRight)] // words are read in any case, as the others are
    [InlineData("submit", InputAction.Submit)]
    public void A_navigation_command_has_its_own_word_and_records_back_to_it(string word, InputAction command)
    {
        // Between a press and its release too: a command takes no part in the press.
        InputScript script = InputScript.Parse($"4 down\n5 {word}\n6 up", Canvas);
        Assert.Equal(command, script.Entries[1].Event.Action);
        var sink = new RecordingSink();
        int cursor = 0;
        for (long frame = 0; frame < 7; frame++)
            script.Apply(frame, ref cursor, sink);
        // The sink names commands by their enum member in lower case, so focus-next in the script
        // shows as focusnext here.
        Assert.Equal($"down* {command.ToString().ToLowerInvariant()} up", sink.Describe());

        var text = new StringWriter();
        new InputRecorder(text, Canvas).Event(5, script.Entries[1].Event);
        // Nothing is flushed before the text is read, so the event must reach the writer at once.
        // The line has to end in a bare \n, and in lower case even when the script said
        // Focus-Right.
        Assert.EndsWith($"\n5 {word.ToLowerInvariant()}\n", text.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_file_is_read_line_by_line_whatever_its_line_ends_and_byte_order_mark()
    {
        using var data = new TempFolder();
        // The mark is written as a character and the encoder is told to add none, so the file
        // starts with exactly one. It must not become part of the first frame number.
        File.WriteAllText(data.File("s.txt"), "\uFEFF10 down\r\n12 up\r\n# the end, with no line break\n20 back", new System.Text.UTF8Encoding(false));
        InputScript script = InputScript.Load(data.File("s.txt"), Canvas);
        Assert.Equal([10L, 12, 20], script.Entries.Select(e => e.Frame));
        Assert.Equal(InputAction.Back, script.Entries[2].Event.Action);
    }

    /// <summary>
    /// The kinds of path that Load must refuse; the test below sets each one up in its switch,
    /// except Missing, which needs only a path where nothing was created.
    /// </summary>
    public enum BadPath
    {
        Missing,
        Folder,
        EndlessLine,
        TooLarge,
        NamedPipe,
        Device,
    }

    [Theory]
    [InlineData(BadPath.Missing, "no such file")]
    [InlineData(BadPath.Folder, "is a folder, not a script file")]
    [InlineData(BadPath.EndlessLine, "line 2: the line is longer than 4096 characters")]
    [InlineData(BadPath.TooLarge, "is 268435457 bytes, more than the 256 MB a script may be")]
    [InlineData(BadPath.NamedPipe, "is not a regular file")]
    [InlineData(BadPath.Device, "is not a regular file")]
    public void Only_a_regular_file_of_a_sane_size_is_read_as_a_script(BadPath kind, string problem)
    {
        // The pattern covers both kinds before the && applies, so the other four cases run on
        // every system.
        Assert.SkipWhen(kind is BadPath.NamedPipe or BadPath.Device && !OperatingSystem.IsLinux(), "named pipes and /dev/zero are Linux's");
        using var data = new TempFolder();
        string path = data.File("script.txt");
        switch (kind)
        {
            case BadPath.Folder:
                Directory.CreateDirectory(path);
                break;
            // The second line has 5000 digits and no line end, so reading must give up at the
            // length limit instead of gathering the whole line.
            case BadPath.EndlessLine:
                File.WriteAllText(path, "0 down\n" + new string('1', 5000));
                break;
            // One byte over the limit: 256 × 1024 × 1024 is 268435456.
            case BadPath.TooLarge:
                // A sparse file: its size is refused before a byte of it is read.
                using (var big = new FileStream(path, FileMode.CreateNew))
                    big.SetLength(InputScript.MaxScriptBytes + 1);
                break;
            // The pipe is reached through a link, so the check has to judge what the link points
            // to and not the link itself.
            case BadPath.NamedPipe:
                // Opening a pipe waits for a writer: a check that opened it first would hang here.
                File.CreateSymbolicLink(data.File("link"), NamedPipe.Make(data.File("fifo")));
                path = data.File("link");
                break;
            // Reading /dev/zero yields bytes without end and no line break, so it has to be
            // refused by its kind.
            case BadPath.Device:
                path = "/dev/zero";
                break;
        }

        InputScriptException error = Assert.Throws<InputScriptException>(() => InputScript.Load(path, Canvas));
        Assert.StartsWith(problem, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_paths_to_one_file_are_the_same_and_two_files_are_not()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("a.txt"), "0 down\n");
        File.WriteAllText(data.File("b.txt"), "0 down\n");
        // The folder has to exist, because Linux resolves "sub/.." by walking through it.
        Directory.CreateDirectory(data.File("sub"));
        File.CreateSymbolicLink(data.File("link.txt"), data.File("a.txt"));

        Assert.True(FileFacts.Same(data.File("a.txt"), data.File("sub/../a.txt")));
        Assert.True(FileFacts.Same(data.File("link.txt"), data.File("a.txt")));
        // Both files hold the same text, so comparing contents would wrongly call them one file. A
        // missing file gives false and no exception.
        Assert.False(FileFacts.Same(data.File("a.txt"), data.File("b.txt")));
        Assert.False(FileFacts.Same(data.File("a.txt"), data.File("missing.txt")));
    }

    [Fact]
    public void A_recording_never_makes_the_folder_it_is_asked_to_write_in()
    {
        using var data = new TempFolder();
        string path = data.File("not/there/run.txt");
        var error = Assert.Throws<DirectoryNotFoundException>(() => InputRecorder.Create(path, Canvas));
        Assert.Contains("does not exist", error.Message, StringComparison.Ordinal);
        // Looks at the outermost missing folder, so a partly created path would be noticed too.
        Assert.False(Directory.Exists(data.File("not")));
    }

    // One frame fails first when the file is closed, ten thousand while lines are written.
    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(10_000, false)]
    public void A_recording_on_a_full_disk_says_so_once_and_never_throws_into_the_game(int frames, bool flushBeforeClosing)
    {
        // Opening /dev/full succeeds and only writing to it fails, which lets Create return a
        // recorder that breaks later.
        Assert.SkipUnless(File.Exists("/dev/full"), "needs /dev/full, a device that is always full");
        var errors = new StringWriter();
        var recorder = InputRecorder.Create("/dev/full", Canvas, "seed 3", errors);
        for (long frame = 0; frame < frames; frame++)
        {
            recorder.Event(frame, new InputEvent(InputAction.Down, new Vector2(1, 2)));
            recorder.FrameTime(frame, 1.0 / 60);
        }
        if (flushBeforeClosing)
            recorder.Flush();
        recorder.Dispose();
        // A second Dispose must neither throw nor report the failure again, hence the single line
        // expected below.
        recorder.Dispose();

        Assert.True(recorder.Failed);
        string[] lines = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("the recording /dev/full stopped: ", lines[0], StringComparison.Ordinal);
    }

    /// <summary>Its state depends on the random, on when presses land and on every frame's length.</summary>
    private sealed class Sensitive : Component
    {
        /// <summary>
        /// Read by Play after the last frame, as the one number that sums up the whole run.
        /// </summary>
        public double Value;

        protected override void OnFrame()
        {
            // The factor makes the order of frame lengths count: from zero, 0.01 then 0.02 gives
            // 0.030001, but 0.02 then 0.01 gives 0.030002.
            Value = Value * 1.0001 + Clock.FrameTime;
            if (Input.Pressed)
                Value += Random.Value() * Input.Position.X;
            // Tested apart from Pressed, since a quick tap can bring both in one frame. Each draws
            // from the random, so a press or release that went missing would also shift the later
            // draws.
            if (Input.Released)
                Value -= Random.Range(0, 1000) * Input.Position.Y;
        }
    }

    /// <summary>Runs frames; <paramref name="drive"/> delivers a frame's input and returns its length.</summary>
    private static double Play(int seed, Func<long, IInputSink, double> drive, InputRecorder? recorder, int frames)
    {
        // A recorder is passed only for the run being recorded; replays pass null and are driven
        // by the script alone.
        using var host = new HeadlessHost(new Platform.EngineOptions { Seed = seed }, host: new HostOptions { Recorder = recorder });
        var probe = new Sensitive();
        host.Engine.Scenes.Register("s", e => e.CreateObject("probe").Add(probe));
        host.Engine.Scenes.LoadNow(0);
        for (long frame = 0; frame < frames; frame++)
        {
            // The loop's number picks the script's lines, so it must stay in step with the host's
            // own frame count.
            Assert.Equal(frame, host.Frame);
            // Input and frame length must both be in place before Step, which runs the frame that
            // uses them.
            host.FrameTime = drive(frame, host.Input);
            host.Step();
        }
        return probe.Value;
    }

    [Fact]
    public void A_recorded_run_replays_exactly_with_the_same_seed()
    {
        var text = new StringWriter();
        var recorder = new InputRecorder(text, Canvas);
        // Makes up the positions and frame lengths of the first run only. Replays must get them
        // from the text, and the fixed seed keeps the test repeatable.
        var jitter = new Random(42);
        double original = Play(7, (frame, relay) =>
        {
            // Presses go down on frames 5, 42, 79 and so on, and come up 15 frames later; the last
            // release is on frame 279, inside the 300 frames.
            if (frame % 37 == 5)
                relay.Deliver(new InputEvent(InputAction.Down, new Vector2(jitter.Next(720), jitter.Next(1280))));
            if (frame % 37 == 20)
            {
                // a press and release inside one frame, as a quick tap brings them
                relay.Deliver(new InputEvent(InputAction.Up, new Vector2(3, 4)));
                relay.Deliver(new InputEvent(InputAction.Down, Vector2.One, BypassesUi: true));
                relay.Deliver(new InputEvent(InputAction.Up, Vector2.One));
            }
            if (frame == 150)
                relay.CancelPress();
            return 1.0 / 60 + jitter.NextDouble() * 0.01; // a real window's frame times wander
        }, recorder, 300);
        recorder.Flush();

        InputScript script = InputScript.Parse(text.ToString(), new Vector2(720, 1280));
        int cursor = 0;
        // A frame without a recorded time throws, because falling back to some default length
        // would hide a gap in the recording.
        double replay = Play(7, (frame, relay) =>
            script.Apply(frame, ref cursor, relay) ?? throw new InvalidOperationException($"frame {frame} has no time"), null, 300);
        // Compared with no tolerance: one frame length off by its last bit could already change
        // the sum.
        Assert.Equal(original, replay);

        // The first cursor now stands at the end of the script, so this run needs its own. The
        // same input with seed 8 must end elsewhere, which proves that the probe really depends on
        // the random and that the equality above means something.
        int otherCursor = 0;
        double otherSeed = Play(8, (frame, relay) => script.Apply(frame, ref otherCursor, relay)!.Value, null, 300);
        Assert.NotEqual(original, otherSeed);
    }
}
