/*
 * Runs a headless host frame by frame to check work posted from another thread, presses on UI
 * controls, and the flags of the pointer input. Host.Press and Host.Release take effect in a later
 * Host.Step, so the tests step before they assert. Each test loads its scene first; MakeUi does so
 * for the selection test and hands over the host, which the test then disposes.
 */
using System.Numerics;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Platform.Tests;

public class DispatcherAndUiTests
{
    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_loop_in_posting_order()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("s", _ => { });
        host.Engine.Scenes.LoadNow(0);
        var seen = new List<(int Value, int Thread)>();
        int mainThread = Environment.CurrentManagedThreadId;
        var poster = new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                // Each closure needs its own copy: a for loop has one variable for all its passes,
                // so closures over i would read 500 once the loop has ended.
                int v = i;
                host.Engine.Dispatcher.Post(() => seen.Add((v, Environment.CurrentManagedThreadId)));
            }
        });
        poster.Start();
        poster.Join();
        // The poster has finished, so an empty list shows that Post only queues; run inline, the
        // actions would have filled it already.
        Assert.Empty(seen);
        host.Step();
        Assert.Equal(Enumerable.Range(0, 500), seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
    }

    /// <summary>
    /// The scene callback assigns both locals, and LoadNow has run it by the time it returns, which
    /// is why neither is null at the end. The caller owns the host.
    /// </summary>
    private static (HeadlessHost Host, UiButton Button, SceneObject Panel) MakeUi()
    {
        var host = new HeadlessHost();
        UiButton? button = null;
        SceneObject? panel = null;
        host.Engine.Scenes.Register("ui", e =>
        {
            SceneObject canvas = e.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            SceneObject b = e.CreateObject("Pause", canvas);
            var rect = b.AddComponent<UiRect>();
            rect.Anchor = new Vector2(1, 1);
            rect.Size = new Vector2(100, 100);
            rect.AnchoredPosition = new Vector2(-60, -60); // top right corner
            button = b.AddComponent<UiButton>();
            // Created after the button on the same canvas, so it covers the button once active; it
            // starts inactive to let the first presses through.
            panel = e.CreateObject("Panel", canvas);
            var cover = panel.AddComponent<UiRect>();
            cover.Size = e.CanvasSize;
            cover.BlocksPointer = true;
            panel.SetActive(false);
        });
        host.Engine.Scenes.LoadNow(0);
        return (host, button!, panel!);
    }

    [Fact]
    public void A_press_on_a_control_selects_it_and_a_press_elsewhere_clears_the_selection()
    {
        var (host, button, panel) = MakeUi();
        using (host)
        {
            int clicks = 0;
            button.AddAction(() => clicks++);
            // The layout puts the button's middle 60 below the top edge, with y up; input counts y
            // down from that edge, so the same point has y = 60.
            var onButton = new Vector2(host.Engine.CanvasSize.X - 60, 60); // input coordinates, y down

            host.Press(onButton);
            host.Step();
            Assert.Same(button.Owner, host.Engine.Ui.CurrentSelection);
            host.Release(onButton);
            host.Step();
            Assert.Equal(1, clicks);
            Assert.Same(button.Owner, host.Engine.Ui.CurrentSelection); // stays selected after the click

            host.Press(host.Centre);
            host.Step();
            Assert.Null(host.Engine.Ui.CurrentSelection);
            host.Release(host.Centre);
            host.Step();

            // A release away from the control fires nothing.
            host.Press(onButton);
            host.Step();
            host.Release(host.Centre);
            host.Step();
            Assert.Equal(1, clicks);

            // A blocking panel on top takes the press; a non-interactable control is never selected.
            panel.SetActive(true);
            host.Press(onButton);
            host.Step();
            Assert.Null(host.Engine.Ui.CurrentSelection);
            host.Release(onButton);
            host.Step();
            panel.SetActive(false);
            button.Interactable = false;
            host.Press(onButton);
            host.Step();
            host.Release(onButton);
            host.Step();
            Assert.Null(host.Engine.Ui.CurrentSelection);
            // Still the one click from the start: neither the covered press nor the one on the
            // non-interactable button added to it.
            Assert.Equal(1, clicks);

            // A destroyed selection reads as none.
            button.Interactable = true;
            host.Press(onButton);
            host.Step();
            button.Owner.Destroy();
            host.Step();
            Assert.Null(host.Engine.Ui.CurrentSelection);
        }
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_arrive_as_a_press_then_a_release()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("s", _ => { });
        host.Engine.Scenes.LoadNow(0);
        PointerInput input = host.Engine.Input;
        host.Press();
        host.Release();
        host.Step();
        // The press and the release were both queued before this step, yet the frame shows only
        // the press; the release comes a frame later, so code that polls once a frame still sees a
        // short tap.
        Assert.True(input.Pressed && input.Held && !input.Released);
        host.Step();
        Assert.True(!input.Pressed && !input.Held && input.Released);
        host.Step();
        Assert.False(input.Pressed || input.Held || input.Released);

        // A cancelled press (focus lost) never produces a release.
        host.Press();
        host.Step();
        input.CancelPress();
        // This release comes after the cancel and belongs to no press any more, so the next frame
        // must show nothing.
        host.Release();
        host.Step();
        Assert.False(input.Held || input.Released);
    }
}
