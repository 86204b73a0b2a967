using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Rendering;

/// <summary>
/// Keyframed motion for an animation state: an offset of the position, a scale factor, a tint and an alpha.
/// A property without keys stays neutral (no offset, scale one, white, opaque). Clips are data shared by
/// every controller that uses them, so they are built once, while a scene is made.
/// </summary>
public sealed class AnimationClip
{
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpVector = static (a, b, t) => StableMath.Lerp(a, b, t);
    private static readonly Func<Rgba, Rgba, float, Rgba> LerpColour = static (a, b, t) => Rgba.Lerp(a, b, t);
    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!float.IsFinite(length) || length < 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length must be zero or positive");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass through the clip.</summary>
    public float Length { get; }

    /// <summary>A looping clip starts over at its end; any other holds its last values.</summary>
    public bool Loop { get; }

    public AnimationTrack<Vector2> Offset { get; } = new(LerpVector);

    public AnimationTrack<Vector2> Scale { get; } = new(LerpVector);

    public AnimationTrack<Rgba> Tint { get; } = new(LerpColour);

    public AnimationTrack<float> Alpha { get; } = new(LerpFloat);

    public AnimationClip OffsetAt(float time, Vector2 offset, Ease ease = Ease.Linear)
    {
        Offset.Add(time, offset, ease);
        return this;
    }

    public AnimationClip ScaleAt(float time, Vector2 scale, Ease ease = Ease.Linear)
    {
        Scale.Add(time, scale, ease);
        return this;
    }

    public AnimationClip ScaleAt(float time, float uniformScale, Ease ease = Ease.Linear) =>
        ScaleAt(time, new Vector2(uniformScale), ease);

    public AnimationClip TintAt(float time, Rgba tint, Ease ease = Ease.Linear)
    {
        Tint.Add(time, tint, ease);
        return this;
    }

    public AnimationClip AlphaAt(float time, float alpha, Ease ease = Ease.Linear)
    {
        Alpha.Add(time, alpha, ease);
        return this;
    }

    /// <summary>Where in the clip a state that has run for <paramref name="elapsed"/> seconds is.</summary>
    public float ClipTime(float elapsed)
    {
        if (Length <= 0f)
            return 0f;
        if (!Loop)
            return Math.Min(elapsed, Length);
        float t = elapsed % Length;
        return t < 0f ? t + Length : t;
    }

    /// <summary>The clip's values after <paramref name="elapsed"/> seconds; the alpha is folded into the tint.</summary>
    public void Sample(float elapsed, out Vector2 offset, out Vector2 scale, out Rgba tint)
    {
        float t = ClipTime(elapsed);
        offset = Offset.Evaluate(t, Vector2.Zero);
        scale = Scale.Evaluate(t, Vector2.One);
        tint = Tint.Evaluate(t, Rgba.White);
        tint = tint with { A = tint.A * Alpha.Evaluate(t, 1f) };
    }
}
