/*
 * Serialises a sprite into one flat byte array that can be compared or looked up by value.
 * Describe writes the shape count, then a tag byte and the fields of each shape, through small
 * helpers that all append to the same list. Floats and counts all end in Int, so each takes four
 * bytes. The order of the writes is the format: moving, adding or dropping one changes the bytes
 * for the same sprite. Texel density is not included, so a key for a baked image needs it
 * separately.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>
/// A sprite's content as bytes: every shape, in order, with its kind and every number that shapes its
/// pixels. Two sprites with equal descriptions rasterise to equal pixels, whatever their names, so a baked
/// sprite can be found again by what it is.
/// </summary>
internal static class SpriteKey
{
    /// <summary>
    /// Tags must stay distinct: an arc and a rectangle both follow theirs with ten floats, so only
    /// this byte tells them apart.
    /// </summary>
    private const byte Disc = 1, Arc = 2, Rect = 3, Polygon = 4, Line = 5;

    public static byte[] Describe(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var bytes = new List<byte>(64 + sprite.Shapes.Count * 48);
        Int(bytes, sprite.Shapes.Count);
        foreach (Shape shape in sprite.Shapes)
        {
            switch (shape)
            {
                case DiscShape d:
                    bytes.Add(Disc);
                    Colour(bytes, d.Color);
                    Point(bytes, d.Centre);
                    Float(bytes, d.Radius);
                    break;
                case ArcShape a:
                    bytes.Add(Arc);
                    Colour(bytes, a.Color);
                    Point(bytes, a.Centre);
                    Float(bytes, a.InnerRadius);
                    Float(bytes, a.OuterRadius);
                    Float(bytes, a.StartDegrees);
                    Float(bytes, a.SweepDegrees);
                    break;
                case RectShape r:
                    bytes.Add(Rect);
                    Colour(bytes, r.Color);
                    Point(bytes, r.Centre);
                    Point(bytes, r.Size);
                    Float(bytes, r.Degrees);
                    Float(bytes, r.CornerRadius);
                    break;
                case PolygonShape p:
                    bytes.Add(Polygon);
                    Colour(bytes, p.Color);
                    Points(bytes, p.Points);
                    break;
                case LineShape l:
                    bytes.Add(Line);
                    Colour(bytes, l.Color);
                    Points(bytes, l.Points);
                    Float(bytes, l.Thickness);
                    bytes.Add(l.Closed ? (byte)1 : (byte)0);
                    break;
                // A new kind of shape must get its own case; skipping it silently would let
                // different sprites share a description.
                default:
                    throw new NotSupportedException($"no description for a {shape.GetType().Name}");
            }
        }
        return [.. bytes];
    }

    private static void Colour(List<byte> bytes, Rgba c)
    {
        Float(bytes, c.R);
        Float(bytes, c.G);
        Float(bytes, c.B);
        Float(bytes, c.A);
    }

    private static void Points(List<byte> bytes, Vector2[] points)
    {
        // The length goes first so that points cannot be confused with the fields or shapes after
        // them.
        Int(bytes, points.Length);
        foreach (Vector2 p in points)
            Point(bytes, p);
    }

    private static void Point(List<byte> bytes, Vector2 p)
    {
        Float(bytes, p.X);
        Float(bytes, p.Y);
    }

    /// <summary>
    /// Keeps the exact bits, without rounding: 1f is written as 00 00 80 3F, and 0f and -0f differ
    /// although they compare equal.
    /// </summary>
    private static void Float(List<byte> bytes, float value) => Int(bytes, BitConverter.SingleToInt32Bits(value));

    private static void Int(List<byte> bytes, int value)
    {
        Span<byte> four = stackalloc byte[4];
        // Fixed byte order gives the same description on any processor.
        BinaryPrimitives.WriteInt32LittleEndian(four, value);
        bytes.AddRange(four);
    }
}
