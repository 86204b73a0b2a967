using System.Numerics;
using Vexlune.Platform;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;

namespace Vexlune.Scenes;

/// <summary>
/// Wall groups are laid out around the circle they are moved to (the next target). White walls on the
/// sides sit where a shot aimed about 50 degrees off the vertical from the circle below strikes them and
/// mirrors into the target; red walls cap them, so a bounce aimed too high ends the run. The caps stop
/// short of the lane the next banked shot from that circle takes, so a well-aimed bounce is never clipped.
/// </summary>
internal static class WallLayouts
{
    public const float SideOffset = 3.7f;
    public const float Thickness = 0.3f;

    /// <summary>Where the wall groups wait, far below the course, until the first catch sends them up.</summary>
    public static readonly Vector2 Parked = new(0f, -1000f);

    /// <summary>White below, red above: the layout most groups share on a side.</summary>
    private static void MixedSide(Engine engine, SceneObject group, float x)
    {
        Wall(engine, group, "White", x, -2.9f, 4.2f, white: true);
        Wall(engine, group, "Red", x, 0.6f, 2.2f, white: false);
    }

    private static void RedSide(Engine engine, SceneObject group, float x) =>
        Wall(engine, group, "Red", x, -1.65f, 6.7f, white: false);

    public static SceneObject[] BuildGroups(Engine engine)
    {
        SceneObject both = engine.CreateObject("WallGroup_Both");
        MixedSide(engine, both, -SideOffset);
        MixedSide(engine, both, SideOffset);

        SceneObject left = engine.CreateObject("WallGroup_Left");
        MixedSide(engine, left, -SideOffset);
        RedSide(engine, left, SideOffset);

        SceneObject right = engine.CreateObject("WallGroup_Right");
        RedSide(engine, right, -SideOffset);
        MixedSide(engine, right, SideOffset);

        SceneObject[] groups = [both, left, right];
        foreach (SceneObject g in groups)
            g.Position = Parked;
        return groups;
    }

    /// <summary>The first arrangement, level with the main circle: a white wall on the left, red on the right.</summary>
    public static SceneObject BuildEquidistance(Engine engine)
    {
        SceneObject group = engine.CreateObject("red_white_equidistance");
        Wall(engine, group, "White", -4.1f, 3.2f, 5.2f, white: true);
        Wall(engine, group, "Red", 4.1f, 3.2f, 5.2f, white: false);
        return group;
    }

    /// <summary>A further fixed arrangement higher up the first chain, shown from the first catch on.</summary>
    public static SceneObject BuildFar(Engine engine, Vector2 at)
    {
        SceneObject group = engine.CreateObject("redWhiteFar");
        group.Position = at;
        Wall(engine, group, "Red", -4.6f, 0.6f, 5f, white: false);
        Wall(engine, group, "White", 4.6f, -2.4f, 4.4f, white: true);
        group.SetActive(false);
        return group;
    }

    /// <summary>
    /// Red walls framing the play area around the ball's last catch: a shot that meets nothing ends
    /// within a second or so instead of flying on. They look like every red wall, and show where a ball
    /// comes near them (<see cref="BoundaryLook"/>), so a miss ends against a wall the player sees.
    /// </summary>
    public static SceneObject BuildBoundary(Engine engine, SceneObject ball)
    {
        SceneObject frame = engine.CreateObject("Boundry");
        // The sides stand beyond the farthest white wall a shot from here can use: the frame is moved to
        // where the ball was caught, up to a circle's width away from the circle's centre. The right
        // side and the top are turned round, so every frame's teeth point into the field.
        Zone(engine, frame, "Left", new Vector2(-8.6f, 1.5f), new Vector2(0.5f, 30f), 0f);
        Zone(engine, frame, "Right", new Vector2(8.6f, 1.5f), new Vector2(0.5f, 30f), 180f);
        Zone(engine, frame, "Bottom", new Vector2(0f, -9.6f), new Vector2(18f, 0.5f), 0f);
        Zone(engine, frame, "Top", new Vector2(0f, 12.2f), new Vector2(18f, 0.5f), 180f);
        frame.AddComponent<BoundaryLook>().Ball = ball;
        return frame;
    }

    private static void Zone(Engine engine, SceneObject parent, string name, Vector2 at, Vector2 size, float turn)
    {
        SceneObject zone = engine.CreateObject(name, parent);
        zone.Tag = Tags.RedWall;
        zone.LocalPosition = at;
        zone.LocalRotation = turn;
        var box = zone.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        var look = zone.AddComponent<SpriteVisual>();
        look.Sprite = Looks.RedWall(size);
        look.SortingOrder = 8;
        look.Color = Rgba.White.WithAlpha(0f);
        look.Enabled = false;
    }

    private static void Wall(Engine engine, SceneObject group, string kind, float x, float y, float length, bool white)
    {
        SceneObject wall = engine.CreateObject(kind + "Wall", group);
        wall.Tag = white ? Tags.WhiteWall : Tags.RedWall;
        wall.LocalPosition = new Vector2(x, y);
        var size = new Vector2(white ? Thickness : Thickness + 0.08f, length);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = !white;
        box.Restitution = 1f;
        box.Friction = 0f;
        var look = wall.AddComponent<SpriteVisual>();
        look.Sprite = white ? Looks.WhiteWall(size) : Looks.RedWall(size);
        look.SortingOrder = 8;
    }
}
