/*
 * Presses are dropped mid-hold and the tests check that Gamecontroller undoes what the hold had
 * changed: flags, colour, sound, pause button and circle spin. GameRig drives the real game frame
 * by frame, and the number of "FORC" log lines serves as the shot count. CancelPress only takes
 * effect in the game on the next Host.Step, so each test steps once before it looks.
 */
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Play;

namespace Vexlune.Tests;

/// <summary>A press dropped without a release (the window lost focus) leaves no half-done hold behind.</summary>
public class CancelledHoldTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_hold_is_undone_and_the_next_press_starts_a_full_two_second_hold(bool inACaughtCircle)
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        if (inACaughtCircle)
            rig.CatchIn(rig.NextCircle());
        // Taken before the press, because a fired ball has no parent; the same reference later
        // proves that the ball never left.
        SceneObject catcher = rig.BallObject.Parent!;
        Gamecontroller game = rig.Game;
        int shots = rig.Logged("FORC");

        // 36 frames are 0.6 s at 60 a second: long enough for the hold's effects to show, well
        // short of the two seconds that fire it.
        rig.Press();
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
        // The main circle's indicator must be white too, even when the ball was held in another
        // circle.
        Assert.Equal(Rgba.White, Indicator(game.Main_Circle).Color);
        rig.Seconds(3);
        Assert.Same(catcher, rig.BallObject.Parent);
        Assert.Equal(shots, rig.Logged("FORC"));

        // The next press holds for the full two seconds before the hold fires by itself.
        rig.Press();
        // 1.9 s must not fire and 0.2 s more must, so time left over from the cancelled 0.6 s
        // would fire too early and fail here.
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

    /// <summary>
    /// The main circle's spin is a flag on the controller, while a caught circle spins through the
    /// rotate component on the catcher's parent.
    /// </summary>
    private static bool CircleSpins(Gamecontroller game, SceneObject catcher) =>
        ReferenceEquals(catcher, game.Main_Circle)
            ? game.canMainCircleRotate
            : catcher.Parent!.GetComponent<rotate>()!.Enabled;

    private static SpriteVisual Indicator(SceneObject catcher) => catcher.GetChild(0).GetComponent<SpriteVisual>()!;
}
