using Raylib_cs;
using Vexlune.Platform.Rendering.Composition;

namespace Vexlune.Desktop;

/// <summary>
/// Paints frames into a canvas that keeps its pixels from one frame to the next, each only where it
/// differs from the one before (see <see cref="FrameDamage"/>): a menu at rest but for its turning halo
/// and drifting dust costs those and the window's copy of the canvas, not a whole frame of play. Once the
/// first command to change has stayed the same for a few frames, the commands before it (the menu's sky,
/// orbs and shards) are painted once into a backdrop of their own, and each region starts as a copy of
/// that rather than painting them again.
/// </summary>
public sealed class CanvasRefresh : IDisposable
{
    /// <summary>Frames in a row the first changed command must keep its place before a backdrop is made of those before it.</summary>
    public const int SteadyFrames = 3;

    private readonly FrameDamage damage = new();
    private readonly BoundsSink bounds = new();
    private RenderTexture2D backdrop;
    private int backdropCommands;
    private int firstChanged = -1;
    private int steady;

    /// <summary>Whether the last frame was painted in regions only (none when nothing changed).</summary>
    public bool LastInRegions { get; private set; }

    /// <summary>The regions the last frame was painted in, when it was painted in regions.</summary>
    public ReadOnlySpan<TargetRect> LastRegions => LastInRegions ? damage.Regions : [];

    /// <summary>How many of the frame's first commands the backdrop held when the last frame was painted (0 for none).</summary>
    public int LastBackdropCommands { get; private set; }

    /// <summary>
    /// Paints <paramref name="frame"/> into <paramref name="canvas"/>, which holds the frame this painted
    /// last unless <see cref="Forget"/> was called since.
    /// </summary>
    public void Paint(CanvasPainter painter, FrameComposer frame, float resolution, int spritesVersion, RenderTexture2D canvas)
    {
        ArgumentNullException.ThrowIfNull(painter);
        ArgumentNullException.ThrowIfNull(frame);
        int width = canvas.Texture.Width, height = canvas.Texture.Height;
        bounds.Into = damage.Next;
        damage.Next.Clear();
        painter.Trace(frame, resolution, bounds);
        LastInRegions = damage.Plan(frame, spritesVersion, resolution, width, height);
        if (!LastInRegions || damage.FirstChanged < backdropCommands)
            backdropCommands = 0;
        FollowFirstChanged(LastInRegions ? damage.FirstChanged : -1);
        if (LastInRegions && damage.Regions.Length > 0 && backdropCommands == 0 && steady >= SteadyFrames && firstChanged > 0)
            PaintBackdrop(painter, frame, resolution, width, height);
        LastBackdropCommands = backdropCommands;
        Raylib.BeginTextureMode(canvas);
        if (!LastInRegions)
            painter.Paint(frame, resolution);
        else if (damage.Regions.Length > 0)
            painter.Paint(frame, resolution, damage.Regions, damage.Next, backdrop.Texture, backdropCommands);
        Raylib.EndTextureMode();
        damage.Painted(frame, spritesVersion, resolution, width, height);
    }

    /// <summary>The canvas was made anew or painted by someone else: the next frame is painted whole.</summary>
    public void Forget()
    {
        damage.Forget();
        backdropCommands = 0;
    }

    public void Dispose()
    {
        if (backdrop.Id != 0)
            Raylib.UnloadRenderTexture(backdrop);
        backdrop = default;
        backdropCommands = 0;
    }

    private void FollowFirstChanged(int first)
    {
        // A frame with nothing changed keeps the count going; one that moved it starts it again.
        if (first >= 0 && first == damage.Next.Commands)
            return;
        steady = first == firstChanged && first >= 0 ? steady + 1 : 0;
        firstChanged = first;
    }

    private void PaintBackdrop(CanvasPainter painter, FrameComposer frame, float resolution, int width, int height)
    {
        if (backdrop.Texture.Width != width || backdrop.Texture.Height != height)
        {
            Dispose();
            backdrop = ColourTarget.Load(width, height);
            // Copied texel for pixel: the nearest texel is the one under each pixel's centre.
            Raylib.SetTextureFilter(backdrop.Texture, TextureFilter.Point);
            Raylib.SetTextureWrap(backdrop.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(backdrop);
        painter.PaintFirst(frame, resolution, firstChanged);
        Raylib.EndTextureMode();
        backdropCommands = firstChanged;
    }
}
