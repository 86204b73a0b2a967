/*
 * Paints one composed frame of the game scene three times into the same render target and compares
 * the pixels byte for byte. The first painting bakes its sprites up front, the second follows once
 * the scene's listed sprites are prepared and uploaded, and the third uses a new painter over the
 * same disk folder. The order matters: the first painter has to finish writing its sprites before
 * the second one can read them back. Between the paintings a trace into QuadBounds checks that
 * quads lying wholly outside the target are not sent.
 */
using System.Numerics;
using Raylib_cs;
using Vexlune.Desktop.Tests.Support;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Composition;
using Vexlune.Platform.Rendering.Sprites;
using Vexlune.Platform.Services;
using Vexlune.Scenes;
using Vexlune.TestSupport;

namespace Vexlune.Desktop.Tests;

/// <summary>
/// The game scene's first frame, painted as the window paints it at start (every sprite it draws baked at
/// once, before painting), in a real hidden window of this process: it shows what the same frame shows once
/// everything the scene holds is baked and settled, and a later launch that reads the sprites back from
/// the disk shows it to the pixel.
/// </summary>
[Collection(SceneBuilding.Name)]
public class FirstFramePaintingTests
{
    /// <summary>
    /// Scale from canvas units to target pixels. The target's size, the painting, the trace and the
    /// sprite preparation all have to use this one value, or sprites would be prepared at a size
    /// the painting does not ask for.
    /// </summary>
    private const float Resolution = 0.75f;

    [Fact]
    public void Frame_one_shows_every_sprite_as_the_settled_frame_does_and_so_does_the_next_launch_from_the_cache()
    {
        using var folder = new TempFolder();
        var log = new GameLog(null, keepInMemory: true);
        // Each call makes a separate cache object over the same folder, so the second painter
        // shares nothing with the first but the files.
        SpriteDiskCache Disk() => new(folder.File("sprites"), writable: true, log);
        HiddenWindow.Run("first frame test", () =>
        {
            using RaylibFont font = GameFonts.Load(log);
            using var host = new HeadlessHost(new EngineOptions { Seed = 7 });
            GameScenes.RegisterAll(host.Engine, "http://127.0.0.1:9/");
            host.Engine.Scenes.LoadNow(GameScenes.Game);
            host.Step();
            // Composed once and reused for every painting, so a pixel difference can only come
            // from how the sprites were baked.
            var frame = new FrameComposer(font);
            frame.Compose(host.Engine);
            RenderTexture2D target = Raylib.LoadRenderTexture((int)(host.Engine.CanvasSize.X * Resolution), (int)(host.Engine.CanvasSize.Y * Resolution));
            try
            {
                byte[] frameOne, settled;
                using (var painter = new CanvasPainter(font, Disk()))
                {
                    frameOne = Paint(painter, frame, target, bakeAhead: true);
                    // Keeps the comparison from passing on a frame that hardly needed any sprites.
                    Assert.True(painter.Textures.Bakes > 10, "frame one baked next to nothing");
                    // Only what touches the target is sent: the sky's tile beside the view sends nothing.
                    var sent = new QuadBounds();
                    painter.Trace(frame, Resolution, sent);
                    Vector2 size = frame.CanvasSize * Resolution;
                    Assert.All(sent.Quads, q => Assert.True(q.Max.X > 0 && q.Max.Y > 0 && q.Min.X < size.X && q.Min.Y < size.Y, $"{q.What} is sent from wholly outside the target"));
                    Assert.Equal(painter.QuadCount, sent.Quads.Count);
                    Assert.True(sent.Commands > sent.CommandsSending, "every command sent a quad: nothing beside the view was left out");
                    // Everything the scene lists as coming later readied too, then the same frame again.
                    foreach (Sprite sprite in host.Engine.Sprites.Sprites)
                        painter.Textures.Prepare(sprite, frame.PixelsPerUnit * Resolution);
                    // At most two uploads a pass, with a short sleep to let preparation go on. The
                    // limit of 2000 passes makes stuck work fail at the check below instead of
                    // hanging the run.
                    for (int pass = 0; pass < 2000 && painter.Textures.Pending > 0; pass++)
                    {
                        painter.Textures.UploadPrepared(most: 2);
                        Thread.Sleep(2);
                    }
                    Assert.Equal(0, painter.Textures.Pending);
                    settled = Paint(painter, frame, target, bakeAhead: false);
                    painter.Textures.FinishWriting();
                }
                // SequenceEqual also compares lengths and tolerates no difference, not even one
                // step in one channel.
                Assert.True(frameOne.SequenceEqual(settled), "frame one differs from the same frame painted once everything was baked");
                Assert.True(Distinct(frameOne) > 64, "frame one looks blank");

                using (var nextLaunch = new CanvasPainter(font, Disk()))
                {
                    byte[] again = Paint(nextLaunch, frame, target, bakeAhead: true);
                    // Equal counts mean that every sprite this painter counts as baked came from
                    // the disk, none drawn anew.
                    Assert.Equal(nextLaunch.Textures.Bakes, nextLaunch.Textures.ReadBack);
                    Assert.True(frameOne.SequenceEqual(again), "frame one from the disk cache differs from frame one baked");
                }
            }
            finally
            {
                // Runs when a check throws too, while the window that owns the target is still
                // open.
                Raylib.UnloadRenderTexture(target);
            }
        });
        Assert.DoesNotContain(log.Messages, m => m.Level == LogLevel.Error);
    }

    private static byte[] Paint(CanvasPainter painter, FrameComposer frame, RenderTexture2D target, bool bakeAhead)
    {
        // Baking comes before the target is bound, and the pixels are read only after
        // EndTextureMode, which flushes raylib's pending batch into the target.
        if (bakeAhead)
            painter.BakeAhead(frame, Resolution);
        Raylib.BeginTextureMode(target);
        painter.Paint(frame, Resolution);
        Raylib.EndTextureMode();
        return TexturePixels.Read(target.Texture);
    }

    /// <summary>The box of every quad traced, and how many commands sent any.</summary>
    private sealed class QuadBounds : IQuadSink
    {
        private string what = "";
        /// <summary>
        /// Whether the current command has sent a quad yet; BeginCommand clears it, so it has to be
        /// called before that command's quads.
        /// </summary>
        private bool sending;

        public List<(string What, Vector2 Min, Vector2 Max)> Quads { get; } = [];

        public int Commands { get; private set; }

        public int CommandsSending { get; private set; }

        public void BeginCommand(in DrawCommand command)
        {
            what = command.Sprite?.Name ?? command.Kind.ToString();
            sending = false;
            Commands++;
        }

        public void Quad(Texture2D texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1, Color premultiplied)
        {
            // Takes the extremes of all four corners, so a turned or mirrored quad still gives an
            // upright box.
            Quads.Add((what, Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d))));
            // Only a command's first quad counts here: a command sending three quads adds three to
            // Quads and one to CommandsSending.
            if (!sending)
                CommandsSending++;
            sending = true;
        }
    }

    private static int Distinct(byte[] rgba)
    {
        var seen = new HashSet<int>();
        // Looks at every 97th pixel, 388 bytes apart, and packs red, green and blue into one int,
        // leaving alpha out: (1, 2, 3) becomes 1 + 512 + 196608 = 197121. A target of one flat
        // colour gives 1.
        for (int i = 0; i < rgba.Length; i += 4 * 97)
            seen.Add(rgba[i] | rgba[i + 1] << 8 | rgba[i + 2] << 16);
        return seen.Count;
    }
}
