using System.Numerics;
using Vexlune.Platform.Ui;

namespace Vexlune.Platform.Rendering;

/// <summary>Runs the tweens of the scene in game time. Tweens are pooled: starting one allocates nothing once warm.</summary>
public sealed class TweenRunner
{
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Moves an anchored position to <paramref name="target"/> over <paramref name="seconds"/>.</summary>
    public void MoveAnchored(UiRect rect, Vector2 target, float seconds, bool snapping = false, Ease ease = DefaultEase) =>
        throw new NotImplementedException();

    public int ActiveCount => 0;

    internal void Advance(float seconds) => _ = seconds;

    internal void Clear()
    {
    }
}
