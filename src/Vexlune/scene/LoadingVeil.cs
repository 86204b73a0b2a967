using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Scenes;

/// <summary>
/// The loading panel as a transition: shown, it fades the screen to night over a moment instead of
/// cutting to a screen of its own, and only a load that keeps it up longer than a quick one would
/// says "Loading…". The panel is built clear, so the frame it appears in shows nothing sudden. Real
/// time, as the game may be paused behind it.
/// </summary>
internal sealed class LoadingVeil : Component
{
    public float FadeSeconds = 0.2f;

    /// <summary>Up this long, the load is a slow one and the word shows.</summary>
    public float WordAfterSeconds = 0.6f;

    public UiImage Cover = null!;
    public Rgba CoverColour;
    public TextLabel Word = null!;
    public Rgba WordColour;

    private float shownFor;

    protected override void OnEnabled()
    {
        shownFor = 0f;
        Apply();
    }

    protected override void OnFrame()
    {
        shownFor += Clock.UnscaledFrameTime;
        Apply();
    }

    private void Apply()
    {
        float faded = FadeSeconds > 0f ? MathF.Min(1f, shownFor / FadeSeconds) : 1f;
        Cover.Color = CoverColour.WithAlpha(CoverColour.A * faded);
        float word = Math.Clamp((shownFor - WordAfterSeconds) / FadeSeconds, 0f, 1f);
        Word.Color = WordColour.WithAlpha(WordColour.A * word);
    }
}
