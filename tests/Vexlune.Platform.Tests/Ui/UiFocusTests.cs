/*
 * Checks how focus moves between buttons by keyboard or pad commands, and how it shares the screen
 * with pointer presses. Each test lays out a Board, a headless host with one screen canvas, sends
 * commands through the UI's navigation queue, steps frames, and then reads the focused button's
 * name and the list of pressed buttons. A command takes effect only when a frame is stepped, and
 * the queue gives up at most one command a frame, so the number of steps matters. The later tests
 * cover the rings drawn round the focused button and the pad button that serves both as field
 * press and as submit.
 */
using System.Numerics;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services;
using Vexlune.Platform.Ui;

namespace Vexlune.Platform.Tests;

public class UiFocusTests
{
    /// <summary>A screen canvas with buttons placed by their middles in canvas pixels (y up); presses are counted by name.</summary>
    private sealed class Board : IDisposable
    {
        /// <summary>
        /// The scene is empty because tests add their objects straight to the engine after the
        /// load. The log is kept in memory so that a test can check that no error was written.
        /// </summary>
        public Board()
        {
            Host = new HeadlessHost(new EngineOptions { KeepLogInMemory = true });
            Engine.Scenes.Register("board", _ => { });
            Engine.Scenes.LoadNow(0);
            Canvas = Engine.CreateObject("Canvas");
            Canvas.AddComponent<UiCanvas>();
        }

        public HeadlessHost Host { get; }

        public Engine Engine => Host.Engine;

        public SceneObject Canvas { get; }

        /// <summary>
        /// Names in the order the buttons fired, whether by a click or by a submit, so an empty
        /// list proves that moving the focus pressed nothing.
        /// </summary>
        public List<string> Presses { get; } = [];

        public UiButton Button(string name, float x, float y, float w = 100, float h = 60, SceneObject? parent = null)
        {
            SceneObject obj = Place(name, parent ?? Canvas, x, y, w, h);
            var button = obj.AddComponent<UiButton>();
            button.AddAction(() => Presses.Add(name));
            return button;
        }

        /// <summary>
        /// Under a parent without a UiRect, such as the canvas, x and y count from the bottom left
        /// corner; under a parent with one, they are offsets from its middle. A button at (-100, 0)
        /// in a dialog centred on (360, 640) thus sits at (260, 640).
        /// </summary>
        public SceneObject Place(string name, SceneObject parent, float x, float y, float w, float h)
        {
            SceneObject obj = Engine.CreateObject(name, parent);
            var rect = obj.AddComponent<UiRect>();
            bool underCanvas = parent.GetComponent<UiRect>() is null;
            rect.Anchor = underCanvas ? Vector2.Zero : new Vector2(0.5f, 0.5f);
            rect.Size = new Vector2(w, h);
            rect.AnchoredPosition = new Vector2(x, y);
            return obj;
        }

        /// <summary>A pointer-blocking panel drawn over what came before it.</summary>
        public SceneObject Panel(string name, float x, float y, float w, float h)
        {
            SceneObject panel = Place(name, Canvas, x, y, w, h);
            panel.GetComponent<UiRect>()!.BlocksPointer = true;
            return panel;
        }

        /// <summary>
        /// Queues one command and steps one frame. With commands already waiting, that frame takes
        /// the oldest, not this one.
        /// </summary>
        public void Nav(InputAction command)
        {
            Engine.Ui.Navigation.Enqueue(command);
            Host.Step();
        }

