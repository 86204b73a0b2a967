using System.Numerics;
using Vexlune.Platform.Input;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Ui;

/// <summary>
/// The keyboard and gamepad focus among the buttons on screen.
/// <list type="bullet">
/// <item>A button can take the focus when it is active and enabled, interactable, on an enabled screen
/// canvas, drawn (some of it inside the canvas, not faded out) and a press at the middle of its visible
/// part would land on it, so nothing that blocks the pointer lies over it.</item>
/// <item>A pointer-blocking panel that holds buttons is a dialog: while the topmost of those buttons
/// is in one, the focus stays inside it (the exit box over the menu, the pause card, the continue
/// panel).</item>
/// <item>Next and previous go round in reading order (rows from the top, left to right in a row).
/// The four directions go to the nearest button that way, those level with the focus first; with no
/// button that way the focus goes back to the field and hides, which is how a gamepad player gets the
/// south button back as the field press.</item>
/// <item>A button the scene marks as not <see cref="UiButton.Focusable"/> never takes the focus.</item>
/// <item>The focus shows only once navigation is used: the first command shows it on the button it
/// was last on (when that one can still take it), else on the first the scene marked
/// <see cref="UiButton.FocusFirst"/>, else on the first in reading order, and does nothing more, so a
/// stray Enter never presses a button the player has not seen ringed.</item>
/// <item>A command that finds no button at all to take it (the loading panel still covers the screen
/// just after a scene load) waits a few frames for one; see <see cref="NavigationInput"/>.</item>
/// <item>Any press of the pointer, the field press included, hides it; the next command shows it again.</item>
/// <item>A focused button that can no longer take the focus drops it at the end of that frame.</item>
/// </list>
/// The focus is not the pointer's selection: a field press held while the player navigates still
/// releases on the field.
/// </summary>
public sealed class UiFocus
{
    private readonly UiEvents ui;
    private readonly List<UiFocusRing> rings = [];
    private readonly List<Candidate> candidates = [];
    private UiButton? focused;
    private UiButton? remembered;

    internal UiFocus(UiEvents ui) => this.ui = ui;

    /// <summary>A focus is shown (the ring is up, and a pad's south button presses the focused button).</summary>
    public bool Shown => focused is not null;

    /// <summary>The focused button while a focus is shown, else null.</summary>
    public UiButton? Current => focused;

    private struct Candidate
    {
        public UiButton Button;
        public Vector2 Centre;
        public Vector2 Size;
        public int Row;
    }

    internal void AddRing(UiFocusRing ring)
    {
        if (!rings.Contains(ring))
            rings.Add(ring);
    }

    internal void RemoveRing(UiFocusRing ring) => rings.Remove(ring);

    /// <summary>A pointer press (the player turned to the pointer or the field), or a scan stepping off the buttons.</summary>
    public void Hide()
    {
        if (focused is null)
            return;
        remembered = focused;
        focused = null;
    }

    /// <summary>Carries out a command; false when no button on screen could take it.</summary>
    internal bool Apply(InputAction command, Vector2 canvasSize)
    {
        Collect(canvasSize);
        int n = candidates.Count;
        if (n == 0)
        {
            Hide();
            return false;
        }
        int at = IndexOf(focused);
        if (at < 0)
        {
            int back = IndexOf(remembered);
            FocusOn(back >= 0 ? back : FirstChoice());
            return true;
        }
        switch (command)
        {
            case InputAction.FocusNext:
                FocusOn((at + 1) % n);
                break;
            case InputAction.FocusPrevious:
                FocusOn((at + n - 1) % n);
                break;
            case InputAction.FocusUp:
                Step(at, Vector2.UnitY);
                break;
            case InputAction.FocusDown:
                Step(at, -Vector2.UnitY);
                break;
            case InputAction.FocusLeft:
                Step(at, -Vector2.UnitX);
                break;
            case InputAction.FocusRight:
                Step(at, Vector2.UnitX);
                break;
            case InputAction.Submit:
                UiEvents.Fire(candidates[at].Button);
                break;
        }
        return true;
    }

