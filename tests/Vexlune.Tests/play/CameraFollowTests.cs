using System.Numerics;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;

namespace Vexlune.Tests;

/// <summary>The follow camera of the game scene, as the player sees the field through it.</summary>
public class CameraFollowTests
{
    private const float RisenHeight = 3.81f;

    private static SceneObject CameraOf(GameRig rig) => rig.Engine.Find("VirtualCamera")!;

    /// <summary>How far the camera travels over the given seconds, summed frame by frame.</summary>
    private static float TravelOver(GameRig rig, double seconds)
    {
        SceneObject camera = CameraOf(rig);
        float path = 0f;
        Vector2 last = camera.Position;
        for (int i = 0; i < seconds * 60; i++)
        {
            rig.Host.Step();
            path += Vector2.Distance(last, camera.Position);
            last = camera.Position;
        }
        return path;
    }

    /// <summary>The camera settled over a circle: above it by the risen offset, give or take the dead zone's slack.</summary>
    private static void AssertFramed(GameRig rig, SceneObject circle)
    {
        Vector2 gap = CameraOf(rig).Position - circle.Position;
        Assert.InRange(gap.X, -0.45f, 0.45f);
        Assert.InRange(gap.Y, RisenHeight - 0.45f, RisenHeight + 0.5f);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void While_the_ball_rides_its_circle_the_field_holds_still_over_the_circle_the_rise_framed(int seed)
    {
        using var rig = new GameRig(GameRig.Returning(), seed: seed);
        // On the main menu already: the ball goes round, the field does not sway with it.
        rig.Seconds(6);
        Assert.True(TravelOver(rig, 2) < 0.02f, "the menu's field sways with the ball");

        rig.StartRun();
        rig.Seconds(8);
        AssertFramed(rig, rig.Game.Main_Circle);
        Vector2 ball = rig.BallObject.Position;
        float path = TravelOver(rig, 2);
        Assert.True(Vector2.Distance(ball, rig.BallObject.Position) > 1f, "the ball did not ride its circle");
        Assert.True(path < 0.02f, $"the camera travelled {path} units while the player aimed");
    }

    [Fact]
    public void The_camera_follows_the_ball_into_the_next_circle_and_back_to_the_last_one_at_a_revive()
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        SceneObject first = rig.NextCircle();
        rig.CatchIn(first);
        rig.Seconds(8);
        AssertFramed(rig, first);
        Assert.True(TravelOver(rig, 2) < 0.02f, "the field sways over the new circle");

        rig.Kill(); // out through the frame's top, far above
        rig.Seconds(3);
        Assert.True(CameraOf(rig).Position.Y > first.Position.Y + RisenHeight + 3f, "the camera did not follow the miss");
        Assert.True(rig.Until(() => rig.Ball.Continue_Panel.ActiveSelf, 3));
        rig.Ball.Continue_Game();
        rig.Seconds(8);
        AssertFramed(rig, first);
    }

    // Fired from the main circle as it faces left, right, down or down and aside: the ball leaves below
    // the first walls and meets nothing until the frame's side or bottom, far outside where the camera
    // rests.
    [Theory]
    [InlineData(90f)]
    [InlineData(270f)]
    [InlineData(180f)]
    [InlineData(230f)]
    public void A_miss_out_through_a_gap_bursts_in_sight_against_a_wall_in_sight(float facing)
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        SceneObject camera = CameraOf(rig);
        CameraView view = camera.GetComponent<CameraView>()!;
        Vector2 half = new(view.HalfHeight * rig.Engine.CanvasSize.X / rig.Engine.CanvasSize.Y, view.HalfHeight);
        bool InView(Vector2 point, float margin)
        {
            Vector2 off = Vector2.Abs(point - camera.Position);
            return off.X <= half.X - margin && off.Y <= half.Y - margin;
        }
        Assert.True(rig.Until(() => MathF.Abs(Turned(rig.Game.Main_Circle.Rotation) - facing) < 3f, 5), "the circle never faced that way");
        rig.Tap();

        for (int frame = 0; frame < 120 && !rig.Ball.gameOver; frame++)
        {
            rig.Host.Step();
            Assert.True(InView(rig.BallObject.Position, 0.4f), $"the ball left the view at {rig.BallObject.Position - camera.Position}");
        }
        Assert.True(rig.Ball.gameOver, "the miss never ended");
        Assert.Equal(1, rig.Logged("CIRCLE - Z"));
        // It burst on one of the frame's walls, drawn in full, whose face the ball met is in the view too.
        Vector2 ball = rig.BallObject.Position;
        List<SceneObject> met = [.. rig.Ball.Boundry.Children.Where(wall => Vector2.Distance(ball, FaceNearest(wall, ball)) < 0.8f)];
        Assert.NotEmpty(met); // two where it flew into a corner
        foreach (SceneObject wall in met)
        {
            Assert.Equal(1f, wall.GetComponent<SpriteVisual>()!.Color.A, 2);
            Assert.True(InView(FaceNearest(wall, ball), 0.3f), $"the {wall.Name} wall the ball met is off the view");
        }
    }

    private static Vector2 FaceNearest(SceneObject wall, Vector2 point)
    {
        Vector2 half = wall.GetComponent<BoxCollider>()!.Size / 2f;
        return Vector2.Clamp(point, wall.Position - half, wall.Position + half);
    }

    private static float Turned(float degrees) => ((degrees % 360f) + 360f) % 360f;
}
