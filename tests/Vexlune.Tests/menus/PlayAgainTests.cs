using System.Numerics;
using Vexlune.Platform.Input;
using Vexlune.Scenes;

namespace Vexlune.Tests;

/// <summary>
/// The tap that starts a new run belongs to the screen it was made on: the run it starts must not take
/// its release (or its hold) for a shot, whichever way the player reached that screen and pressed.
/// </summary>
public class PlayAgainTests
{
    // Clear of every control of the end menu and of the end screen.
    private static readonly Vector2 OnTheEndMenu = new(360, 1150);
    private static readonly Vector2 OnTheEndScreen = new(360, 1200);

    public static TheoryData<string, string> Cases() => new()
    {
        { "countdown ran out", "tap" },
        { "No thanks", "tap" },
        { "No thanks", "tap inside one frame" },
        { "No thanks", "space bar" },
        { "No thanks", "long press" },
        { "end screen", "tap" },
        { "end screen", "long press" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_play_again_press_starts_the_run_without_firing_and_the_next_shot_fires_once_the_grace_is_over(string from, string press)
    {
        using var rig = from == "end screen"
            ? new GameRig(GameRig.Returning(), scene: GameScenes.End)
            : new GameRig(GameRig.Returning());
        if (from == "end screen")
            rig.Frames(2);
        else
            ReachTheEndMenu(rig, giveUp: from == "No thanks");
        int shots = rig.Logged("FORC");

        PlayAgain(rig, press, from == "end screen" ? OnTheEndScreen : OnTheEndMenu);

        Assert.Equal(GameScenes.Game, rig.Engine.Scenes.ActiveScene!.Name);
        Assert.True(rig.Game.gameRunning);
        Assert.Same(rig.Game.Main_Circle, rig.BallObject.Parent);
        Assert.False(rig.Game.holding);
        Assert.Equal(0f, rig.Game.trigger);
        Assert.Equal(shots, rig.Logged("FORC"));

        // A deliberate hold and release once the grace is over fires at once, while the camera is still rising.
        rig.ShootAfterTheGrace();
        Assert.False(rig.Game.canAccess);
        Assert.Equal(shots + 1, rig.Logged("FORC"));
        Assert.Null(rig.BallObject.Parent);
    }

    /// <summary>Dies in the first circle and waits for the end menu, by giving up or by letting the countdown run out.</summary>
    private static void ReachTheEndMenu(GameRig rig, bool giveUp)
    {
        rig.StartRun();
        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3));
        if (giveUp)
        {
            Assert.True(rig.Until(() => rig.Ball.No_Give_Up.ActiveSelf && rig.Ball.No_Give_Up.LocalScale.X >= 1f, 8));
            rig.Click(rig.Ball.No_Give_Up);
        }
        Assert.True(rig.Until(() => rig.Ball.EndMenu_Panel.ActiveInHierarchy, 25));
        rig.Frames(2);
    }

    private static void PlayAgain(GameRig rig, string press, Vector2 at)
    {
        switch (press)
        {
            case "tap":
                rig.Press(at);
                rig.Frames(3);
                rig.Release(at);
                rig.Frames(3);
                break;
            case "tap inside one frame":
                rig.Press(at);
                rig.Release(at);
                rig.Frames(3);
                break;
            case "space bar":
                rig.Engine.Input.Enqueue(new InputEvent(InputAction.Down, at, BypassesUi: true));
                rig.Frames(3);
                rig.Engine.Input.Enqueue(new InputEvent(InputAction.Up, at, BypassesUi: true));
                rig.Frames(3);
                break;
            case "long press":
                rig.Press(at);
                rig.Frames(40);
                Assert.Equal(GameScenes.Game, rig.Engine.Scenes.ActiveScene!.Name);
                Assert.False(rig.Game.holding); // held all along, yet no hold in the new run
                rig.Release(at);
                rig.Frames(3);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(press), press, null);
        }
    }
}
