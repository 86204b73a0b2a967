using System.Numerics;
using Vexlune.Platform.Physics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;

namespace Vexlune.Scenes;

/// <summary>
/// The frame of red walls around the play area shows where the ball comes near it: drawn in full within
/// a little over a ball's reach, fading out a few units away. A miss thus flies into a red wall that
/// appears ahead of it and bursts against it, and the frame never clutters the course while the ball
/// rests in its circle (it is far from every side then).
/// </summary>
internal sealed class BoundaryLook : Component
{
    /// <summary>Closer than this (world units from the wall's edge to the ball's centre) the wall is drawn in full.</summary>
    public const float FullWithin = 1.2f;

    /// <summary>Farther than this the wall is not drawn at all.</summary>
    public const float HiddenBeyond = 4f;

    public SceneObject Ball = null!;

    // The frame's walls and their sizes are fixed when the scene is built; only the frame moves.
    private SceneObject[] walls = [];
    private SpriteVisual[] looks = [];
    private Vector2[] halves = [];

    protected override void OnStarted()
    {
        IReadOnlyList<SceneObject> children = Owner.Children;
        walls = new SceneObject[children.Count];
        looks = new SpriteVisual[children.Count];
        halves = new Vector2[children.Count];
        for (int i = 0; i < children.Count; i++)
        {
            walls[i] = children[i];
            looks[i] = children[i].GetComponent<SpriteVisual>()!;
            halves[i] = children[i].GetComponent<BoxCollider>()!.Size / 2f;
        }
    }

    protected override void OnFrame()
    {
        Vector2 ball = Ball.Position;
        for (int i = 0; i < walls.Length; i++)
        {
            SpriteVisual look = looks[i];
            Vector2 outside = Vector2.Max(Vector2.Abs(ball - walls[i].Position) - halves[i], Vector2.Zero);
            float shown = Shown(outside.Length());
            if (look.Color.A == shown)
                continue;
            look.Color = look.Color.WithAlpha(shown);
            look.Enabled = shown > 0f;
        }
    }

    private static float Shown(float distance)
    {
        float t = Math.Clamp((HiddenBeyond - distance) / (HiddenBeyond - FullWithin), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
