using Vexlune.Platform.Rendering.Composition;

namespace Vexlune.Desktop;

/// <summary>
/// Paints frames into a canvas that keeps its pixels from one frame to the next, each only where it
/// differs from the one before (see <see cref="FrameDamage"/>): a menu at rest but for its turning halo
/// and drifting dust costs those and the window's copy of the canvas, not a whole frame of play.
/// </summary>
public sealed class CanvasRefresh
{
    private readonly FrameDamage damage = new();
    private readonly BoundsSink bounds = new();

    /// <summary>Whether the last frame was painted in regions only (none when nothing changed).</summary>
    public bool LastInRegions { get; private set; }

    /// <summary>The regions the last frame was painted in, when it was painted in regions.</summary>
    public ReadOnlySpan<TargetRect> LastRegions => LastInRegions ? damage.Regions : [];

    /// <summary>
    /// Paints <paramref name="frame"/> into the bound target of <paramref name="targetWidth"/> by
    /// <paramref name="targetHeight"/> pixels, which holds the frame this painted last unless
    /// <see cref="Forget"/> was called since.
    /// </summary>
    public void Paint(CanvasPainter painter, FrameComposer frame, float resolution, int spritesVersion, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(painter);
        bounds.Into = damage.Next;
        damage.Next.Clear();
        painter.Trace(frame, resolution, bounds);
        LastInRegions = damage.Plan(frame, spritesVersion, resolution, targetWidth, targetHeight);
        if (!LastInRegions)
            painter.Paint(frame, resolution);
        else if (damage.Regions.Length > 0)
            painter.Paint(frame, resolution, damage.Regions, damage.Next);
        damage.Painted(frame, spritesVersion, resolution, targetWidth, targetHeight);
    }

    /// <summary>The target was made anew or painted by someone else: the next frame is painted whole.</summary>
    public void Forget() => damage.Forget();
}
