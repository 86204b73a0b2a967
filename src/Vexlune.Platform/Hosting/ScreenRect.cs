namespace Vexlune.Platform.Hosting;

/// <summary>A rectangle on the desktop in screen units, origin at the top left, y down: a monitor, or a window's inside.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    /// <summary>How much of <paramref name="other"/> lies on this rectangle, across and down (0 when they do not meet).</summary>
    public (long Across, long Down) Overlap(ScreenRect other)
    {
        long across = Math.Min((long)X + Width, (long)other.X + other.Width) - Math.Max(X, other.X);
        long down = Math.Min((long)Y + Height, (long)other.Y + other.Height) - Math.Max(Y, other.Y);
        return (Math.Max(across, 0), Math.Max(down, 0));
    }
}
