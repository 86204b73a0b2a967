/*
 * Tests the text format that scripts a game's input, in both directions. InputScript parses lines
 * into entries and hands them out frame by frame through Apply, while InputRecorder writes the
 * same format from live events. The last test joins the two: Play runs an engine with a probe that
 * is sensitive to input, random numbers and frame lengths, first recording a made-up session and
 * then replaying its text. The replay must reach exactly the same value, which needs the same seed
 * and every frame's recorded length.
 */
using System.Numerics;
using Vexlune.Desktop.Tests.Support;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Scene;

namespace Vexlune.Desktop.Tests;

public class InputScriptTests
{
    /// <summary>
    /// Points are checked against this size, and a down without a point lands on its centre, (360,
    /// 640).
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

        // Nine lines carry an action; the comment line and the blank one make no entries, though
        // errors still count them as lines.
        Assert.Equal(9, script.Entries.Count);
        Assert.Equal(60, script.LastFrame);
        ScriptedInput press = script.Entries[0];
        // A down without a point also bypasses the UI, so it reaches the field even when a button
        // covers the centre. With a point it does so only when the line ends in field.
        Assert.Equal((10L, InputAction.Down, Canvas / 2, true), (press.Frame, press.Event.Action, press.Event.Position, press.Event.BypassesUi));
        Assert.Equal(new InputEvent(InputAction.Up, Canvas / 2), script.Entries[1].Event);
        Assert.Equal(new InputEvent(InputAction.Down, new Vector2(100.5f, 1200)), script.Entries[2].Event);
        Assert.Equal(InputAction.Move, script.Entries[3].Event.Action);
        Assert.Equal((ScriptedInputKind.FrameTime, 0.02), (script.Entries[5].Kind, script.Entries[5].Seconds));
        // X = 0 is the canvas's very edge and still accepted.
        Assert.Equal(new InputEvent(InputAction.Down, new Vector2(0, 640), BypassesUi: true), script.Entries[6].Event);
        Assert.Equal(InputAction.Back, script.Entries[8].Event.Action);
    }

    /// <summary>
    /// Each case gives the script, the line the error must name, counted from 1 with comments and
    /// blanks included, and a piece of the message.
    /// </summary>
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
    [InlineData("7", 1, "needs a frame and an action")]
    [InlineData("0 down 1 2 3", 1, "too many words")]
    [InlineData("0 down 1 2\n1 up 1 2 field", 2, "only a down can press the field")]
    public void Errors_name_the_line_and_the_problem(string text, int line, string problem)
    {
        var error = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, Canvas));
        Assert.Equal(line, error.Line);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
        Assert.StartsWith($"line {line}: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_cancel_lets_a_new_press_start_and_applying_hands_each_frame_its_lines()
    {
        // Without the cancel, the second down would be refused as already held.
        InputScript script = InputScript.Parse("2 down\n3 cancel\n3 down 1 1\n3 time 0.5\n9 up", Canvas);
        var sink = new RecordingSink();
        int cursor = 0;
        var times = new List<double?>();
        // Frames have to be applied in rising order with the same cursor, which remembers the next
        // entry to hand out. Frames without lines deliver nothing and return null, so only frame 3
        // yields a time.
        for (long frame = 0; frame < 12; frame++)
            times.Add(script.Apply(frame, ref cursor, sink));
        // The star marks the press that bypasses the UI, here the one written without a point.
        Assert.Equal("down* cancel down up", sink.Describe());
        Assert.Equal(0.5, times[3]);
        Assert.Single(times, t => t is not null);
    }

    [Fact]
    public void A_recording_reads_back_bit_for_bit()
    {
        var text = new StringWriter();
        var recorder = new InputRecorder(text, Canvas, "seed 9");
        // A third has no finite decimal form, so the recorder must write enough digits for the
        // parser to get the identical float back.
        recorder.Event(0, new InputEvent(InputAction.Down, new Vector2(1f / 3f, 1279.99f)));
        recorder.Event(0, new InputEvent(InputAction.Move, new Vector2(0.1f, 0.2f)));
        recorder.FrameTime(0, 1.0 / 61.3);
        recorder.Cancel(1);
        recorder.Event(1, new InputEvent(InputAction.Down, Canvas / 2, BypassesUi: true));
        recorder.FrameTime(1, 0.016666666666666666);
        recorder.Event(2, new InputEvent(InputAction.Up, new Vector2(7, 8)));
        recorder.Event(2, new InputEvent(InputAction.Back, Canvas / 2));
        // A bypassing press away from the centre needs both its point and the field mark in the
        // text; the one at the centre above covers the other case.
        recorder.Event(3, new InputEvent(InputAction.Down, new Vector2(0, 5), BypassesUi: true));
        recorder.Flush();

        InputScript back = InputScript.Parse(text.ToString(), Canvas);
        Assert.Equal(new Vector2(1f / 3f, 1279.99f), back.Entries[0].Event.Position);
        Assert.Equal(1.0 / 61.3, back.Entries[2].Seconds);
        Assert.Equal(ScriptedInputKind.Cancel, back.Entries[3].Kind);
        Assert.True(back.Entries[4].Event.BypassesUi);
        Assert.Equal(new InputEvent(InputAction.Down, new Vector2(0, 5), BypassesUi: true), back.Entries[8].Event);
        // Entries keep the order they were recorded in, within a frame too.
        Assert.Equal([0L, 0, 0, 1, 1, 1, 2, 2, 3], back.Entries.Select(e => e.Frame));
    }

    /// <summary>Its state depends on the random, on when presses land and on every frame's length.</summary>
    private sealed class Sensitive : Component
    {
        public double Value;

        protected override void OnFrame()
        {
            // The growth factor makes older contributions weigh more, so the same events or frame
            // lengths in another order end in a different value.
            Value = Value * 1.0001 + Clock.FrameTime;
            if (Input.Pressed)
                Value += Random.Value() * Input.Position.X;
            if (Input.Released)
                Value -= Random.Range(0, 1000) * Input.Position.Y;
        }
    }

    /// <summary>Runs frames; <paramref name="drive"/> delivers a frame's input and returns its length.</summary>
    private static double Play(int seed, Func<long, InputRelay, double> drive, InputRecorder? recorder, int frames)
    {
        using var host = new HeadlessHost(new Platform.EngineOptions { Seed = seed });
        var probe = new Sensitive();
        host.Engine.Scenes.Register("s", e => e.CreateObject("probe").Add(probe));
        host.Engine.Scenes.LoadNow(0);
        var relay = new InputRelay(host.Engine.Input, recorder);
        for (long frame = 0; frame < frames; frame++)
        {
            // Set before the input is delivered, so that recorded events carry this frame's
            // number. The length has to be known before the step uses it, and FrameRan then passes
            // it on for the recording.
            relay.Frame = frame;
            double seconds = drive(frame, relay);
            host.SetFrameTime(frame, seconds);
            host.Step();
            relay.FrameRan(seconds);
        }
        return probe.Value;
    }

    [Fact]
    public void A_recorded_run_replays_exactly_with_the_same_seed()
    {
        var text = new StringWriter();
        var recorder = new InputRecorder(text, Canvas);
        // Seeded so that the session is the same on each run. The replay never touches it and gets
        // everything from the text.
        var jitter = new Random(42);
        double original = Play(7, (frame, relay) =>
        {
            // Presses come at frames 5, 42, 79 and so on, releases 15 frames later.
            if (frame % 37 == 5)
                relay.Deliver(new InputEvent(InputAction.Down, new Vector2(jitter.Next(720), jitter.Next(1280))));
            if (frame % 37 == 20)
            {
                // a press and release inside one frame, as a quick tap brings them
                relay.Deliver(new InputEvent(InputAction.Up, new Vector2(3, 4)));
                relay.Deliver(new InputEvent(InputAction.Down, Vector2.One, BypassesUi: true));
                relay.Deliver(new InputEvent(InputAction.Up, Vector2.One));
            }
            // Frame 150 lies between the release at 131 and the press at 153, so this cancel comes
            // while nothing is held.
            if (frame == 150)
                relay.CancelPress();
            return 1.0 / 60 + jitter.NextDouble() * 0.01; // a real window's frame times wander
        }, recorder, 300);
        recorder.Flush();

        InputScript script = InputScript.Parse(text.ToString(), new Vector2(720, 1280));
        int cursor = 0;
        // A frame without a recorded length stops the replay at once, instead of letting it drift
        // with a guessed one.
        double replay = Play(7, (frame, relay) =>
            script.Apply(frame, ref cursor, relay) ?? throw new InvalidOperationException($"frame {frame} has no time"), null, 300);
        // Exact equality of doubles, with no tolerance: one wrong last digit in a frame time would
        // show.
        Assert.Equal(original, replay);

        int otherCursor = 0;
        // A new cursor, since the first has reached the end. The different result proves that the
        // random numbers do reach the probe, so the equality above means something.
        double otherSeed = Play(8, (frame, relay) => script.Apply(frame, ref otherCursor, relay)!.Value, null, 300);
        Assert.NotEqual(original, otherSeed);
    }
}
