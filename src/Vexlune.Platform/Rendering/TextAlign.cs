/*
 * Sets where TextLayout puts each line across the box width.
 */
namespace Vexlune.Platform.Rendering;

public enum TextAlign : byte
{
    Left,
    Centre,
    Right,
}
