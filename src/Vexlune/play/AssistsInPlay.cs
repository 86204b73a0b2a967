using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Scenes;

namespace Vexlune.Play;

/// <summary>
/// Puts the assist options into effect each frame: the game's pace from the speed option, and whether
/// the run under way has been eased (a slower speed or no automatic fire at any moment of it), which sends
/// its score to the assisted best, shown beside the best score once there is one; and the looks of the
/// comfort options (larger text, reduced motion), none of which touches the play.
/// </summary>
public sealed class AssistsInPlay : Component
{
    public TextLabel AssistedBest = null!;

    /// <summary>The sparks of the end menu's "New best!", left out with reduced motion.</summary>
    public SceneObject Sparks = null!;

    private readonly List<ParticleEffect> particles = [];
    private bool safeShown;
    private int shownBest = -1;
    private bool? reduced;

    /// <summary>The run under way was played with an assist that eases it.</summary>
    public bool RunAssisted { get; private set; }

    protected override void OnStarted() => Engine.FindAll(particles);

    protected override void OnFrame()
    {
        Clock.Pace = Prefs.SpeedPercent() / 100f;
        Engine.TextScale = Prefs.LargeText() ? Assists.LargeTextScale : 1f;
        bool less = Prefs.ReducedMotion();
        if (less != reduced)
        {
            reduced = less;
            foreach (ParticleEffect effect in particles)
                effect.ShownEvery = less ? Assists.ReducedParticles : 1;
            Sparks.SetActive(!less);
        }
        bool safe = Prefs.SafeColours();
        if (safe || safeShown)
            Recolour(safe);
        if (Gamecontroller.Instance is { gameRunning: true } && Prefs.EaseRuns())
            RunAssisted = true;
        int best = Prefs.GetInt(PreferenceKeys.AssistedHighScore);
        if (best == shownBest)
            return;
        shownBest = best;
        AssistedBest.Owner.SetActive(best > 0);
        AssistedBest.SetNumber(ScoreTexts.AssistedBest, best);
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
        Sprite from = safe ? Looks.CircleNormal(1) : Looks.CircleSafe;
        Sprite to = safe ? Looks.CircleSafe : Looks.CircleNormal(1);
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
