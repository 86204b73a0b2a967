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
        if (Gamecontroller.Instance is { gameRunning: true } && Prefs.EaseRuns())
            RunAssisted = true;
        int best = Prefs.GetInt(PreferenceKeys.AssistedHighScore);
        if (best == shownBest)
            return;
        shownBest = best;
        AssistedBest.Owner.SetActive(best > 0);
        AssistedBest.SetNumber(ScoreTexts.AssistedBest, best);
    }
}
