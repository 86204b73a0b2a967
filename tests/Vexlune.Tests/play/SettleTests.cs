using System.Numerics;
using Vexlune.Platform.Scene;
using Vexlune.Play;

namespace Vexlune.Tests;

/// <summary>
/// Wherever and however the ball is caught, it reaches its seat within a few frames, its circle and the
/// course above it stay, and the game takes the next hold.
/// </summary>
public class SettleTests
{
    // 0.2 a frame from anywhere in a catcher is well under this.
    private const int SettleFrames = 30;
    private static readonly Vector2 Seat = new(0f, 2f);

    [Theory]
    [InlineData("back down, then up into the circle above")]
    [InlineData("back down, then past the circle above")]
    public void A_fumble_back_down_a_chain_and_up_again_never_recycles_the_circle_the_ball_is_in(string path)
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        Gamecontroller g = rig.Game;
        for (int i = 0; i < g.randomCircleNumber; i++)
            rig.CatchIn(rig.NextCircle());
        rig.Frames(2); // the second chain is built the frame after its catch
        SceneObject topOfFirst = g.Circles_Type_1[g.randomCircleNumber - 1];
        SceneObject[] second = g.Circles_Type_2;

        SettlesIn(rig, second[0]);
        int counted = g.Counter, score = g.FinalScore;
        SettlesIn(rig, topOfFirst); // a fumble falls back into the circle below
        Assert.Equal(score + 10, g.FinalScore); // scored like any catch
        Assert.Equal(counted, g.Counter); // but the course is no further on
        SceneObject up = path == "back down, then past the circle above" ? second[1] : second[0];
        SettlesIn(rig, up);
        SettlesIn(rig, NextAbove(second, up));

        rig.Press();
        rig.Frames(3);
        Assert.True(g.holding);
    }

    [Fact]
    public void A_catch_at_speed_off_a_wall_and_a_revive_both_end_in_the_seat()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        SceneObject circle = rig.NextCircle();

        // Caught at the rim of the catcher, moving fast sideways and down as after a bounce.
        rig.Free(circle.Position + new Vector2(-1.6f, 0.6f), new Vector2(9f, -4f));
        Assert.True(rig.Until(() => rig.BallObject.Parent?.Parent == circle, 0.5), "no catch");
        AssertSettles(rig);

        rig.Kill();
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3));
        rig.Ball.Continue_Game();
        Assert.Same(circle, rig.BallObject.Parent!.Parent);
        AssertSettles(rig);
        Assert.True(rig.Until(() => !rig.Game.InGrace, 1));
        rig.Press();
        rig.Frames(3);
        Assert.True(rig.Game.holding);
    }

    /// <summary>Drops the ball into a circle's catcher from below and checks that it settles there.</summary>
    private static void SettlesIn(GameRig rig, SceneObject circle)
    {
        Assert.True(circle.IsAlive(), $"{circle.Name} is gone before the ball reaches it");
        rig.Free(circle.Position + new Vector2(0f, -0.8f), new Vector2(0f, 0.5f));
        Assert.True(rig.Until(() => rig.BallObject.Parent?.Parent == circle, 1), $"no catch in {circle.Name}");
        AssertSettles(rig);
    }

    private static void AssertSettles(GameRig rig)
    {
        Assert.True(rig.Until(() => !rig.Game.isCircleCatched, SettleFrames / 60.0), "the ball did not settle");
        Assert.True(rig.BallObject.IsAlive() && rig.BallObject.Parent.IsAlive());
        Assert.Equal(Seat, rig.BallObject.LocalPosition);
    }

    private static SceneObject NextAbove(SceneObject[] chain, SceneObject circle) => chain[Array.IndexOf(chain, circle) + 1];
}
