using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vexlune.Platform.Rendering;

namespace Vexlune.Platform.Rendering.Sprites;

/// <summary>One shape's rows for one kind of distance: a struct, so each kind gets a pixel loop of its own with the distance inlined.</summary>
internal sealed class DistanceRows<TDistance>(TDistance distance, Rgba colour, PixelBox box, ImageFrame frame)
    : ShapeRows(colour, box, frame, distance) where TDistance : struct, IShapeDistance
{
    private readonly TDistance distance = distance;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Spans(float y, float margin, ref RowSpans spans) => distance.Row(y, margin, ref spans);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Evaluate(int from, int to, float ly, Span<float> row)
    {
        ref float start = ref MemoryMarshal.GetReference(row);
        ImageFrame f = Frame;
        for (int x = from; x <= to; x++)
        {
            float d = distance.At(new Vector2(f.X(x), ly));
            float coverage = Math.Clamp(0.5f - d * f.TexelsPerUnit, 0, 1);
            if (coverage <= 0)
                continue;
            Blend(ref Unsafe.Add(ref start, x * 4), coverage);
        }
    }
}
