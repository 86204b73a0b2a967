using Raylib_cs;

namespace Vexlune.Platform.Desktop;

/// <summary>A face rasterised into an atlas image in memory, waiting for the GPU.</summary>
internal sealed unsafe class PreparedFontFace
{
    public required string Path { get; init; }

    public required nint Glyphs { get; init; }

    public required nint Recs { get; init; }

    public required int Count { get; init; }

    public required Image Atlas { get; init; }
}
