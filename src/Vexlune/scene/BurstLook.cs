using Vexlune.Ball;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;

namespace Vexlune.Scenes;

/// <summary>
/// The ball's look after a death: it has burst (its particles fly), so its sprite fades away while the run
/// waits for a continue, and comes back with the revive.
/// </summary>
internal sealed class BurstLook : Component
{
    private SpriteVisual look = null!;
    private float shown = 1f;

    protected override void OnStarted() => look = GetComponent<SpriteVisual>()!;

    protected override void OnFrame()
    {
        Player? ball = Player.Instance;
        float wanted = ball.IsAlive() && ball.gameOver ? 0f : 1f;
        if (shown == wanted)
            return;
        // Gone in a tenth of a second, back at once.
        shown = wanted == 0f ? MathF.Max(0f, shown - Clock.UnscaledFrameTime * 10f) : 1f;
        look.Color = look.Color.WithAlpha(shown);
    }
}
