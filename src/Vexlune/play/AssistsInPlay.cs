using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Scenes;

namespace Vexlune.Play;

/// <summary>
/// Puts the assist options into effect each frame: the game's pace from the speed option, and whether
/// the run under way has been eased (a slower speed or no automatic fire at any moment of it), which sends
/// its score to the assisted best, shown beside the best score once there is one; and the looks of the
/// comfort options (larger text, reduced motion, the colour-blind palette, striped hazards), none of which
/// touches the play.
/// </summary>
public sealed class AssistsInPlay : Component
{
    public TextLabel AssistedBest = null!;

    /// <summary>The sparks of the end menu's "New best!", left out with reduced motion.</summary>
    public SceneObject Sparks = null!;

    /// <summary>The dialogs and panels over which the focus ring scans in one-switch play (besides the menus themselves).</summary>
    public SceneObject[] Dialogs = [];

    private float scanned;
    private bool stepped;
    private Platform.Ui.UiButton? cycleFirst;
    private bool safeShown;
    private int shownBest = -1;
    private bool? reduced;
    private bool striped;
    private readonly List<SpriteVisual> looks = [];

    /// <summary>The run under way was played with an assist that eases it.</summary>
    public bool RunAssisted { get; private set; }

    // A scene loaded at the end of a frame is drawn before its first frame runs: it starts in the looks asked for.
    protected override void OnStarted() => Apply();

    protected override void OnFrame()
    {
        Apply();
        Scan();
        if (Gamecontroller.Instance is { gameRunning: true } && Prefs.EaseRuns())
            RunAssisted = true;
        int best = Prefs.GetInt(PreferenceKeys.AssistedHighScore);
        if (best == shownBest)
            return;
        shownBest = best;
        AssistedBest.Owner.SetActive(best > 0);
        AssistedBest.SetNumber(ScoreTexts.AssistedBest, best);
    }

    /// <summary>The options' effects, from the preferences as they stand.</summary>
    private void Apply()
    {
        Clock.Pace = Prefs.SpeedPercent() / 100f;
        Engine.TextScale = Prefs.LargeText() ? Assists.LargeTextScale : 1f;
        bool less = Prefs.ReducedMotion();
        Engine.ParticlesShownEvery = less ? Assists.ReducedParticles : 1;
        if (less != reduced)
        {
            reduced = less;
            Sparks.SetActive(!less);
        }
        bool safe = Prefs.SafeColours();
        if (safe || safeShown)
            Recolour(safe);
        bool stripes = Prefs.StripedHazards();
        if (stripes != striped)
            Restripe(stripes);
    }

    /// <summary>
    /// Puts the striped (or the plain) look on every hazard of the scene and of the circle templates, so the
    /// circles cloned later come out in it too: once, when the option changes (or a scene starts with it on).
    /// </summary>
    private void Restripe(bool on)
    {
        striped = on;
        looks.Clear();
        Engine.FindAll(looks);
        foreach (SpriteVisual look in looks)
            Restripe(look, on);
        looks.Clear();
        if (Gamecontroller.Instance is not { } game)
            return;
        RestripeTemplate(game.Type_1_Circle, on);
        RestripeTemplate(game.Type_2_Circle, on);
        foreach (SceneObject template in game.Circles_Array)
            RestripeTemplate(template, on);
    }

    private static void RestripeTemplate(SceneObject? part, bool on)
    {
        if (part is null)
            return;
        if (part.GetComponent<SpriteVisual>() is { } look)
            Restripe(look, on);
        foreach (SceneObject child in part.Children)
            RestripeTemplate(child, on);
    }

    private static void Restripe(SpriteVisual look, bool on)
    {
        string tag = look.Owner.Tag;
        if (look.Sprite is { } sprite && (tag == Tags.RedWall || tag == Tags.CircleHazard))
            look.Sprite = Looks.HazardLook(sprite, on);
    }

    /// <summary>
    /// One-switch play's scan: over the menus and dialogs the focus ring steps on by itself every
    /// <see cref="Assists.ScanStep"/> seconds, through each button and then off them all (where the one
    /// button presses the field: starts a run, plays again); during play it rests.
    /// </summary>
    private void Scan()
    {
        bool on = Prefs.OneSwitch();
        Ui.OneSwitch = on;
        if (!on || !Scanning())
        {
            scanned = 0f;
            stepped = false;
            cycleFirst = null;
            return;
        }
        if (stepped)
            CloseCycle();
        scanned += Clock.UnscaledFrameTime;
        if (scanned < Assists.ScanStep)
            return;
        scanned -= Assists.ScanStep;
        Ui.Navigation.Enqueue(Platform.Input.InputAction.FocusNext);
        stepped = true;
    }

    /// <summary>
    /// After a step: the ring wraps round to the first button of its round, so there it steps off the
    /// buttons instead, before the frame is drawn; the next step starts a new round.
    /// </summary>
    private void CloseCycle()
    {
        stepped = false;
        Platform.Ui.UiButton? now = Ui.Focus.Current;
        if (now is null || cycleFirst is null || !cycleFirst.IsActiveAndEnabled)
        {
            cycleFirst = now;
            return;
        }
        if (!ReferenceEquals(now, cycleFirst))
            return;
        Ui.Focus.Hide();
        cycleFirst = null;
    }

    private bool Scanning()
    {
        if (Gamecontroller.Instance is not { } game || !game.gameRunning)
            return true;
        foreach (SceneObject dialog in Dialogs)
        {
            if (dialog.ActiveInHierarchy)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Puts the colour-blind palette's ring on every circle of the course drawn with the green one (or
    /// back): every frame while it is on, as the course clones new circles in the game's own colours.
    /// </summary>
    private void Recolour(bool safe)
    {
        safeShown = safe;
        if (Gamecontroller.Instance is not { } game)
            return;
        Sprite from = safe ? Looks.CircleNormal(CircleKind.Numbered(1)) : Looks.CircleSafe;
        Sprite to = safe ? Looks.CircleSafe : Looks.CircleNormal(CircleKind.Numbered(1));
        Recolour(game.Circles_List, from, to);
        Recolour(game.PoolOfType_1Circles, from, to);
        Recolour(game.PoolOfType_2Circles, from, to);
    }

    private static void Recolour(List<SceneObject>? circles, Sprite from, Sprite to)
    {
        if (circles is null)
            return;
        foreach (SceneObject circle in circles)
        {
            if (circle.IsAlive() && circle.GetComponent<SpriteVisual>() is { } look && ReferenceEquals(look.Sprite, from))
                look.Sprite = to;
        }
    }
}
