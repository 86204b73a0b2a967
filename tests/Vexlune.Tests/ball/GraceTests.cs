using System.Numerics;
using Vexlune.Platform.Input;

namespace Vexlune.Tests;

/// <summary>
/// A moment after a run starts or a revive in which a press on the field is ignored as a whole: the second
/// press of a double-click (or a double tap of the space bar) on the way back into play never fires a shot.
/// </summary>
public class GraceTests
{
    // Clear of every control of the end menu.
    private static readonly Vector2 OnTheEndMenu = new(360, 1150);

    public static TheoryData<string, int> Gestures => new()
    {
        // the gesture, and frames from its first press to its second
        { "double-click on play again", 5 },
        { "space bar twice", 5 },
        { "two clicks on play again", 21 },
        { "double-click on Continue", 5 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void The_second_press_of_a_quick_gesture_into_play_neither_holds_nor_fires_and_a_press_after_the_grace_does(string gesture, int gap)
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3));
        bool continuing = gesture.EndsWith("Continue", StringComparison.Ordinal);
        Vector2 at = OnTheEndMenu;
        if (continuing)
        {
            Assert.True(rig.Until(() => rig.Ball.watchAdButton.LocalScale.X >= 1f, 3));
            at = rig.PointOf(rig.Ball.watchAdButton);
        }
        else
        {
            Assert.True(rig.Until(() => rig.Ball.No_Give_Up.ActiveSelf && rig.Ball.No_Give_Up.LocalScale.X >= 1f, 8));
            rig.Click(rig.Ball.No_Give_Up);
            Assert.True(rig.Until(() => rig.Ball.EndMenu_Panel.ActiveInHierarchy, 3));
            rig.Frames(2);
        }
        int shots = rig.Logged("FORC");
        bool key = gesture.StartsWith("space", StringComparison.Ordinal);

        Send(rig, InputAction.Down, at, key);
        rig.Host.Step();
        Send(rig, InputAction.Up, at, key);
        rig.Frames(gap - 1);
        Send(rig, InputAction.Down, at, key);
        rig.Frames(8);
        Assert.False(rig.Game.holding);
        Send(rig, InputAction.Up, at, key);
        rig.Frames(3);

        Assert.True(rig.Game.gameRunning);
        Assert.False(rig.Ball.gameOver);
        Assert.NotNull(rig.BallObject.Parent);
        Assert.Equal(shots, rig.Logged("FORC"));
        Assert.False(rig.Game.holding);

        rig.ShootAfterTheGrace();
        Assert.Equal(shots + 1, rig.Logged("FORC"));
    }

    [Fact]
    public void A_press_already_down_when_the_revive_comes_is_ignored_until_it_ends()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3));
        rig.Press();
        rig.Host.Step();
        rig.Ball.Continue_Game(); // as the advert's close revives a ball while the finger is still down
        rig.Seconds(1);
        Assert.False(rig.Game.holding);
        rig.Release();
        rig.Frames(2);
        Assert.Equal(0, rig.Logged("FORC"));
        Assert.NotNull(rig.BallObject.Parent);
    }

    private static void Send(GameRig rig, InputAction action, Vector2 at, bool key) =>
        rig.Engine.Input.Enqueue(new InputEvent(action, key ? rig.Host.Centre : at, BypassesUi: key));
}
