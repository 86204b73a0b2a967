using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Rendering;

/// <summary>
/// The camera through which the field is drawn: its object's position is the centre of the view,
/// <see cref="HalfHeight"/> world units above and below it fill the canvas.
/// </summary>
public sealed class CameraView : Component
{
    public float HalfHeight = 9.6f;

    public Rgba Background = Rgba.Black;

    /// <summary>World to canvas pixels (origin bottom left, y up) for a canvas of the given size.</summary>
    public Vector2 WorldToCanvas(Vector2 world, Vector2 canvasSize)
    {
        float pixelsPerUnit = canvasSize.Y / (2f * HalfHeight);
        Vector2 centre = Owner.Position;
        return canvasSize / 2 + (world - centre) * pixelsPerUnit;
    }

    public Vector2 CanvasToWorld(Vector2 canvas, Vector2 canvasSize)
    {
        float pixelsPerUnit = canvasSize.Y / (2f * HalfHeight);
        return Owner.Position + (canvas - canvasSize / 2) / pixelsPerUnit;
    }

    public float PixelsPerUnit(Vector2 canvasSize) => canvasSize.Y / (2f * HalfHeight);
}