    /// <summary>The first button in reading order the scene wants focused first, else the first of all.</summary>
    private int FirstChoice()
    {
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i].Button.FocusFirst)
                return i;
        }
        return 0;
    }

    /// <summary>After the frame's behaviours and any scene load: drops a focus that went away and places the rings.</summary>
    internal void EndFrame(Vector2 canvasSize)
    {
        if (focused is not null)
        {
            Collect(canvasSize);
            if (IndexOf(focused) < 0)
                Hide();
        }
        bool show = focused is not null;
        for (int i = 0; i < rings.Count; i++)
        {
            UiFocusRing ring = rings[i];
            if (!ring.IsAlive())
                continue;
            if (ring.Owner.ActiveSelf != show)
                ring.Owner.SetActive(show);
            if (show)
                Place(ring, focused!);
        }
    }

    private void FocusOn(int index)
    {
        focused = candidates[index].Button;
        remembered = focused;
    }

    private void Step(int from, Vector2 direction)
    {
        int to = Nearest(from, direction);
        if (to < 0)
            Hide();
        else
            FocusOn(to);
    }

    private int IndexOf(UiButton? button)
    {
        if (button is null)
            return -1;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (ReferenceEquals(candidates[i].Button, button))
                return i;
        }
        return -1;
    }

    // ---- which buttons, in which order ------------------------------------------------------

    /// <summary>The buttons that can take the focus now, inside the top dialog if there is one, in reading order.</summary>
    private void Collect(Vector2 canvasSize)
    {
        candidates.Clear();
        UiButton? topmost = null;
        foreach (UiRect rect in ui.Targets)
        {
            UiButton? button = rect.Owner.GetComponent<UiButton>();
            if (button is null || !CanTakeFocus(rect, button, canvasSize))
                continue;
            rect.GetCanvasRect(out Vector2 min, out Vector2 size);
            candidates.Add(new Candidate { Button = button, Centre = min + size / 2, Size = size });
            if (topmost is null || DrawOrder.Compare(button.Owner, topmost.Owner) > 0)
                topmost = button;
        }
        SceneObject? dialog = topmost is null ? null : DialogOf(topmost.Owner);
        if (dialog is not null)
        {
            for (int i = candidates.Count - 1; i >= 0; i--)
            {
                if (!IsInside(candidates[i].Button.Owner, dialog))
                    candidates.RemoveAt(i);
            }
        }
        SortInReadingOrder();
    }

    private bool CanTakeFocus(UiRect rect, UiButton button, Vector2 canvasSize)
    {
        if (!button.IsActiveAndEnabled || !button.Interactable || !button.Focusable || !rect.IsActiveAndEnabled)
            return false;
        if (rect.Canvas is not { Space: CanvasSpace.Screen } canvas || !canvas.IsActiveAndEnabled)
            return false;
        rect.GetCanvasRect(out Vector2 min, out Vector2 size);
        Vector2 low = Vector2.Max(min, Vector2.Zero);
        Vector2 high = Vector2.Min(min + size, canvasSize);
        if (!(high.X > low.X && high.Y > low.Y))
            return false;
        if (DrawnAlpha(button.Owner) <= 0.05f)
            return false;
        UiRect? hit = ui.HitTest((low + high) / 2);
        return hit is not null && ReferenceEquals(hit.Owner, button.Owner);
    }

    /// <summary>The nearest pointer-blocking panel around a button, below its canvas; null when there is none.</summary>
    private static SceneObject? DialogOf(SceneObject button)
    {
        for (SceneObject? p = button.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<UiCanvas>() is not null)
                return null;
            if (p.GetComponent<UiRect>() is { BlocksPointer: true } panel && panel.IsActiveAndEnabled)
                return p;
        }
        return null;
    }

    private static bool IsInside(SceneObject obj, SceneObject ancestor)
    {
        for (SceneObject? p = obj.Parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor))
                return true;
        }
        return false;
    }

    private static readonly Comparison<Candidate> TopFirst = static (a, b) =>
    {
        int c = b.Centre.Y.CompareTo(a.Centre.Y);
        if (c == 0)
            c = a.Centre.X.CompareTo(b.Centre.X);
        return c != 0 ? c : a.Button.Owner.Serial.CompareTo(b.Button.Owner.Serial);
    };

    private static readonly Comparison<Candidate> RowThenLeft = static (a, b) =>
    {
        int c = a.Row.CompareTo(b.Row);
        if (c == 0)
            c = a.Centre.X.CompareTo(b.Centre.X);
        return c != 0 ? c : a.Button.Owner.Serial.CompareTo(b.Button.Owner.Serial);
    };

    /// <summary>
    /// Rows from the top: a button joins the row of the first button of a row when its middle is within
    /// half a height of that one's; inside a row, left to right.
    /// </summary>
    private void SortInReadingOrder()
    {
        candidates.Sort(TopFirst);
        int row = 0;
        int rowStart = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            Candidate c = candidates[i];
            Candidate first = candidates[rowStart];
            if (i > rowStart && first.Centre.Y - c.Centre.Y > MathF.Min(first.Size.Y, c.Size.Y) / 2)
            {
                row++;
                rowStart = i;
            }
            c.Row = row;
            candidates[i] = c;
        }
        candidates.Sort(RowThenLeft);
    }

    /// <summary>
    /// The nearest button in a direction, or -1. Buttons level with the focus (their extents across the
    /// direction overlap) come first; then the distance along the direction plus twice the distance
    /// across it decides, and reading order breaks a tie.
    /// </summary>
    private int Nearest(int from, Vector2 direction)
    {
        Candidate origin = candidates[from];
        Vector2 across = new(MathF.Abs(direction.Y), MathF.Abs(direction.X));
        float originHalf = Vector2.Dot(origin.Size, across) / 2;
        float originMiddle = Vector2.Dot(origin.Centre, across);
        int best = -1;
        bool bestLevel = false;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (i == from)
                continue;
            Candidate c = candidates[i];
            Vector2 delta = c.Centre - origin.Centre;
            float along = Vector2.Dot(delta, direction);
            if (along <= 0.5f)
                continue;
            float aside = MathF.Abs(Vector2.Dot(delta, across));
            float half = Vector2.Dot(c.Size, across) / 2;
            bool level = MathF.Abs(Vector2.Dot(c.Centre, across) - originMiddle) < originHalf + half;
            float score = along + 2 * aside;
            if (best < 0 || (level && !bestLevel) || (level == bestLevel && score < bestScore))
            {
                best = i;
                bestLevel = level;
                bestScore = score;
            }
        }
        return best;
    }

    // ---- the drawn button and the ring ------------------------------------------------------

    /// <summary>
    /// How opaque an object is drawn: the product of the animation tints above it, up to its canvas.
    /// </summary>
    private static float DrawnAlpha(SceneObject obj)
    {
        float alpha = 1f;
        for (SceneObject? o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<AnimationController>() is { Enabled: true } motion)
                alpha *= motion.Tint.A;
            if (o.GetComponent<UiCanvas>() is not null)
                break;
        }
        return alpha;
    }

    /// <summary>
    /// The button's rectangle as drawn: its layout rectangle moved and scaled by the animations of the
    /// button and the elements it hangs from, each about its own pivot, as the frame is drawn.
    /// </summary>
    private static void DrawnRect(UiRect rect, out Vector2 min, out Vector2 max)
    {
        rect.GetCanvasRect(out min, out Vector2 size);
        max = min + size;
        for (SceneObject? o = rect.Owner; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiCanvas>() is not null)
                break;
            if (o.GetComponent<AnimationController>() is not { Enabled: true } motion)
                continue;
            if (o.GetComponent<UiRect>() is not { } own)
                continue;
            own.GetCanvasRect(out Vector2 ownMin, out Vector2 ownSize);
            Vector2 pivot = ownMin + own.Pivot * ownSize;
            Vector2 parentScale = o.Parent?.GetComponent<UiRect>() is { } parentRect ? parentRect.CanvasScale : Vector2.One;
            Vector2 shift = motion.Offset * parentScale;
            min = pivot + (min - pivot) * motion.ScaleFactor + shift;
            max = pivot + (max - pivot) * motion.ScaleFactor + shift;
        }
        Vector2 low = Vector2.Min(min, max);
        max = Vector2.Max(min, max);
        min = low;
    }

    private static void Place(UiFocusRing ring, UiButton button)
    {
        UiRect? ringRect = ring.Owner.GetComponent<UiRect>();
        UiRect? buttonRect = button.Owner.GetComponent<UiRect>();
        if (ringRect is null || buttonRect is null)
            return;
        DrawnRect(buttonRect, out Vector2 min, out Vector2 max);
        Vector2 parentMin = Vector2.Zero;
        Vector2 parentScale = Vector2.One;
        if (ring.Owner.Parent?.GetComponent<UiRect>() is { } parentRect)
        {
            parentRect.GetCanvasRect(out parentMin, out _);
            parentScale = parentRect.CanvasScale;
        }
        if (parentScale.X == 0 || parentScale.Y == 0)
            return;
        Vector2 size = max - min + new Vector2(2 * ring.Padding);
        size = Vector2.Max(size, Vector2.Zero);
        ringRect.Anchor = Vector2.Zero;
        ringRect.Pivot = new Vector2(0.5f, 0.5f);
        ringRect.AnchoredPosition = ((min + max) / 2 - parentMin) / parentScale;
        ringRect.Size = size / Vector2.Abs(parentScale);

        // The ring keeps the button's shape: a round button gets a round ring, a pill a pill.
        if (ring.Owner.GetComponent<UiImage>() is { } ringImage)
        {
            float corner = ring.Padding;
            if (button.Owner.GetComponent<UiImage>() is { } face)
            {
                Vector2 drawnScale = (max - min) / Vector2.Max(buttonRect.Size, new Vector2(1e-3f));
                corner += face.CornerRadius * MathF.Min(drawnScale.X, drawnScale.Y);
            }
            ringImage.CornerRadius = Math.Clamp(corner, 0f, MathF.Min(size.X, size.Y) / 2);
        }
    }
}
