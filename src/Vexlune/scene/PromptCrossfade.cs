using Vexlune.Ball;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Scenes;

/// <summary>
/// The lesson's two prompts share one place on screen, so they take turns: the first fades out before
/// the second fades in, and once the second has been shown the first stays out of sight (the lesson
/// switches it on again while its circle is still in the window). Each prompt's box and words fade as
/// one. The second, which asks for the release, goes with the shot it asked for: as the ball is caught
/// or bursts. Time stands still while a prompt asks for the player, so the fades run on real time.
/// </summary>
internal sealed class PromptCrossfade : Component
{
    public SceneObject First = null!;
    public SceneObject Second = null!;

    /// <summary>The ball, whose shot the second prompt asks for.</summary>
    public Player Ball = null!;

    public float OutSeconds = 0.12f;
    public float InSeconds = 0.2f;

    private Look first = null!;
    private Look second = null!;
    private bool shotFlying;
    private bool shotOver;

    protected override void OnStarted()
    {
        first = new Look(First);
        second = new Look(Second);
    }

    protected override void OnFrame()
    {
        float seconds = Clock.UnscaledFrameTime;
        bool inCircle = Ball.player.Parent is not null;
        if (Second.ActiveSelf && !inCircle)
            shotFlying = true;
        if (shotFlying && (inCircle || Ball.gameOver))
            shotOver = true;
        bool secondWanted = Second.ActiveSelf && !shotOver;
        bool firstWanted = First.ActiveSelf && !Second.ActiveSelf;
        first.Fade(firstWanted && second.Opacity == 0f, seconds, InSeconds, OutSeconds);
        second.Fade(secondWanted && first.Opacity == 0f, seconds, InSeconds, OutSeconds);
    }

    /// <summary>The colours a prompt was built with, and how much of them shows.</summary>
    private sealed class Look
    {
        private readonly List<UiImage> images = [];
        private readonly List<Rgba> imageColours = [];
        private readonly List<Rgba> outlineColours = [];
        private readonly List<TextLabel> labels = [];
        private readonly List<Rgba> labelColours = [];

        public Look(SceneObject prompt)
        {
            Collect(prompt);
            Apply(0f);
        }

        public float Opacity { get; private set; } = -1f;

        public void Fade(bool shown, float seconds, float inSeconds, float outSeconds)
        {
            float next = shown
                ? MathF.Min(1f, Opacity + seconds / inSeconds)
                : MathF.Max(0f, Opacity - seconds / outSeconds);
            Apply(next);
        }

        private void Apply(float opacity)
        {
            if (opacity == Opacity)
                return;
            Opacity = opacity;
            for (int i = 0; i < images.Count; i++)
            {
                images[i].Color = imageColours[i].WithAlpha(imageColours[i].A * opacity);
                images[i].OutlineColor = outlineColours[i].WithAlpha(outlineColours[i].A * opacity);
            }
            for (int i = 0; i < labels.Count; i++)
                labels[i].Color = labelColours[i].WithAlpha(labelColours[i].A * opacity);
        }

        private void Collect(SceneObject obj)
        {
            if (obj.GetComponent<UiImage>() is { } image)
            {
                images.Add(image);
                imageColours.Add(image.Color);
                outlineColours.Add(image.OutlineColor);
            }
            if (obj.GetComponent<TextLabel>() is { } label)
            {
                labels.Add(label);
                labelColours.Add(label.Color);
            }
            foreach (SceneObject child in obj.Children)
                Collect(child);
        }
    }
}
