namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>Where an image sits in sprite units: the point at its top left corner, and its density.</summary>
internal readonly record struct ImageFrame(float OriginX, float OriginY, float TexelsPerUnit)
{
    /// <summary>The sprite-unit x of a column's pixel centre, the way every bake has always worked it out.</summary>
    public float X(int column) => OriginX + (column + 0.5f) / TexelsPerUnit;

    /// <summary>The sprite-unit y of a row's pixel centre.</summary>
    public float Y(int row) => OriginY - (row + 0.5f) / TexelsPerUnit;
}
