namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>Columns <see cref="X0"/>..<see cref="X1"/> and rows <see cref="Y0"/>..<see cref="Y1"/> of an image, inclusive.</summary>
internal readonly record struct PixelBox(int X0, int X1, int Y0, int Y1);
