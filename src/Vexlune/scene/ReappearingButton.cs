using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Scenes;

/// <summary>
/// The video panel's buttons shrink to nothing when pressed (so a second press cannot land while the
/// answer is on its way); this grows such a button back a moment later, as the panel's own animation.
/// </summary>
internal sealed class ReappearingButton : Component
{
    public float Delay = 0.6f;
    public float GrowSeconds = 0.25f;

    private float hiddenFor;

    protected override void OnFrame()
    {
        Vector2 scale = Owner.LocalScale;
        if (scale.X >= 1f && scale.Y >= 1f)
        {
            hiddenFor = 0f;
            return;
        }
        hiddenFor += Clock.FrameTime;
        if (hiddenFor < Delay)
            return;
        float grown = MathF.Min(1f, (hiddenFor - Delay) / GrowSeconds);
        Owner.LocalScale = new Vector2(MathF.Max(scale.X, grown), MathF.Max(scale.Y, grown));
    }
}
