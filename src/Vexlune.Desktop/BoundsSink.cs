/*
 * Reduces each traced quad to its axis-aligned box, cut to any reach Within set for the current
 * command, and adds it to Into, which CanvasRefresh replaces before each trace.
 */
using System.Numerics;
using Raylib_cs;
using Vexlune.Platform.Rendering.Composition;

namespace Vexlune.Desktop;

/// <summary>Takes down where each command of a traced frame paints, from the very quads painting it sends.</summary>
internal sealed class BoundsSink : IQuadSink
{
    public DrawnBounds Into { get; set; } = new();

    private Vector2 reachMin;
    private Vector2 reachMax;

    public void BeginCommand(in DrawCommand command)
    {
        Into.BeginCommand(onePerQuad: command.Kind == DrawKind.Particles);
        // Infinite limits cut nothing, so an earlier sprite's circle cannot clip this command's
        // quads.
        reachMin = new Vector2(float.NegativeInfinity);
        reachMax = new Vector2(float.PositiveInfinity);
    }

    public void Within(Vector2 centre, float radius)
    {
        reachMin = centre - new Vector2(radius);
        reachMax = centre + new Vector2(radius);
    }

    /// <summary>
    /// Corners spanning x 0 to 10 under a reach of 2 to 8 add 2 to 8.
    /// </summary>
    public void Quad(Texture2D texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1, Color premultiplied) =>
        Into.Add(Vector2.Max(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), reachMin),
            Vector2.Min(Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)), reachMax));
}
