using System.Numerics;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;

namespace Vexlune.Tests;

/// <summary>The red frame around the play area that ends a shot which meets nothing.</summary>
public class BoundaryTests
{
    private static float Shown(SceneObject wall)
    {
        SpriteVisual? look = wall.GetComponent<SpriteVisual>();
        return look is { Enabled: true, Sprite: not null } ? look.Color.A : 0f;
    }

    // (which wall, where the shot starts from the frame's centre, which way it flies): each starts five
    // units short of its wall, clear of the course, so nothing but the frame can end it.
    [Theory]
    [InlineData(0, -3.3f, -6f, -1f, 0f)]
    [InlineData(1, 3.3f, -6f, 1f, 0f)]
    [InlineData(2, 4f, -4.3f, 0f, -1f)]
    [InlineData(3, 5.5f, 6.9f, 0.05f, 1f)]
    public void A_miss_ends_against_a_red_wall_drawn_where_the_ball_meets_it(int side, float x, float y, float dx, float dy)
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        rig.Seconds(1);
        SceneObject frame = rig.Ball.Boundry;
        // While the ball rests in its circle the frame is far off on every side and not drawn.
        foreach (SceneObject wall in frame.Children)
            Assert.Equal(0f, Shown(wall));

        rig.Free(frame.Position + new Vector2(x, y), Vector2.Normalize(new Vector2(dx, dy)) * 15f);
        SceneObject met = frame.GetChild(side);
        rig.Host.Step();
        Assert.Equal(0f, Shown(met)); // five units off: not yet
        Assert.True(rig.Until(() => rig.Ball.gameOver, 3), "the miss never ended");
        Assert.Equal("RedWall", met.Tag);
        // The ball burst on that very wall, and the wall shows there as red wall, in full.
        Vector2 half = met.GetComponent<BoxCollider>()!.Size / 2f;
        Vector2 gap = Vector2.Max(Vector2.Abs(rig.BallObject.Position - met.Position) - half, Vector2.Zero);
        Assert.True(gap.Length() < 0.8f, $"the ball burst {gap.Length()} units from the {met.Name} wall");
        Assert.Equal(1f, Shown(met), 2);
        Assert.StartsWith("red-wall-", met.GetComponent<SpriteVisual>()!.Sprite!.Name, StringComparison.Ordinal);
        rig.Seconds(1.4);
        Assert.Equal(1f, Shown(met), 2); // still there while the burst ball waits for the continue
    }
}
