using Vexlune.Platform.Rendering.Text;

namespace Vexlune.Desktop;

/// <summary>A face rasterised into an atlas in memory, mipmapped, waiting for the GPU.</summary>
internal sealed unsafe class PreparedFontFace
{
    public required string Path { get; init; }

    public required nint Glyphs { get; init; }

    public required nint Recs { get; init; }

    public required int Count { get; init; }

    public required CoverageAtlas Atlas { get; init; }
}
