using System.Numerics;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Platform.Tests;

/// <summary>A gamepad's states, pass after pass, as the window reads them, and what reaches the game.</summary>
public class GamepadReaderTests
{
    private const GamepadButtons None = GamepadButtons.None;
    private const GamepadButtons South = GamepadButtons.South;

    private sealed class Pad
    {
        // Passes 1/32 s apart: a time on the clock never falls exactly on a repeat's moment.
        public const double Step = 1.0 / 32;

        public readonly RecordingSink Sink = new();
        public readonly UiEvents Ui;
        public readonly PointerTracker Tracker;
        public readonly GamepadReader Reader;
        public double Now;

        /// <param name="ui">The buttons' side, whose focus decides what the south button and repeats do; none shown unless given.</param>
        /// <param name="sink">Where the pad's input goes; a recording of it unless given.</param>
        public Pad(UiEvents? ui = null, IInputSink? sink = null)
        {
            Ui = ui ?? new UiEvents();
            Tracker = new PointerTracker(sink ?? Sink, new Vector2(720, 1280));
            Reader = new GamepadReader(Ui);
        }

        public void Pass(GamepadButtons held = None, float x = 0, float y = 0, bool connected = true, bool live = true)
        {
            Reader.Update(new GamepadState(connected, held, new Vector2(x, y)), Now, Tracker, live);
            Now += Step;
        }

        public void Unplugged() => Pass(connected: false);

        public string Seen => Sink.Describe();
    }

    [Fact]
    public void The_south_button_is_the_field_press_until_a_focus_is_on_its_way_and_then_presses_the_focus()
    {
        var pad = new Pad();
        pad.Pass();
        pad.Pass(South);
        pad.Pass(South);
        pad.Pass(South);
        Assert.Equal("down*", pad.Seen); // held over passes, it stays one press
        Assert.True(pad.Tracker.Held);
        pad.Pass();
        Assert.Equal("down* up*", pad.Seen);

        // A command on its way shows the focus first: the press goes to the focused button, and has no release.
        pad.Ui.Navigation.Enqueue(InputAction.FocusNext);
        pad.Pass(South);
        pad.Pass();
        Assert.Equal("down* up* submit", pad.Seen);
        Assert.False(pad.Tracker.Held);
    }

    [Fact]
    public void A_pad_unplugged_in_the_middle_of_a_field_press_drops_it_and_a_button_held_as_it_returns_presses_nothing()
    {
        var pad = new Pad();
        pad.Pass();
        pad.Pass(South);
        pad.Unplugged();
        Assert.Equal("down* cancel", pad.Seen); // never a release: the ball must not fly
        Assert.False(pad.Tracker.Held);
        pad.Unplugged();

        pad.Pass(South | GamepadButtons.East, x: 1f); // back with the button held, the stick pushed
        pad.Pass(South | GamepadButtons.East, x: 1f);
        pad.Pass();
        Assert.Equal("down* cancel", pad.Seen);
        pad.Pass(South);
        Assert.Equal("down* cancel down*", pad.Seen); // a fresh press counts

        // A pad that appears with a button already held starts nothing either.
        var late = new Pad();
        late.Pass(South);
        late.Pass();
        Assert.Equal("", late.Seen);
    }

    [Fact]
    public void A_press_another_device_holds_is_neither_taken_nor_ended_by_the_pad()
    {
        var pad = new Pad();
        pad.Pass();
        pad.Tracker.MouseDown(new Vector2(10, 10), onBars: false);
        pad.Pass(South);
        pad.Pass();
        pad.Pass(South);
        pad.Unplugged();
        Assert.True(pad.Tracker.Held);
        pad.Tracker.MouseUp(new Vector2(10, 10));
        Assert.Equal("down up", pad.Seen);
    }

    [Fact]
    public void East_back_and_start_are_the_back_key_once_a_press_and_two_at_once_are_one()
    {
        var pad = new Pad();
        pad.Pass();
        pad.Pass(GamepadButtons.East);
        pad.Pass(GamepadButtons.East);
        pad.Pass();
        pad.Pass(GamepadButtons.Back | GamepadButtons.Start);
        pad.Pass(GamepadButtons.Start);
        pad.Pass();
        pad.Pass(GamepadButtons.Start);
        Assert.Equal("back back back", pad.Seen);
    }

