namespace Vexlune.Platform.Rendering;

/// <summary>The curves behind <see cref="Ease"/>: each maps progress 0..1 to eased progress, 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    // The usual overshoot of a "back" curve: about 10% past the end before settling.
    private const float BackOvershoot = 1.70158f;

    public static float Apply(Ease ease, float t)
    {
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        switch (ease)
        {
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InQuad:
                return t * t;
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutBack:
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            default:
                return t;
        }
    }
}
