/*
 * Steps a headless game through 360 frames and paints each into two render textures: one keeps its
 * pixels and is repainted through CanvasRefresh, the other is painted whole by the same
 * CanvasPainter. Both draw from one composed frame, so a difference in their bytes comes from the
 * partial painting. A table of steps sends input at set frames; the named steps and every seventh
 * frame are compared. Counters then check that painting in regions happened and stayed small,
 * since repainting the whole canvas each time would also pass the comparison.
 */
using Raylib_cs;
using Vexlune.Desktop.Tests.Support;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Input;
using Vexlune.Platform.Rendering.Composition;
using Vexlune.Platform.Services;
using Vexlune.Scenes;

namespace Vexlune.Desktop.Tests;

/// <summary>
/// The game's menu painted into a canvas that keeps its pixels, each frame only where it changed, against
/// the same frames painted whole, in a real hidden window of this process: through the turning halo and
/// drifting dust, focus moves, a press, the assists dialog and the "Your play" panel opened and closed,
/// a denser canvas, play begun, paused, and the menu again.
/// </summary>
[Collection(SceneBuilding.Name)]
public class CanvasRefreshTests
{
    private const float Resolution = 0.75f;

    /// <summary>
    /// The last step is at frame 330, which leaves time after it to go wrong; two of the thresholds
    /// at the end are fractions of this number.
    /// </summary>
    private const int Frames = 360;

    private static string? Focused(HeadlessHost host) => host.Engine.Ui.Focus.Current?.Owner.Name;

    /// <summary>
    /// Steps the host after each move, so the game can run up to 12 frames that are not composed or
    /// painted; the next refresh has to cover the changes of them all. No move is made if the name
    /// already has focus.
    /// </summary>
    private static void FocusOn(HeadlessHost host, string name)
    {
        for (int i = 0; i < 12 && Focused(host) != name; i++)
        {
            host.Navigate(InputAction.FocusNext);
            host.Step();
        }
        Assert.Equal(name, Focused(host));
    }

    [Fact]
    public void The_menu_painted_where_it_changed_is_the_menu_painted_whole()
    {
        var log = new GameLog(null, keepInMemory: true);
        HiddenWindow.Run("canvas refresh test", () =>
        {
            using RaylibFont font = GameFonts.Load(log);
            using var host = new HeadlessHost(new EngineOptions { Seed = 7 });
            host.Engine.Drawn = true;
            GameScenes.RegisterAll(host.Engine, "http://127.0.0.1:9/");
            host.Engine.Scenes.LoadNow(GameScenes.Game);
            // Past the menu's arrival, to the menu at rest but for what turns and drifts.
            host.RunFrames(180);
            var frame = new FrameComposer(font);
            using var painter = new CanvasPainter(font);
            using var refresh = new CanvasRefresh();
            int backdropFrames = 0;
            RenderTexture2D kept = default, whole = default;
            float resolution = 0f;
            int inRegions = 0, compared = 0;
            long regionPixels = 0, targetPixels = 0;
            (int Frame, string What, Action Act)[] steps =
            [
                (10, "focus shown", () => host.Navigate(InputAction.FocusNext)),
                (20, "focus on Your play", () => FocusOn(host, "YourPlayButton")),
                (30, "Your play opened", () => host.Navigate(InputAction.Submit)),
                (55, "Your play shown", () => { }),
                (70, "Your play closed", host.Back),
                (100, "focus on Assists", () => FocusOn(host, "AssistsButton")),
                (110, "assists opened", () => host.Navigate(InputAction.Submit)),
                (135, "assists shown", () => { }),
                (150, "assists closed", host.Back),
                (170, "the menu again", () => { }),
                (180, "a denser canvas", () => { }),
                (200, "a press on the field", () => host.Press()),
                (203, "play begun", () => host.Release()),
                (235, "playing", () => { }),
                (240, "paused", host.Back),
                (260, "focus on Main menu", () => FocusOn(host, "Menu")),
                (270, "back to the menu", () => host.Navigate(InputAction.Submit)),
                (330, "the menu after play", () => { }),
            ];
            try
            {
                for (int f = 0; f < Frames; f++)
                {
                    // A name left here forces a comparison at this frame, which is all that the
                    // steps with empty actions do.
                    string? what = null;
                    foreach ((int at, string name, Action act) in steps)
                    {
                        if (at == f)
                        {
                            act();
                            what = name;
                        }
                    }
                    // The density changes here at frame 180; the step named "a denser canvas" only
                    // makes that frame a compared one.
                    float wanted = f < 180 ? Resolution : 1f;
                    if (wanted != resolution)
                    {
                        Unload(kept, whole);
                        resolution = wanted;
                        int w = (int)(host.Engine.CanvasSize.X * resolution), h = (int)(host.Engine.CanvasSize.Y * resolution);
                        kept = Raylib.LoadRenderTexture(w, h);
                        whole = Raylib.LoadRenderTexture(w, h);
                        // The new texture holds nothing of the last picture, so the next paint
                        // must not build on it.
                        refresh.Forget();
                    }
                    // Comes after the step's action, so that input given for this frame is already
                    // in the picture composed from it.
                    host.Step();
                    frame.Compose(host.Engine);
                    if (f == 0)
                        painter.BakeAhead(frame, resolution);
                    refresh.Paint(painter, frame, resolution, host.Engine.Sprites.Version, kept);
                    backdropFrames += refresh.LastBackdropCommands > 0 ? 1 : 0;
                    Raylib.BeginTextureMode(whole);
                    painter.Paint(frame, resolution);
                    Raylib.EndTextureMode();
                    // Frames painted whole add to neither sum, so the share checked at the end is
                    // that of the region frames alone.
                    if (refresh.LastInRegions)
                    {
                        inRegions++;
                        foreach (TargetRect region in refresh.LastRegions)
                            regionPixels += region.Width * region.Height;
                        targetPixels += kept.Texture.Width * kept.Texture.Height;
                    }
                    if (what is not null || f % 7 == 0)
                    {
                        compared++;
                        // Compared byte for byte with no tolerance, so a single pixel off by one
                        // fails.
                        byte[] a = TexturePixels.Read(kept.Texture), b = TexturePixels.Read(whole.Texture);
                        Assert.True(a.AsSpan().SequenceEqual(b), $"frame {f} ({what ?? "the menu"}) painted where it changed differs from the frame painted whole");
                    }
                }
            }
            finally
            {
                // Runs after a failed comparison too, and still inside the window's callback,
                // where the textures were made.
                Unload(kept, whole);
            }
            // Most frames were painted in regions, and those covered a small part of the canvas.
            Assert.True(inRegions > Frames / 2, $"only {inRegions} of {Frames} frames were painted where they changed");
            Assert.True(regionPixels < targetPixels / 2, $"the regions covered {regionPixels} of {targetPixels} pixels");
            // Multiples of 7 below 360 number 52, and 16 of the 18 steps fall on other frames, so
            // a full run makes 68 comparisons.
            Assert.True(compared > 40);
            Assert.True(backdropFrames > Frames / 3, $"only {backdropFrames} frames started their regions from the backdrop");
        });
        Assert.DoesNotContain(log.Messages, m => m.Level == LogLevel.Error);
    }

    /// <summary>
    /// An id of 0 is the default value, which both textures still have when the first frame sizes
    /// them.
    /// </summary>
    private static void Unload(RenderTexture2D a, RenderTexture2D b)
    {
        if (a.Id != 0)
            Raylib.UnloadRenderTexture(a);
        if (b.Id != 0)
            Raylib.UnloadRenderTexture(b);
    }
}