    [Theory]
    // The stick's x over passes 1/32 s apart, and the moves it makes: past the dead zone once, and only again
    // after it came back well inside it.
    [InlineData("0.45 0.55 0.35 0.55 0.25 0.55", "focusright focusright")]
    [InlineData("-0.6 0 -0.6", "focusleft focusleft")]
    [InlineData("0.6 -0.6", "focusright focusleft")] // flicked across inside one pass
    [InlineData("0.29 0.49 0.49 0", "")]
    [InlineData("NaN 0.6", "focusright")]
    [InlineData("0.5", "focusright")] // half the travel engages
    [InlineData("0.5 0.3 0.5", "focusright")] // and the edge of the dead zone still holds it
    [InlineData("0.5 0.299 0.5", "focusright focusright")]
    public void A_tilt_of_the_stick_moves_the_focus_once_with_a_dead_zone_that_does_not_chatter(string xs, string moves)
    {
        var pad = new Pad();
        pad.Pass();
        foreach (string x in xs.Split(' '))
            pad.Pass(x: float.Parse(x, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(moves, pad.Seen);
    }

    [Fact]
    public void A_diagonal_keeps_its_way_until_the_other_clearly_dominates()
    {
        var pad = new Pad();
        pad.Pass();
        pad.Pass(x: 0.7f, y: 0.1f);
        pad.Pass(x: 0.6f, y: 0.62f); // about even: still right
        Assert.Equal("focusright", pad.Seen);
        pad.Pass(x: 0.3f, y: 0.8f); // clearly down
        Assert.Equal("focusright focusdown", pad.Seen);
        pad.Pass(x: 0.0f, y: -0.9f); // up, passing the middle between passes
        Assert.Equal("focusright focusdown focusup", pad.Seen);
    }

    /// <summary>A headless game with a column of buttons, top to bottom "a", "b", "c".</summary>
    private static HeadlessHost Column()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("column", e =>
        {
            SceneObject canvas = e.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            foreach ((string name, float y) in new[] { ("a", 1000f), ("b", 700f), ("c", 400f) })
            {
                SceneObject button = e.CreateObject(name, canvas);
                var rect = button.AddComponent<UiRect>();
                rect.Anchor = Vector2.Zero;
                rect.Size = new Vector2(200, 100);
                rect.AnchoredPosition = new Vector2(360, y);
                button.AddComponent<UiButton>();
            }
        });
        host.Engine.Scenes.LoadNow(0);
        host.Step();
        return host;
    }

    [Fact]
    public void A_direction_held_repeats_after_a_delay_as_a_key_does_and_a_long_gap_moves_once()
    {
        using HeadlessHost host = Column();
        host.Navigate(InputAction.FocusNext);
        host.Step(); // a focus shows; the pad's moves below reach only the recording
        var pad = new Pad(host.Engine.Ui);
        pad.Pass();
        var moves = new List<int>();
        for (int i = 0; i < 30; i++)
        {
            int before = pad.Sink.Seen.Count;
            pad.Pass(GamepadButtons.Down);
            if (pad.Sink.Seen.Count > before)
                moves.Add(i);
        }
        // Once at once; again after 0.4 s (pass 13 is 0.406 s in), then every 0.15 s.
        Assert.Equal([0, 13, 18, 23, 28], moves);
        Assert.All(pad.Sink.Seen, e => Assert.Equal(InputAction.FocusDown, e!.Value.Action));

        pad.Now += 5; // the window was dragged for five seconds
        pad.Pass(GamepadButtons.Down);
        pad.Pass(GamepadButtons.Down);
        Assert.Equal(6, pad.Sink.Seen.Count);
    }

    [Fact]
    public void Held_past_the_last_button_the_focus_hides_once_and_stays_hidden_until_a_new_push()
    {
        using HeadlessHost host = Column();
        var pad = new Pad(host.Engine.Ui, host.Input);
        pad.Pass();
        var seen = new List<string?>();
        for (int i = 0; i < 40; i++)
        {
            pad.Pass(GamepadButtons.Down);
            host.Step();
            string? focused = host.Engine.Ui.Focus.Current?.Owner.Name;
            if (seen.Count == 0 || seen[^1] != focused)
                seen.Add(focused);
        }
        // Shown on "a" by the push, down the column by repeats, off its end once: no blinking back.
        Assert.Equal(["a", "b", "c", null], seen);
        pad.Pass();
        host.Step();
        pad.Pass(GamepadButtons.Down);
        host.Step();
        Assert.Equal("c", host.Engine.Ui.Focus.Current?.Owner.Name); // a new push shows it where it was
    }

    [Theory]
    // The D-pad's buttons held pass after pass (empty: none), and the moves they make.
    [InlineData("Up", "focusup")]
    [InlineData("Down", "focusdown")]
    [InlineData("Left", "focusleft")]
    [InlineData("Right", "focusright")]
    [InlineData("Left,Left Up,Up Right", "focusleft focusright")] // the way held let go: the newest push takes over, not the older one still held
    [InlineData("Right,,Right", "focusright focusright")]
    public void Each_dpad_button_moves_its_own_way(string passes, string moves)
    {
        var pad = new Pad();
        pad.Pass();
        foreach (string pass in passes.Split(','))
        {
            GamepadButtons held = None;
            foreach (string name in pass.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                held |= Enum.Parse<GamepadButtons>(name);
            pad.Pass(held);
        }
        Assert.Equal(moves, pad.Seen);
    }

    [Fact]
    public void The_dpad_goes_before_the_stick_and_the_newest_push_of_it_wins()
    {
        var pad = new Pad();
        pad.Pass();
        pad.Pass(GamepadButtons.Up, x: 0.9f); // the stick says right, the D-pad up
        pad.Pass(GamepadButtons.Up | GamepadButtons.Left, x: 0.9f);
        pad.Pass(GamepadButtons.Left, x: 0.9f);
        pad.Pass(x: 0.9f); // the D-pad let go: the stick's way, held all along, counts as new
        pad.Pass();
        Assert.Equal("focusup focusleft focusright", pad.Seen);
    }

    [Fact]
    public void While_the_game_does_not_listen_nothing_is_delivered_and_nothing_held_then_counts_afterwards()
    {
        var pad = new Pad();
        pad.Pass();
        pad.Pass(South, x: 0.9f, live: false);
        pad.Pass(South | GamepadButtons.Start, x: 0.9f, live: false);
        pad.Pass(South | GamepadButtons.Start, x: 0.9f); // listening again, everything still held
        pad.Pass();
        Assert.Equal("", pad.Seen);

        // A field press held as the game stops listening (the window lost focus) is dropped.
        pad.Pass(South);
        pad.Pass(South, live: false);
        pad.Pass();
        Assert.Equal("down* cancel", pad.Seen);
    }
}
