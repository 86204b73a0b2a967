using System.Numerics;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Platform.Tests;

public class PressAcrossSceneLoadsTests
{
    [Fact]
    public void A_press_down_across_a_scene_load_is_neither_held_nor_released_nor_clicked_in_the_new_scene()
    {
        using var host = new HeadlessHost();
        Engine engine = host.Engine;
        UiButton? kept = null;
        engine.Scenes.Register("s", e =>
        {
            if (kept is not null)
                return;
            // A control kept across loads is under the pointer before and after the load.
            SceneObject canvas = e.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            canvas.KeepAcrossSceneLoads();
            SceneObject b = e.CreateObject("Kept", canvas);
            b.AddComponent<UiRect>().Size = new Vector2(200, 200);
            kept = b.AddComponent<UiButton>();
        });
        engine.Scenes.LoadNow(0);
        int clicks = 0;
        kept!.AddAction(() => clicks++);
        PointerInput input = engine.Input;

        host.Press();
        host.Step();
        Assert.True(input.Held);
        engine.Scenes.Load(0);
        host.Step();
        Assert.Equal(2, engine.Scenes.LoadCount);
        host.Step();
        Assert.False(input.Held);
        host.Release();
        host.Step();
        Assert.False(input.Released || input.Held);
        Assert.Equal(0, clicks);

        // The pointer has been up once: the next press and release count in full.
        host.Press();
        host.Step();
        Assert.True(input.Pressed && input.Held);
        host.Release();
        host.Step();
        Assert.True(input.Released);
        Assert.Equal(1, clicks);

        // A press that begins after the load counts, and a load with the pointer up changes nothing.
        engine.Scenes.Load(0);
        host.Step();
        host.Press();
        host.Step();
        Assert.True(input.Held);
    }

    [Fact]
    public void A_cancel_is_reported_once_and_only_for_a_press_the_scene_saw()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("s", _ => { });
        host.Engine.Scenes.LoadNow(0);
        PointerInput input = host.Engine.Input;

        host.Press();
        host.Step();
        input.CancelPress();
        host.Step();
        Assert.True(input.Cancelled);
        Assert.False(input.Held);
        host.Step();
        Assert.False(input.Cancelled);

        // Nothing down, or a press from before the load: nothing of this scene to undo.
        input.CancelPress();
        host.Step();
        Assert.False(input.Cancelled);
        host.Press();
        host.Step();
        host.Engine.Scenes.Load(0);
        host.Step();
        input.CancelPress();
        host.Step();
        Assert.False(input.Cancelled);
    }
}
