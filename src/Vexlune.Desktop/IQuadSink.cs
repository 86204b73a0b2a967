using System.Numerics;
using Raylib_cs;
using Vexlune.Platform.Rendering.Composition;

namespace Vexlune.Desktop;

/// <summary>
/// Where <see cref="CanvasPainter"/> sends the quads of a frame: raylib's batch when it paints, or anything
/// else that wants the very quads a frame is made of (a benchmark replays them on a bare raylib loop).
/// </summary>
public interface IQuadSink
{
    /// <summary>The quads that follow, up to the next call, draw this command.</summary>
    void BeginCommand(in DrawCommand command);

    /// <summary>
    /// One quad: corners in target pixels (top left, bottom left, bottom right, top right of the texture
    /// rectangle <paramref name="u0"/>, <paramref name="v0"/> to <paramref name="u1"/>, <paramref name="v1"/>),
    /// the colour premultiplied as the textures are.
    /// </summary>
    void Quad(Texture2D texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1, Color premultiplied);

    /// <summary>The current command's quads paint nothing farther than <paramref name="radius"/> target pixels from <paramref name="centre"/>.</summary>
    void Within(Vector2 centre, float radius)
    {
    }
}
