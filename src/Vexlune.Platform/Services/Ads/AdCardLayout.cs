using System.Numerics;

namespace Vexlune.Platform.Services.Ads;

/// <summary>
/// Where the card's close button sits, in canvas coordinates (origin bottom left, y up): a square in the
/// top right corner. On the 720x1280 canvas it spans x 600..696 and y 1160..1256.
/// </summary>
public static class AdCardLayout
{
    public const float CloseButtonSide = 96;

    public const float CloseButtonMargin = 24;

    /// <summary>The close button's lower left corner and size on a canvas of the given size.</summary>
    public static void GetCloseButton(Vector2 canvasSize, out Vector2 min, out Vector2 size)
    {
        size = new Vector2(CloseButtonSide, CloseButtonSide);
        min = canvasSize - new Vector2(CloseButtonMargin) - size;
    }

    /// <summary>True when a canvas point (y up) lies on the close button; the host then asks the network to close.</summary>
    public static bool HitsCloseButton(Vector2 canvasSize, Vector2 canvasPoint)
    {
        GetCloseButton(canvasSize, out Vector2 min, out Vector2 size);
        return canvasPoint.X >= min.X && canvasPoint.Y >= min.Y
            && canvasPoint.X <= min.X + size.X && canvasPoint.Y <= min.Y + size.Y;
    }
}