        /// <summary>
        /// Null while no focus shows, even if a place is remembered for the next command.
        /// </summary>
        public string? Focused => Engine.Ui.Focus.Current?.Owner.Name;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Next_and_previous_go_round_the_buttons_that_can_take_the_focus_in_reading_order()
    {
        using var board = new Board();
        board.Button("b", 400, 1000);
        board.Button("a", 100, 1012); // a little higher, but in b's row: left to right decides
        board.Button("c", 300, 800);
        board.Button("d", 600, 600);
        board.Button("edge", 700, 400); // half off the canvas, still on screen
        board.Button("inactive", 100, 300).Owner.SetActive(false);
        board.Button("disabled", 250, 300).Enabled = false;
        board.Button("stale", 400, 300).Interactable = false;
        board.Button("off", -200, 300);
        board.Button("shrunk", 550, 300).Owner.LocalScale = Vector2.Zero;
        // Active, enabled and interactable, but its looping animation draws it at alpha 0, so only
        // its invisibility keeps it out of the round.
        UiButton faded = board.Button("faded", 100, 150);
        faded.Owner.AddComponent<AnimationController>().AddState("Gone", new AnimationClip("gone", 1f, loop: true).AlphaAt(0f, 0f));
        // The panel spans 200 to 400 across and 50 to 250 up, which hides this button wholly and
        // leaves "faded" and the world button clear. It carries no buttons of its own, so unlike a
        // dialog it does not keep the focus to itself.
        board.Button("under", 300, 150);
        board.Panel("cover", 300, 150, 200, 200);
        SceneObject world = board.Engine.CreateObject("World");
        world.AddComponent<UiCanvas>().Space = CanvasSpace.World;
        board.Button("in the world", 500, 150, parent: world);
        board.Host.Step();
        // Buttons on screen do not bring up the focus by themselves; it takes a command.
        Assert.False(board.Engine.Ui.Focus.Shown);

        var seen = new List<string?>();
        // Six commands for five eligible buttons, so the last one shows the wrap from "edge" to
        // "a".
        for (int i = 0; i < 6; i++)
        {
            board.Nav(InputAction.FocusNext);
            seen.Add(board.Focused);
        }
        // The first command shows the focus on the first button; the next ones go round and wrap.
        Assert.Equal(["a", "b", "c", "d", "edge", "a"], seen);
        // From "a", the first in order, going back wraps to the last.
        board.Nav(InputAction.FocusPrevious);
        Assert.Equal("edge", board.Focused);
        Assert.Empty(board.Presses);
    }

    /// <summary>
    /// "Level" means that the two buttons' extents overlap across the direction of travel. Going up
    /// from "right" (520 to 620 across), "far" has the same extent and wins at 400 away over "top"
    /// at 200. Going down from "mid" (310 to 410), both lower buttons only touch its edges, so the
    /// nearer middle wins: "lowLeft" is 100 across, "lowRight" 110.
    /// </summary>
    [Theory]
    [InlineData("mid", InputAction.FocusUp, "top")]
    [InlineData("mid", InputAction.FocusLeft, "left")]
    [InlineData("mid", InputAction.FocusRight, "right")]
    [InlineData("mid", InputAction.FocusDown, "lowLeft")] // neither below is level with it: the nearer across
    [InlineData("right", InputAction.FocusDown, "lowRight")] // level beats the rest
    [InlineData("right", InputAction.FocusUp, "far")] // level, though "top" is nearer along the way
    [InlineData("left", InputAction.FocusUp, "top")]
    [InlineData("lowLeft", InputAction.FocusRight, "lowRight")]
    [InlineData("far", InputAction.FocusUp, null)] // nothing that way: back to the field
    [InlineData("right", InputAction.FocusRight, null)]
    public void Directions_go_to_the_nearest_button_that_way(string from, InputAction direction, string? expected)
    {
        using var board = new Board();
        board.Button("top", 360, 1000);
        board.Button("far", 570, 1200);
        board.Button("left", 150, 800);
        board.Button("mid", 360, 800);
        board.Button("right", 570, 800);
        board.Button("lowLeft", 260, 500);
        // The extra width makes it span 410 to 530, which overlaps "right" by 10 and still only
        // touches "mid". At 100 wide it would be level with neither.
        board.Button("lowRight", 470, 500, w: 120);
        board.Host.Step();
        board.Nav(InputAction.FocusNext);
        // Walks the reading order to the starting button. Seven buttons are reached well within
        // the bound, which turns a broken order into a failed assert instead of an endless loop.
        for (int i = 0; i < 8 && board.Focused != from; i++)
            board.Nav(InputAction.FocusNext);
        Assert.Equal(from, board.Focused);

        board.Nav(direction);
        Assert.Equal(expected, board.Focused);
        Assert.Empty(board.Presses);
    }

