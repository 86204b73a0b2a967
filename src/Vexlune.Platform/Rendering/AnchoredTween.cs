using System.Numerics;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Platform.Rendering;

/// <summary>One running move of a rect's anchored position; recycled by the <see cref="TweenRunner"/>.</summary>
internal sealed class AnchoredTween
{
    public UiRect? Rect;
    public Vector2 From;
    public Vector2 To;
    public float Seconds;
    public float Elapsed;
    public bool Snapping;
    public Ease Ease;

    public Vector2 ValueAt(float progress)
    {
        Vector2 v = StableMath.Lerp(From, To, Easing.Apply(Ease, progress));
        return Snapping ? new Vector2(MathF.Round(v.X), MathF.Round(v.Y)) : v;
    }
}
