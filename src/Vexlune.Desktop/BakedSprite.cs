using Raylib_cs;

namespace Vexlune.Desktop;

/// <summary>A sprite's texture and the sprite-unit box it covers.</summary>
public readonly record struct BakedSprite(Texture2D Texture, float MinX, float MinY, float MaxX, float MaxY, float TexelsPerUnit);
