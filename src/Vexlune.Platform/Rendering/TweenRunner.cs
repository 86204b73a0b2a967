using System.Numerics;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Platform.Rendering;

/// <summary>Runs the tweens of the scene in game time. Tweens are pooled: starting one allocates nothing once warm.</summary>
public sealed class TweenRunner
{
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly List<AnchoredTween> active = [];
    private readonly Stack<AnchoredTween> spare = new();

    /// <summary>
    /// Moves an anchored position from where it is now to <paramref name="target"/> over <paramref name="seconds"/>
    /// of game time. A move already running on the rect is replaced; <paramref name="snapping"/> rounds every
    /// step to whole canvas units. With no time to take, the rect is put there at once.
    /// </summary>
    public void MoveAnchored(UiRect rect, Vector2 target, float seconds, bool snapping = false, Ease ease = DefaultEase)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (!rect.IsAlive())
            return;
        if (!(seconds > 0f))
        {
            Kill(rect);
            rect.AnchoredPosition = snapping ? new Vector2(MathF.Round(target.X), MathF.Round(target.Y)) : target;
            return;
        }
        AnchoredTween? tween = Find(rect);
        if (tween is null)
        {
            tween = spare.Count > 0 ? spare.Pop() : new AnchoredTween();
            active.Add(tween);
        }
        tween.Rect = rect;
        tween.From = rect.AnchoredPosition;
        tween.To = target;
        tween.Seconds = seconds;
        tween.Elapsed = 0f;
        tween.Snapping = snapping;
        tween.Ease = ease;
    }

    /// <summary>Stops the rect's move where it is now; false when it had none.</summary>
    public bool Kill(UiRect rect)
    {
        for (int i = 0; i < active.Count; i++)
        {
            if (ReferenceEquals(active[i].Rect, rect))
            {
                Recycle(i);
                return true;
            }
        }
        return false;
    }

    public bool IsMoving(UiRect rect) => Find(rect) is not null;

    public int ActiveCount => active.Count;

    internal void Advance(float seconds)
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            AnchoredTween tween = active[i];
            UiRect? rect = tween.Rect;
            if (!rect.IsAlive())
            {
                Recycle(i);
                continue;
            }
            tween.Elapsed += seconds;
            float progress = tween.Elapsed >= tween.Seconds ? 1f : tween.Elapsed / tween.Seconds;
            rect.AnchoredPosition = tween.ValueAt(progress);
            if (progress >= 1f)
                Recycle(i);
        }
    }

    internal void Clear()
    {
        for (int i = active.Count - 1; i >= 0; i--)
            Recycle(i);
    }

    private AnchoredTween? Find(UiRect rect)
    {
        foreach (AnchoredTween tween in active)
        {
            if (ReferenceEquals(tween.Rect, rect))
                return tween;
        }
        return null;
    }

    private void Recycle(int index)
    {
        AnchoredTween tween = active[index];
        int last = active.Count - 1;
        active[index] = active[last];
        active.RemoveAt(last);
        tween.Rect = null;
        spare.Push(tween);
    }
}
