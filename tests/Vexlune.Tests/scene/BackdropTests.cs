/*
 * Moves the camera sideways in a running game and checks that the backdrop has come along: sky,
 * star tiles, the other backdrop pieces and the dust must all be around the new view. The test
 * walks the batches whose height range meets the view and sorts their pieces by name. A sky piece
 * is measured on its own through ExtentX, which turns a sprite's shapes into world coordinates.
 * Star tiles are gathered first and joined up afterwards, because only together do they have to
 * span the view.
 */
using System.Numerics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;

namespace Vexlune.Tests;

public class BackdropTests
{
    /// <summary>
    /// Half the view's size in world units: with the camera at x = 7.7 the view runs from 2.3 to
    /// 13.1.
    /// </summary>
    private const float ViewHalfWidth = 5.4f;
    private const float ViewHalfHeight = 9.6f;

    /// <summary>The horizontal extent of a sprite's shapes in the world, from its object's position and scale.</summary>
    private static (float Min, float Max) ExtentX(SpriteVisual look)
    {
        float min = float.MaxValue, max = float.MinValue;
        // A shape kind not listed here throws rather than being skipped, so the extent can't come
        // out too small unnoticed.
        foreach (Shape shape in look.Sprite!.Shapes)
        {
            (float lo, float hi) = shape switch
            {
                RectShape r => (r.Centre.X - r.Size.X / 2f, r.Centre.X + r.Size.X / 2f),
                DiscShape d => (d.Centre.X - d.Radius, d.Centre.X + d.Radius),
                _ => throw new InvalidOperationException($"{look.Sprite.Name}: a shape the test does not measure"),
            };
            min = MathF.Min(min, lo);
            max = MathF.Max(max, hi);
        }
        // Shape coordinates are local, so the scale is applied before the position: -6..6 at scale
        // 2 on an object at x = 3 gives -9..15.
        float scale = look.Owner.LocalScale.X;
        return (look.Owner.Position.X + min * scale, look.Owner.Position.X + max * scale);
    }

    [Theory]
    [InlineData(-20f)]
    [InlineData(-8.5f)]
    [InlineData(0f)]
    [InlineData(7.7f)]
    [InlineData(16f)]
    public void Wherever_the_camera_strays_sideways_the_sky_stars_orbs_shards_and_dust_are_around_it(float cameraX)
    {
        using var rig = new GameRig(GameRig.Returning());
        rig.StartRun();
        SceneObject camera = rig.Engine.Find("VirtualCamera")!;
        // Switched off first, so that it cannot move the camera away from the position set next.
        camera.GetComponent<FollowCamera>()!.Enabled = false;
        // Over there in one jump, then a few frames for the backdrop to catch up.
        camera.Position = new Vector2(cameraX, camera.Position.Y);
        rig.Frames(3);
        float left = cameraX - ViewHalfWidth, right = cameraX + ViewHalfWidth;
        float bottom = camera.Position.Y - ViewHalfHeight, top = camera.Position.Y + ViewHalfHeight;

        int skies = 0, starTiles = 0, images = 0;
        var starsCover = new List<(float, float)>();
        foreach (SceneObject batch in rig.Game.Image_Batches)
        {
            if (batch.Position.Y + 7.3f < bottom || batch.Position.Y - 7.3f > top)
                continue; // not in view
            foreach (SceneObject piece in batch.Children)
            {
                if (piece.Name == "Sky")
                {
                    (float min, float max) = ExtentX(piece.GetComponent<SpriteVisual>()!);
                    Assert.True(min <= left && max >= right, $"the sky of {batch.Name} spans {min}..{max}, the view {left}..{right}");
                    skies++;
                }
                else if (piece.Name == "Stars")
                {
                    starTiles++;
                    starsCover.Add((piece.Position.X - Scenes.Backdrop.TileWidth / 2f, piece.Position.X + Scenes.Backdrop.TileWidth / 2f));
                }
                else if (piece.Position.X > left && piece.Position.X < right && piece.Position.Y > bottom && piece.Position.Y < top)
                {
                    // Counted by the piece's position alone, so one that only reaches into the
                    // view from outside does not count.
                    images++;
                }
            }
        }
        Assert.True(skies >= 2, "the view is not covered by the sky from top to bottom");
        Assert.True(starTiles >= 4);
        // Stars: side by side, the tiles (each one tile wide) leave no gap across the view.
        starsCover.Sort();
        // Sweeps from the left edge: a tile that starts at or before the covered point carries it
        // on to its own right end. After a gap, the sorted tiles that follow all start too far
        // right, so the point stays at the gap and the assert below fails.
        float covered = left;
        foreach ((float min, float max) in starsCover)
        {
            if (min <= covered)
                covered = MathF.Max(covered, max);
        }
        Assert.True(covered >= right, $"the stars stop at {covered}, the view goes on to {right}");
        Assert.True(images >= 6, $"only {images} orbs and shards in view");

        // The dust is born around the camera, so new specks appear wherever it looks.
        SceneObject dust = rig.Engine.Find("Dust")!;
        Assert.Equal(cameraX, dust.Position.X, 2);
    }
}
