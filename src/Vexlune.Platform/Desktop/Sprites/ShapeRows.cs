/*
 * Blends one shape over a shared float image, a row per call, turning signed distance into
 * coverage. A call writes only its own row, so rows of one shape may run in parallel, but one
 * shape must finish before the next starts because blending depends on order.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vexlune.Platform.Rendering;

namespace Vexlune.Platform.Desktop.Sprites;

/// <summary>Draws one shape into the rows of a sprite image being built; rows can be done in any order.</summary>
internal sealed class ShapeRows(Shape shape, float[] accum, int width, int x0, int x1, float originX, float originY, float texelsPerUnit)
{
    private readonly Rgba colour = shape.Color;
    private readonly float alpha = Math.Clamp(shape.Color.A, 0, 1);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Row(int y)
    {
        float ly = originY - (y + 0.5f) / texelsPerUnit;
        for (int x = x0; x <= x1; x++)
        {
            float lx = originX + (x + 0.5f) / texelsPerUnit;
            float d = ShapeDistance.To(shape, new Vector2(lx, ly));
            // Coverage falls from 1 to 0 across one pixel centred on the edge: 0.1 units outside
            // at 4 texels per unit gives 0.1.
            float coverage = Math.Clamp(0.5f - d * texelsPerUnit, 0, 1);
            if (coverage <= 0)
                continue;
            float a = alpha * coverage;
            int i = (y * width + x) * 4;
            float keep = 1 - a;
            accum[i] = colour.R * a + accum[i] * keep;
            accum[i + 1] = colour.G * a + accum[i + 1] * keep;
            accum[i + 2] = colour.B * a + accum[i + 2] * keep;
            accum[i + 3] = a + accum[i + 3] * keep;
        }
    }
}