    [Fact]
    public void Submit_presses_the_focused_button_once_and_a_pointer_press_hides_the_focus_until_the_next_command()
    {
        using var board = new Board();
        board.Button("one", 200, 600);
        board.Button("two", 500, 600);
        board.Host.Step();

        // A submit with no focus shown only shows it: nothing is pressed unseen.
        board.Nav(InputAction.Submit);
        Assert.Equal("one", board.Focused);
        Assert.Empty(board.Presses);
        board.Nav(InputAction.FocusRight);
        board.Nav(InputAction.Submit);
        Assert.Equal(["two"], board.Presses);
        // A further frame without a command shows that the submit is not repeated.
        board.Host.Step();
        Assert.Equal(["two"], board.Presses);
        Assert.Equal("two", board.Focused); // the focus stays on a button that is still there

        // Any press hides it, one on the field included; the next command brings it back where it was.
        board.Host.Engine.Input.Enqueue(new InputEvent(InputAction.Down, board.Host.Centre, BypassesUi: true));
        board.Host.Step();
        Assert.False(board.Engine.Ui.Focus.Shown);
        board.Host.Release();
        board.Host.Step();
        // "one" lies to the left, yet the focus returns on "two": a command given while the focus
        // is hidden only shows it again and does not move it.
        board.Nav(InputAction.FocusLeft);
        Assert.Equal("two", board.Focused);

        // A click still works as ever and hides the focus too.
        var onOne = new Vector2(200, board.Engine.CanvasSize.Y - 600);
        // The button was placed with y up at 600; input counts y down, hence the subtraction.
        board.Host.Press(onOne);
        board.Host.Step();
        Assert.Null(board.Focused);
        board.Host.Release(onOne);
        board.Host.Step();
        Assert.Equal(["two", "one"], board.Presses);
    }

    [Fact]
    public void A_field_press_held_while_the_player_navigates_and_submits_still_releases_on_the_field()
    {
        using var board = new Board();
        board.Button("one", 200, 600);
        board.Host.Step();
        PointerInput input = board.Engine.Input;
        // The press bypasses the UI, so it belongs to the field from the start, and the pointer
        // stays down through both commands below.
        input.Enqueue(new InputEvent(InputAction.Down, board.Host.Centre, BypassesUi: true));
        board.Host.Step();
        board.Nav(InputAction.FocusNext);
        board.Nav(InputAction.Submit);
        Assert.Equal(["one"], board.Presses);
        // Submitting pressed the button without ending or taking over the pointer's press.
        Assert.True(input.Held);
        board.Host.Release();
        board.Host.Step();
        Assert.True(input.Released);
        Assert.Null(board.Engine.Ui.CurrentSelection); // the field, not a control, owns the release
    }

    [Fact]
    public void Navigation_reaches_the_ui_one_command_a_frame_and_carries_nothing_else()
    {
        using var board = new Board();
        board.Button("a", 100, 600);
        board.Button("b", 300, 600);
        board.Button("c", 500, 600);
        board.Host.Step();
        NavigationInput navigation = board.Engine.Ui.Navigation;
        navigation.Enqueue(InputAction.FocusNext);
        // An event is accepted as well as a bare action, and both go into the same queue in order.
        navigation.Enqueue(new InputEvent(InputAction.FocusNext, Vector2.Zero));
        navigation.Enqueue(InputAction.Submit);
        Assert.Equal(3, navigation.Backlog);
        board.Host.Step();
        // One frame took only the first of the three: the focus shows on "a", and the move to "b"
        // and the submit still wait.
        Assert.Equal(("a", 2), (board.Focused, navigation.Backlog));
        board.Host.Step();
        Assert.Equal("b", board.Focused);
        Assert.Empty(board.Presses);
        board.Host.Step();
        Assert.Equal(["b"], board.Presses);
        board.Host.Step();
        // With the queue empty, the frame clears the last command, so it cannot be read twice.
        Assert.Null(navigation.Command);

        // Pointer presses and Back are refused outright instead of being queued and ignored.
        Assert.Throws<ArgumentException>(() => navigation.Enqueue(InputAction.Down));
        Assert.Throws<ArgumentException>(() => navigation.Enqueue(InputAction.Back));
    }

    [Theory]
    [InlineData(1, true)] // a loading panel's one frame
    [InlineData(NavigationInput.RetryFrames, true)]
    [InlineData(NavigationInput.RetryFrames + 1, false)] // too late: dropped, not shown out of the blue
    public void A_command_no_button_can_take_waits_a_few_frames_for_one(int coveredFrames, bool shows)
    {
        using var board = new Board();
        board.Button("one", 200, 600);
        board.Button("two", 500, 600);
        // Covers both buttons and has none of its own, so no button can take the command while it
        // is up.
        SceneObject cover = board.Panel("loading", 360, 640, 720, 1280);
        board.Host.Step();
        NavigationInput navigation = board.Engine.Ui.Navigation;
        navigation.Enqueue(InputAction.FocusNext);
        for (int i = 0; i < coveredFrames; i++)
        {
            board.Host.Step();
            Assert.Null(board.Focused);
            // The condition groups as (i + 1 < coveredFrames || shows) ? 1 : 0. The command
            // outlasts RetryFrames fruitless frames and is dropped on the one after, so only the
            // last pass of the too-long case expects 0.
            Assert.Equal(i + 1 < coveredFrames || shows ? 1 : 0, navigation.Backlog); // it still counts as on its way
        }
        cover.SetActive(false);
        board.Host.Step();
        Assert.Equal(shows ? "one" : null, board.Focused);
        Assert.Equal(0, navigation.Backlog);

        // Whatever became of it, the next command is taken at once.
        board.Nav(InputAction.FocusRight);
        // If the waiting command was taken, this one moves on from "one" to "two"; if it was
        // dropped, this is the first to arrive and only shows the focus on "one".
        Assert.Equal(shows ? "two" : "one", board.Focused);
        Assert.Empty(board.Presses);
    }

