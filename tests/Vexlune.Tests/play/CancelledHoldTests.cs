/*
 * Breaks a hold off part way in a running game and checks that the hold state is cleared and no
 * extra shot is fired. Two tests cancel the press on the engine's input, one before and one after
 * the hold fires by itself; the third minimises the window in mid-hold with an input recorder
 * attached. Shots are counted by their "FORC" log lines, and a ball with a parent is one still
 * seated in a circle. Each cancel needs a frame to take effect, so a step is run before any state
 * is read.
 */
using System.Numerics;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Play;

namespace Vexlune.Tests;

/// <summary>A press dropped without a release (the window lost focus) leaves no half-done hold behind.</summary>
public class CancelledHoldTests
{
    /// <summary>
    /// The two cases differ in what stops and restarts the spin: a flag on the game for the main
    /// circle, a component's Enabled for a caught one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_hold_is_undone_and_the_next_press_starts_a_full_two_second_hold(bool inACaughtCircle)
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        if (inACaughtCircle)
            rig.CatchIn(rig.NextCircle());
        SceneObject catcher = rig.BallObject.Parent!;
        Gamecontroller game = rig.Game;
        // Taken after the setup, so the later checks count only the shots fired from here on.
        int shots = rig.Logged("FORC");

        rig.Press();
        // 36 frames are 0.6 s, far enough into the hold for its sound and tint to show, but well
        // short of the two seconds that fire it.
        rig.Frames(36);
        Assert.True(game.holding);
        Assert.True(game.sounds[1].IsPlaying);
        Assert.False(CircleSpins(game, catcher));
        Assert.NotEqual(Rgba.White, Indicator(catcher).Color);

        rig.Engine.Input.CancelPress();
        rig.Host.Step();
        Assert.False(game.holding);
        Assert.Equal(0f, game.trigger);
        Assert.Equal(1f, game.color);
        Assert.False(game.holdSoundPlayed);
        Assert.False(game.sounds[1].IsPlaying);
        Assert.True(game.PausePlayButton.GetComponent<UiButton>()!.Interactable);
        Assert.True(CircleSpins(game, catcher));
        Assert.Equal(Rgba.White, Indicator(catcher).Color);
        Assert.Equal(Rgba.White, Indicator(game.Main_Circle).Color);
        // Longer than a whole hold, so a timer left running by the cancelled press would fire
        // within this wait.
        rig.Seconds(3);
        Assert.Same(catcher, rig.BallObject.Parent);
        Assert.Equal(shots, rig.Logged("FORC"));

        // The next press holds for the full two seconds before the hold fires by itself.
        rig.Press();
        // Had the cancelled hold's 0.6 s been kept, the ball would leave after 1.4 s and no longer
        // be seated at 1.9 s.
        rig.Seconds(1.9);
        Assert.Same(catcher, rig.BallObject.Parent);
        Assert.True(rig.Until(() => rig.BallObject.Parent is null, 0.2));
        Assert.Equal(shots + 1, rig.Logged("FORC"));
    }

    [Fact]
    public void A_press_cancelled_after_the_hold_ran_out_frees_the_pause_button_and_fires_nothing_more()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        rig.Press();
        Assert.True(rig.Until(() => rig.BallObject.Parent is null, 2.2));
        Assert.True(rig.Game.holding); // held on after the automatic fire, as until a release
        rig.Engine.Input.CancelPress();
        rig.Host.Step();
        Assert.False(rig.Game.holding);
        Assert.True(rig.Game.PausePlayButton.GetComponent<UiButton>()!.Interactable);
        Assert.Equal(1, rig.Logged("FORC"));
    }

    [Theory]
    [InlineData(true)] // let go while the window is down: the release comes in when it is back
    [InlineData(false)] // still held when the window comes back, let go after
    public void Minimising_the_window_during_a_hold_drops_the_hold_and_nothing_fires_on_the_way_back(bool releasedWhileMinimised)
    {
        var window = new MinimisableWindow();
        var recording = new StringWriter();
        var recorder = new InputRecorder(recording, new Vector2(720, 1280));
        using var rig = new GameRig(GameRig.Returning(), surface: window, host: new HostOptions { Recorder = recorder });
        rig.StartRun();
        Gamecontroller game = rig.Game;
        Vector2 field = rig.Host.Centre;

        window.MouseDown(field);
        rig.Frames(30);
        Assert.True(game.holding);
        Assert.False(game.canMainCircleRotate);

        // Read before minimising, to prove that the frame count stands still and to find the
        // cancel in the recording below.
        long frame = rig.Host.Frame;
        window.Minimised = true;
        rig.Frames(20);
        Assert.Equal(frame, rig.Host.Frame); // no frame runs in the background
        if (releasedWhileMinimised)
            window.MouseUp(field);
        window.Minimised = false;
        rig.Frames(5);
        if (!releasedWhileMinimised)
            window.MouseUp(field);
        rig.Seconds(3);

        Assert.Equal(0, rig.Logged("FORC"));
        Assert.Same(game.Main_Circle, rig.BallObject.Parent);
        Assert.False(game.holding);
        Assert.True(game.canMainCircleRotate); // the circle spins on
        recorder.Flush();
        Assert.Contains($"{frame} cancel", recording.ToString(), StringComparison.Ordinal);
        // Holds in both cases: a release that belongs to the dropped press must not be recorded,
        // whether it came during the minimised time or after it.
        Assert.DoesNotContain(" up ", recording.ToString(), StringComparison.Ordinal);

        // A fresh press plays as ever.
        window.MouseDown(field);
        rig.Frames(10);
        window.MouseUp(field);
        rig.Frames(2);
        Assert.Equal(1, rig.Logged("FORC"));
    }

    /// <summary>
    /// The main circle spins by a flag on the game; for any other, the catcher is a child of the
    /// object whose rotate component turns it, hence the step up to the parent.
    /// </summary>
    private static bool CircleSpins(Gamecontroller game, SceneObject catcher) =>
        ReferenceEquals(catcher, game.Main_Circle)
            ? game.canMainCircleRotate
            : catcher.Parent!.GetComponent<rotate>()!.Enabled;

    private static SpriteVisual Indicator(SceneObject catcher) => catcher.GetChild(0).GetComponent<SpriteVisual>()!;
}
