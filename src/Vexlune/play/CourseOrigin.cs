using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Play;

/// <summary>
/// Keeps the course near the world's origin, however long the run: once the ball has climbed
/// <see cref="StepsBeforeShift"/> course steps above it, the whole world (objects, camera, backdrop,
/// bodies) is moved down by the whole steps it climbed, at the end of the frame, before it is drawn.
/// Single precision stays as fine at the millionth circle as at the first, and nothing on screen moves.
/// What lies more than <see cref="StepsKept"/> steps from the new origin (the main circle left far below,
/// a wall group waiting for its turn) stays where it is instead of sinking without end.
/// </summary>
public sealed class CourseOrigin : Component
{
    public SceneObject player;

    /// <summary>How many course steps the ball may climb before the world is moved back down.</summary>
    public int StepsBeforeShift = 20;

    /// <summary>How far from the new origin, in course steps, objects still move with it: well beyond the circles built ahead and the backdrop.</summary>
    public int StepsKept = 40;

    protected override void OnFrame()
    {
        if (!player.IsAlive() || Gamecontroller.Instance is not { } game)
            return;
        float step = game.distenceBetweenCircles;
        float height = player.Position.Y;
        if (!(step > 0f) || height <= StepsBeforeShift * step)
            return;
        Engine.ShiftOrigin(new Vector2(0f, MathF.Floor(height / step) * step), StepsKept * step);
    }
}