    [Fact]
    public void A_pointer_blocking_panel_with_buttons_on_top_keeps_the_focus_inside_it_until_it_closes()
    {
        using var board = new Board();
        board.Button("menu", 360, 1100);
        board.Button("sound", 200, 200);
        // Spans 110 to 610 across and 490 to 790 up, so "menu" and "sound" are not covered: they
        // are left out because the dialog has buttons, not because they are hidden.
        SceneObject dialog = board.Panel("dialog", 360, 640, 500, 300);
        board.Button("yes", -100, 0, parent: dialog);
        board.Button("no", 100, 0, parent: dialog);
        board.Host.Step();

        var seen = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            board.Nav(InputAction.FocusNext);
            seen.Add(board.Focused);
        }
        Assert.Equal(["yes", "no", "yes"], seen);
        board.Nav(InputAction.FocusUp);
        Assert.Null(board.Focused); // "menu" lies above, but outside the dialog
        // Going up found nothing and dropped the focus, so this command only shows it again; the
        // next one moves it.
        board.Nav(InputAction.FocusRight);
        Assert.Equal("yes", board.Focused);
        board.Nav(InputAction.FocusRight);
        Assert.Equal("no", board.Focused);
        // The button's own action closes its dialog: the focus drops in that frame, without a fault.
        board.Engine.Ui.Focus.Current!.AddAction(() => dialog.SetActive(false));
        board.Nav(InputAction.Submit);
        Assert.False(board.Engine.Ui.Focus.Shown);
        // With the dialog gone the outer buttons count again, and the focus starts at the first in
        // reading order.
        board.Nav(InputAction.FocusNext);
        Assert.Equal("menu", board.Focused);

        // A removed button drops the focus the same way.
        board.Engine.Ui.Focus.Current!.Owner.Destroy();
        board.Host.Step();
        Assert.False(board.Engine.Ui.Focus.Shown);
        board.Nav(InputAction.FocusNext);
        Assert.Equal("sound", board.Focused);
        Assert.Equal(["no"], board.Presses);
        // Losing the focused button in the middle of a submit or between frames must not leave an
        // error in the log either.
        Assert.DoesNotContain(board.Engine.Log.Messages, m => m.Level == LogLevel.Error);
    }

