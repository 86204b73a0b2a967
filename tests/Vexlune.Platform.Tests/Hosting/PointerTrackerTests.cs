using System.Numerics;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;

namespace Vexlune.Platform.Tests;

public class PointerTrackerTests
{
    private static readonly Vector2 Canvas = new(720, 1280);

    [Fact]
    public void The_space_bar_presses_the_field_centre_past_any_control()
    {
        var sink = new RecordingSink();
        var tracker = new PointerTracker(sink, Canvas);
        tracker.KeyDown();
        tracker.KeyUp();
        Assert.Equal("down* up*", sink.Describe());
        Assert.All(sink.Seen, e => Assert.Equal(Canvas / 2, e!.Value.Position));
    }

    [Fact]
    public void Enter_presses_only_while_it_is_told_to_and_its_release_ends_only_its_own_press()
    {
        var sink = new RecordingSink();
        var tracker = new PointerTracker(sink, Canvas);
        tracker.KeyDown(PressKey.Enter);
        Assert.Equal("", sink.Describe()); // outside the advert card Enter presses nothing
        tracker.EnterPresses = true;
        tracker.KeyDown(PressKey.Enter);
        tracker.KeyUp(PressKey.Space); // not the key that holds the press
        Assert.Equal(PressKey.Enter, tracker.HeldKey);
        tracker.KeyUp(PressKey.Enter);
        Assert.Equal("down* up*", sink.Describe());
        Assert.Null(tracker.HeldKey);
    }

    [Fact]
    public void Whichever_goes_down_first_owns_the_press_and_the_other_is_ignored()
    {
        var sink = new RecordingSink();
        var tracker = new PointerTracker(sink, Canvas);
        tracker.MouseDown(new Vector2(10, 20), onBars: false);
        Assert.False(tracker.KeyDown()); // ignored: the mouse holds the pointer
        foreach (PressKey key in Enum.GetValues<PressKey>())
            tracker.KeyUp(key); // no key's release ends the mouse's press
        tracker.MouseAt(new Vector2(15, 25));
        tracker.MouseAt(new Vector2(15, 25)); // held still: no move
        tracker.MouseUp(new Vector2(16, 26));
        tracker.MouseAt(new Vector2(30, 30)); // with the button up, a move is no drag
        Assert.Equal("down move up", sink.Describe());
        Assert.Equal(new Vector2(16, 26), sink.Seen[^1]!.Value.Position);
    }

    [Fact]
    public void A_press_on_the_bars_lands_on_the_field_not_on_a_control()
    {
        var sink = new RecordingSink();
        new PointerTracker(sink, Canvas).MouseDown(Vector2.Zero, onBars: true);
        Assert.True(sink.Seen[0]!.Value.BypassesUi);
    }

    [Fact]
    public void Losing_focus_while_held_cancels_the_press_and_swallows_the_release_that_follows()
    {
        var sink = new RecordingSink();
        var tracker = new PointerTracker(sink, Canvas);
        tracker.MouseDown(new Vector2(100, 100), onBars: false);
        tracker.FocusLost();
        tracker.MouseUp(new Vector2(100, 100)); // the system lets the button go as focus leaves
        Assert.Equal("down cancel", sink.Describe());
        Assert.False(tracker.Held);

        tracker.MouseDown(new Vector2(5, 5), onBars: false); // a fresh press counts again
        Assert.Equal("down cancel down", sink.Describe());
    }

    [Fact]
    public void A_tap_inside_one_frame_reaches_the_game_as_a_press_then_a_release()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("empty", _ => { });
        host.Engine.Scenes.LoadNow(0);
        var tracker = new PointerTracker(host.Input, host.Engine.CanvasSize);
        tracker.MouseDown(new Vector2(50, 60), onBars: false);
        tracker.MouseUp(new Vector2(50, 60));
        host.Step();
        Assert.True(host.Engine.Input.Pressed);
        Assert.False(host.Engine.Input.Released);
        host.Step();
        Assert.True(host.Engine.Input.Released);
    }

    [Theory]
    // believed down, down now, pressed, released -> edges (P press, R release)
    [InlineData(false, true, true, false, "P")]
    [InlineData(true, false, false, true, "R")]
    [InlineData(false, false, true, true, "PR")] // press and release seen in one frame
    [InlineData(true, true, true, true, "RP")] // release and press again while held
    [InlineData(false, true, false, false, "")] // found down with no press (focus came back with the button held)
    [InlineData(true, false, false, false, "R")] // the release went missing
    [InlineData(true, true, false, false, "")] // still held
    [InlineData(false, false, false, true, "")] // a release of a press we cancelled
    public void Button_edges_are_rebuilt_from_a_frame_state(bool believedDown, bool downNow, bool pressed, bool released, string expected)
    {
        Span<bool> edges = stackalloc bool[4];
        int n = ButtonEdges.Resolve(believedDown, downNow, pressed, released, edges);
        Assert.Equal(expected, string.Concat(edges[..n].ToArray().Select(e => e ? "P" : "R")));
    }
}
