/*
 * Checks that the keyboard focus ring surrounds the focused button and is painted last. Each case
 * loads a scene without a window, moves the focus to a named button, composes the frame and
 * searches its draw commands for the button's face and the ring's bands. A command's index is its
 * place in the painting order, so the test compares indices for what lies on top and boxes for
 * what surrounds what.
 */
using System.Numerics;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Rendering.Composition;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Scenes;

namespace Vexlune.Desktop.Tests;

public class FocusRingDrawingTests
{
    /// <summary>Canvas pixels (y down) a panel command covers.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(in DrawCommand c)
    {
        // Two opposite corners are enough for a transform that does not rotate. The minimum and
        // maximum are taken per axis because a flip can swap the corners.
        Vector2 a = Vector2.Transform(Vector2.Zero, c.Transform);
        Vector2 b = Vector2.Transform(c.Size, c.Transform);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Theory]
    [InlineData(GameScenes.Game, false, "MusicButton")] // a round button on the menu, over the field
    [InlineData(GameScenes.Game, true, "No")] // a pill on the exit box
    [InlineData(GameScenes.End, false, "Replay")] // a pill on the end screen
    public void The_ring_is_drawn_after_the_focused_button_and_around_it(string scene, bool exitBox, string buttonName)
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 3 });
        GameScenes.RegisterAll(host.Engine);
        host.Engine.Scenes.LoadNow(scene);
        host.Step();
        if (exitBox)
        {
            // The box opens only when a frame handles the back key, hence the extra step before
            // the focus moves.
            host.Back();
            host.Step();
        }
        // One focus move per frame, twelve at most. With nothing focused the name compares as
        // null, so the loop goes on; a button never reached fails the name check below.
        for (int i = 0; i < 12 && host.Engine.Ui.Focus.Current?.Owner.Name != buttonName; i++)
        {
            host.Engine.Ui.Navigation.Enqueue(InputAction.FocusNext);
            host.Step();
        }
        UiButton focused = host.Engine.Ui.Focus.Current!;
        Assert.Equal(buttonName, focused.Owner.Name);

        var frame = new FrameComposer(new FixedMetrics());
        frame.Compose(host.Engine);
        UiImage face = focused.Owner.GetComponent<UiImage>()!;
        var bands = new List<UiImage>();
        foreach (SceneObject piece in host.Engine.Find("FocusRing")!.Children)
            bands.Add(piece.GetComponent<UiImage>()!);

        // Where the button's face should be drawn, in canvas pixels with y down.
        focused.Owner.GetComponent<UiRect>()!.GetCanvasRect(out Vector2 rectMin, out Vector2 rectSize);
        float height = host.Engine.CanvasSize.Y;
        // The rect has y up and the commands have y down: on a canvas 1280 high, a rect from y 100
        // with height 50 has its top at 1280 - 100 - 50 = 1130.
        var faceMin = new Vector2(rectMin.X, height - rectMin.Y - rectSize.Y);
        Vector2 faceMax = faceMin + rectSize;

        ReadOnlySpan<DrawCommand> commands = frame.Commands;
        int faceAt = -1;
        // Filled in painting order, so the first entry is the lowest band. With 100 commands and
        // two bands, it has to be 98 for the ring to be last.
        var bandsAt = new List<int>();
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly DrawCommand c = ref commands[i];
            if (c.Kind != DrawKind.Panel)
                continue;
            if (c.Color == face.Color && Vector2.Distance(Bounds(c).Min, faceMin) < 0.01f && Vector2.Distance(Bounds(c).Max, faceMax) < 0.01f)
                faceAt = i;
            foreach (UiImage band in bands)
            {
                // A band is known by its outline and its fully transparent fill. A command is
                // added once for each band it matches, so the count check below relies on no two
                // bands sharing both outline colour and width.
                if (c.OutlineColor == band.OutlineColor && c.OutlineWidth == band.OutlineWidth && c.Color.A == 0)
                    bandsAt.Add(i);
            }
        }
        Assert.True(faceAt >= 0, "the button's face is not drawn");
        Assert.Equal(bands.Count, bandsAt.Count);
        foreach (int at in bandsAt)
        {
            Assert.True(at > faceAt, "a band of the ring is drawn under the button");
            (Vector2 min, Vector2 max) = Bounds(commands[at]);
            // Strict on all four sides: a band level with the face on one edge fails.
            Assert.True(min.X < faceMin.X && min.Y < faceMin.Y && max.X > faceMax.X && max.Y > faceMax.Y, "a band does not go round the button");
        }
        // Nothing else is drawn over the ring.
        Assert.Equal(commands.Length - bandsAt.Count, bandsAt[0]);
    }
}