    [Fact]
    public void The_rings_cover_the_focused_button_as_drawn_and_are_off_while_no_focus_shows()
    {
        using var board = new Board();
        // The doubled scale on the parent checks that the rings follow the size on screen and not
        // the button's own 100 x 40.
        SceneObject group = board.Place("group", board.Canvas, 300, 700, 400, 200);
        group.LocalScale = new Vector2(2, 2);
        UiButton pill = board.Button("pill", 0, 0, w: 100, h: 40, parent: group);
        pill.Owner.AddComponent<UiImage>().CornerRadius = 20;
        UiButton swelling = board.Button("swelling", 600, 200, w: 100, h: 100);
        var swell = swelling.Owner.AddComponent<AnimationController>();
        // The only key is at the start of a looping clip, so the button is drawn at one and a half
        // times its size throughout.
        swell.AddState("Big", new AnimationClip("big", 1f, loop: true).ScaleAt(0f, 1.5f));

        SceneObject ringCanvas = board.Engine.CreateObject("Rings");
        ringCanvas.AddComponent<UiCanvas>().SortOrder = 50;
        // No size or position is set here: the UiFocusRing has to supply both from the focused
        // button, along with the corner radius.
        UiRect RingPiece(string name, float padding)
        {
            SceneObject piece = board.Engine.CreateObject(name, ringCanvas);
            var rect = piece.AddComponent<UiRect>();
            piece.AddComponent<UiImage>();
            piece.AddComponent<UiFocusRing>().Padding = padding;
            return rect;
        }
        UiRect inner = RingPiece("inner", 6);
        UiRect outer = RingPiece("outer", 14);
        board.Host.Step();
        Assert.False(inner.Owner.ActiveSelf || outer.Owner.ActiveSelf);

        board.Nav(InputAction.FocusNext);
        Assert.Equal("pill", board.Focused);
        Assert.True(inner.Owner.ActiveSelf && outer.Owner.ActiveSelf);
        // The pill is drawn 200 x 80 around (300, 700); its corners are rounded by 40 at that scale.
        AssertRect(inner, new Vector2(300, 700), new Vector2(212, 92));
        // Padding is added on both sides: 200 + 2 x 14 = 228 and 80 + 2 x 14 = 108. The corner
        // radius grows by it once, 40 + 14 = 54.
        AssertRect(outer, new Vector2(300, 700), new Vector2(228, 108));
        Assert.Equal(46f, inner.Owner.GetComponent<UiImage>()!.CornerRadius, 3);
        Assert.Equal(54f, outer.Owner.GetComponent<UiImage>()!.CornerRadius, 3); // half its height: a pill again

        board.Nav(InputAction.FocusDown);
        Assert.Equal("swelling", board.Focused);
        // 100 x 1.5 = 150, plus 6 on each side, makes 162.
        AssertRect(inner, new Vector2(600, 200), new Vector2(162, 162)); // its animation draws it at 150 pixels

        // A press near the top edge, on neither button, is enough to hide the focus and switch
        // both rings off.
        board.Host.Press(new Vector2(360, 100));
        board.Host.Step();
        Assert.False(inner.Owner.ActiveSelf || outer.Owner.ActiveSelf);
    }

    /// <summary>
    /// GetCanvasRect gives the lowest corner and the size, so the middle is the corner plus half
    /// the size. Comparing to three decimals absorbs float rounding from the scaling.
    /// </summary>
    private static void AssertRect(UiRect rect, Vector2 centre, Vector2 size)
    {
        rect.GetCanvasRect(out Vector2 min, out Vector2 actual);
        Assert.Equal(size.X, actual.X, 3);
        Assert.Equal(size.Y, actual.Y, 3);
        Assert.Equal(centre.X, min.X + actual.X / 2, 3);
        Assert.Equal(centre.Y, min.Y + actual.Y / 2, 3);
    }

    /// <summary>
    /// The first two values set up the focus; the last two are what the pad button should then
    /// answer: the action its press becomes, and whether letting go has to be sent on as a release.
    /// Only a field press needs one, since a submit is complete in itself.
    /// </summary>
    [Theory]
    [InlineData(false, false, InputAction.Down, true)]
    [InlineData(true, false, InputAction.Submit, false)]
    [InlineData(false, true, InputAction.Submit, false)] // a command on its way shows the focus first
    public void The_pads_south_button_is_the_field_press_unless_a_focus_shows(bool shown, bool pending, InputAction pressAs, bool releases)
    {
        using var board = new Board();
        board.Button("one", 200, 600);
        board.Host.Step();
        if (shown)
            board.Nav(InputAction.FocusNext);
        // Queued but not stepped, so no focus shows yet; the press must still count as a submit
        // because of the waiting command.
        if (pending)
            board.Engine.Ui.Navigation.Enqueue(InputAction.FocusNext);
        var south = new FieldOrFocusButton(board.Engine.Ui);

        InputEvent press = south.Press(board.Host.Centre);
        Assert.Equal(pressAs, press.Action);
        Assert.Equal(pressAs == InputAction.Down, press.BypassesUi);
        // The out event is filled in as an Up in either case; the returned value tells whether it
        // is to be delivered.
        Assert.Equal(releases, south.Release(board.Host.Centre, out InputEvent release));
        Assert.Equal(InputAction.Up, release.Action);

        // What the next press is depends on the focus then, not on the last press.
        board.Host.Step();
        // The step before this has taken the pending command, so in that case the focus is showing
        // by now, and this pointer press hides it. The same pad button object then answers with a
        // field press, even where its last press was a submit.
        board.Host.Press(new Vector2(360, 100));
        board.Host.Step();
        board.Host.Step();
        Assert.Equal(InputAction.Down, south.Press(board.Host.Centre).Action);
    }
}
