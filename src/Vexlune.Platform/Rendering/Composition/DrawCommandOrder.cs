namespace Vexlune.Platform.Rendering.Composition;

/// <summary>Field before screen UI; then by sorting order; then by place in the hierarchy.</summary>
public sealed class DrawCommandOrder : IComparer<DrawCommand>
{
    public static readonly DrawCommandOrder Instance = new();

    public int Compare(DrawCommand x, DrawCommand y)
    {
        if (x.Layer != y.Layer)
            return x.Layer < y.Layer ? -1 : 1;
        if (x.Order != y.Order)
            return x.Order.CompareTo(y.Order);
        return x.Sequence.CompareTo(y.Sequence);
    }
}
