using System.Numerics;
using Vexlune.Platform;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Scenes;

namespace Vexlune.Replay;

/// <summary>
/// What a replay shows over the run it plays: the "Replay" badge, so it is never taken for play, the
/// speed control and how to leave. A small scene of its own, drawn by the same composer over the replay.
/// </summary>
internal sealed class ReplayOverlay : IDisposable
{
    private readonly Engine stage;
    private readonly TextLabel speedWord;
    private readonly UiRect speedRect;
    private int shownSpeed;

    /// <param name="replay">The replay's own runtime: the overlay shares its services (in memory, never the player's) rather than opening a second set.</param>
    public ReplayOverlay(Engine replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        stage = Engine.UiLayer(replay.Services, replay.CanvasSize);
        stage.Scenes.Register("replay overlay", _ => { });
        stage.Scenes.LoadNow(0);
        var kit = new UiKit(stage);
        SceneObject root = stage.CreateObject("ReplayCanvas");
        root.AddComponent<UiCanvas>();

        // Under the score, so the HUD of the run it plays stays as it was.
        SceneObject badge = kit.Panel("ReplayBadge", root, UiKit.Top, new Vector2(0, -160), new Vector2(220, 64), Palette.Hazard, 32f, outline: false);
        SceneObject dot = kit.Rect("Dot", badge, UiKit.Centre, new Vector2(-70, 0), new Vector2(22, 22));
        UiImage light = dot.AddComponent<UiImage>();
        light.Color = Palette.Text;
        light.CornerRadius = 11f;
        kit.Label("Word", badge, UiKit.Centre, new Vector2(18, 0), new Vector2(160, 60), "Replay", UiKit.BodySize, Palette.Text);

        SceneObject speed = kit.Panel("ReplaySpeed", root, UiKit.Bottom, new Vector2(0, 90), new Vector2(280, 84), Palette.ButtonFace, 42f);
        speedRect = speed.GetComponent<UiRect>()!;
        speedWord = kit.Label("Word", speed, UiKit.Centre, Vector2.Zero, new Vector2(270, 76), "", UiKit.BodySize, Palette.Accent);
        kit.Label("Leave", root, UiKit.Bottom, new Vector2(0, 170), new Vector2(680, 50), "Tap, Esc or B to leave · arrows: speed", UiKit.SmallSize, Palette.TextMuted);
        Show(1);
    }

    public Engine Stage => stage;

    /// <summary>Writes the speed on its control; the text is made again only when it changes.</summary>
    public void Show(int speed)
    {
        if (speed == shownSpeed)
            return;
        shownSpeed = speed;
        speedWord.Text = $"Speed {speed}×";
    }

    /// <summary>Whether a point in input coordinates (origin top left, y down) lies on the speed control.</summary>
    public bool OnSpeed(Vector2 point)
    {
        speedRect.GetCanvasRect(out Vector2 min, out Vector2 size);
        float y = stage.CanvasSize.Y - point.Y;
        return point.X >= min.X && point.X <= min.X + size.X && y >= min.Y && y <= min.Y + size.Y;
    }

    public void Dispose() => stage.Dispose();
}
