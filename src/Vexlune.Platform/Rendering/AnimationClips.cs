using System.Numerics;

namespace Vexlune.Platform.Rendering;

/// <summary>Ready-made clips for the small motions the game uses again and again.</summary>
public static class AnimationClips
{
    /// <summary>No motion at all: the object as it is. A resting state.</summary>
    public static AnimationClip Rest(string name = "rest") => new(name, 1f, loop: true);

    /// <summary>Swells to <paramref name="peakScale"/> and back over <paramref name="seconds"/>.</summary>
    public static AnimationClip Pulse(float peakScale, float seconds, bool loop = true, string name = "pulse") =>
        new AnimationClip(name, seconds, loop)
            .ScaleAt(0f, 1f, Ease.InOutQuad)
            .ScaleAt(seconds / 2f, peakScale, Ease.InOutQuad)
            .ScaleAt(seconds, 1f);

    /// <summary>Alpha from <paramref name="from"/> to <paramref name="to"/>, then held.</summary>
    public static AnimationClip Fade(float from, float to, float seconds, Ease ease = Ease.Linear, string name = "fade") =>
        new AnimationClip(name, seconds).AlphaAt(0f, from, ease).AlphaAt(seconds, to);

    /// <summary>An offset from <paramref name="from"/> to <paramref name="to"/>, then held.</summary>
    public static AnimationClip Slide(Vector2 from, Vector2 to, float seconds, Ease ease = Ease.OutQuad, string name = "slide") =>
        new AnimationClip(name, seconds).OffsetAt(0f, from, ease).OffsetAt(seconds, to);

    /// <summary>Grows from nothing to full size with a little overshoot: how a button or a badge appears.</summary>
    public static AnimationClip Pop(float seconds, string name = "pop") =>
        new AnimationClip(name, seconds).ScaleAt(0f, 0f, Ease.OutBack).ScaleAt(seconds, 1f);

    /// <summary>Tints towards <paramref name="colour"/> and back to white; a hit or a warning.</summary>
    public static AnimationClip Flash(Rgba colour, float seconds, bool loop = false, string name = "flash") =>
        new AnimationClip(name, seconds, loop)
            .TintAt(0f, Rgba.White)
            .TintAt(seconds / 2f, colour)
            .TintAt(seconds, Rgba.White);
}
