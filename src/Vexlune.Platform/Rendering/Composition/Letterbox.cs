using System.Numerics;

namespace Vexlune.Platform.Rendering.Composition;

/// <summary>
/// Where the portrait canvas sits inside a window: as large as fits, centred, on whole pixels so that it
/// stays sharp, with bars filling the rest. All sizes are in the same unit as the target (render pixels).
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, float Scale)
{
    /// <summary>Fits a canvas of <paramref name="canvasSize"/> into a target of <paramref name="targetSize"/>.</summary>
    public static Letterbox Fit(Vector2 canvasSize, Vector2 targetSize)
    {
        if (!(canvasSize.X > 0) || !(canvasSize.Y > 0))
            throw new ArgumentOutOfRangeException(nameof(canvasSize), canvasSize, "the canvas needs a positive size");
        if (!(targetSize.X > 0) || !(targetSize.Y > 0))
            return new Letterbox(0, 0, 0, 0, 0); // a minimised window has nothing to draw into
        float scale = MathF.Min(targetSize.X / canvasSize.X, targetSize.Y / canvasSize.Y);
        // Whole pixels keep the picture crisp; the bars absorb the rounding.
        float width = MathF.Max(1, MathF.Round(canvasSize.X * scale));
        float height = MathF.Max(1, MathF.Round(canvasSize.Y * scale));
        width = MathF.Min(width, targetSize.X);
        height = MathF.Min(height, targetSize.Y);
        float x = MathF.Floor((targetSize.X - width) / 2);
        float y = MathF.Floor((targetSize.Y - height) / 2);
        return new Letterbox(x, y, width, height, height / canvasSize.Y);
    }

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>From a point of the target to canvas pixels (both origin top left, y down); not clamped.</summary>
    public Vector2 TargetToCanvas(Vector2 targetPoint, Vector2 canvasSize)
    {
        if (IsEmpty)
            return canvasSize / 2;
        return new Vector2((targetPoint.X - X) * canvasSize.X / Width, (targetPoint.Y - Y) * canvasSize.Y / Height);
    }

    /// <summary>From canvas pixels to a point of the target.</summary>
    public Vector2 CanvasToTarget(Vector2 canvasPoint, Vector2 canvasSize) =>
        new(X + canvasPoint.X * Width / canvasSize.X, Y + canvasPoint.Y * Height / canvasSize.Y);

    /// <summary>
    /// Maps a pointer position given in window (screen) coordinates to canvas pixels. The window's
    /// coordinates can differ from its render pixels on high-density screens, so the point is first scaled
    /// by render size over screen size. <paramref name="outside"/> tells a point on the bars; the result is
    /// then clamped to the canvas edge.
    /// </summary>
    public static Vector2 WindowToCanvas(Vector2 windowPoint, Vector2 screenSize, Vector2 renderSize, Vector2 canvasSize, out bool outside)
    {
        Vector2 perScreenUnit = new(
            screenSize.X > 0 ? renderSize.X / screenSize.X : 1,
            screenSize.Y > 0 ? renderSize.Y / screenSize.Y : 1);
        Letterbox box = Fit(canvasSize, renderSize);
        Vector2 canvas = box.TargetToCanvas(windowPoint * perScreenUnit, canvasSize);
        outside = box.IsEmpty || canvas.X < 0 || canvas.Y < 0 || canvas.X > canvasSize.X || canvas.Y > canvasSize.Y;
        return Vector2.Clamp(canvas, Vector2.Zero, canvasSize);
    }
}
