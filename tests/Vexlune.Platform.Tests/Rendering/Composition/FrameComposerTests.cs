/*
 * Checks which draw commands FrameComposer makes from a scene: their order, transforms, colours,
 * kinds and text layouts. A test hands a build callback to Scene, which loads it in a headless
 * host, composes once and returns both, so the test reads the composer's Commands and disposes the
 * host. Changes made after that show up only once Compose is called again. Expected positions are
 * worked out by hand for a canvas of 720 by 1280 pixels with its origin at the top left, where a
 * camera of half height 10 gives 64 pixels a unit.
 */
using System.Numerics;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Composition;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Platform.Tests;

public class FrameComposerTests
{
    /// <summary>
    /// One unit across and centred on its own origin, so an object's position is also the middle of
    /// its sprite, and a scale of 1 covers 64 pixels under the default camera.
    /// </summary>
    private static readonly Sprite Dot = new("dot", [new DiscShape(Rgba.White, Vector2.Zero, 0.5f)]);

    /// <summary>
    /// Builds, steps and composes one frame. The caller owns the returned host and has to dispose
    /// it; the callback has already run by the time this returns, so variables it captured are set.
    /// </summary>
    private static (HeadlessHost Host, FrameComposer Composer) Scene(Action<Engine> build)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("s", build);
        host.Engine.Scenes.LoadNow(0);
        host.Step();
        var composer = new FrameComposer(new FixedMetrics());
        composer.Compose(host.Engine);
        return (host, composer);
    }

    /// <summary>
    /// The half height fixes the scale that the expected numbers rest on: 10 means 20 units over
    /// 1280 pixels, or 64 pixels a unit. Changing the default shifts the expected positions in the
    /// tests that rely on it.
    /// </summary>
    private static SceneObject Camera(Engine e, Vector2 at, float halfHeight = 10)
    {
        SceneObject c = e.CreateObject("camera");
        c.LocalPosition = at;
        c.Add(new CameraView { HalfHeight = halfHeight, Background = new Rgba(0.1f, 0.2f, 0.3f) });
        return c;
    }

    /// <summary>
    /// The position is local: under a parent at x 1, a child given x 2 ends up at world x 3.
    /// </summary>
    private static SceneObject Dotted(Engine e, string name, Vector2 at, int order = 0, SceneObject? parent = null)
    {
        SceneObject o = e.CreateObject(name, parent);
        o.LocalPosition = at;
        o.Add(new SpriteVisual { Sprite = Dot, SortingOrder = order });
        return o;
    }

    /// <summary>
    /// Maps the command's own origin to the canvas. For a dot that is its middle; a panel's origin
    /// is its top left corner, so this would not give a panel's centre.
    /// </summary>
    private static Vector2 Centre(in DrawCommand c) => Vector2.Transform(Vector2.Zero, c.Transform);

    [Fact]
    public void The_field_is_seen_through_the_camera_with_y_up_in_the_world_and_down_on_the_canvas()
    {
        var (host, frame) = Scene(e =>
        {
            Camera(e, new Vector2(5, 100), halfHeight: 10);
            Dotted(e, "at camera", new Vector2(5, 100));
            // Ten units above the camera is exactly its half height, so the dot lands on canvas
            // row 640 - 10 * 64 = 0.
            Dotted(e, "top edge", new Vector2(5, 110));
        });
        using (host)
        {
            Assert.Equal(64, frame.PixelsPerUnit); // 1280 pixels over 20 units
            Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f), frame.Background);
            Assert.Equal(new Vector2(360, 640), Centre(frame.Commands[0]));
            Assert.Equal(new Vector2(360, 0), Centre(frame.Commands[1]));
            // A sprite unit up is 64 pixels up the canvas, which is down its rows.
            Vector2 up = Vector2.Transform(Vector2.UnitY, frame.Commands[0].Transform) - Centre(frame.Commands[0]);
            Assert.Equal(new Vector2(0, -64), up);
        }
    }

    [Fact]
    public void Inactive_objects_their_children_and_disabled_components_are_not_drawn()
    {
        var (host, frame) = Scene(e =>
        {
            Camera(e, Vector2.Zero);
            SceneObject hidden = Dotted(e, "hidden", Vector2.Zero);
            Dotted(e, "child of hidden", Vector2.Zero, parent: hidden);
            hidden.SetActive(false);
            // Two different switches are covered: SetActive works on an object and reaches its
            // children, while Enabled turns off one component and leaves its object active.
            Dotted(e, "switched off", Vector2.Zero).GetComponent<SpriteVisual>()!.Enabled = false;
            Dotted(e, "shown", Vector2.One);
            SceneObject canvas = e.CreateObject("off canvas");
            // Only the canvas component is disabled. The panel below it stays active with an
            // enabled image, so its absence from the frame shows that a disabled canvas takes its
            // elements with it.
            canvas.Add(new UiCanvas()).Enabled = false;
            SceneObject panel = e.CreateObject("panel", canvas);
            panel.Add(new UiRect());
            panel.Add(new UiImage());
        });
        using (host)
        {
            DrawCommand only = Assert.Single(frame.Commands.ToArray());
            // The dot at (1, 1) is the one command left: 360 + 64 = 424 across and 640 - 64 = 576
            // down.
            Assert.Equal(new Vector2(424, 576), Centre(only));
        }
    }

    [Fact]
    public void Field_items_sort_by_order_then_hierarchy_and_screen_canvases_draw_over_them_by_sort_order()
    {
        var (host, frame) = Scene(e =>
        {
            Camera(e, Vector2.Zero);
            // The canvas with the higher sort order is created first, and both before the dots, so
            // creation order alone would give the wrong result. The alphas 0.5 and 0.25 serve as
            // marks to tell the two panels apart later.
            SceneObject late = e.CreateObject("screen top");
            late.Add(new UiCanvas { SortOrder = 5 });
            // Add returns the component, so Owner leads back to the object and puts the image
            // beside the rect it is drawn in.
            e.CreateObject("img", late).Add(new UiRect()).Owner.Add(new UiImage { Color = new Rgba(0, 0, 0, 0.5f) });
            SceneObject early = e.CreateObject("screen low");
            early.Add(new UiCanvas { SortOrder = -1 });
            e.CreateObject("img", early).Add(new UiRect()).Owner.Add(new UiImage { Color = new Rgba(0, 0, 0, 0.25f) });
            SceneObject parent = Dotted(e, "parent", new Vector2(1, 0), order: 2);
            Dotted(e, "child", new Vector2(2, 0), order: 2, parent: parent);
            Dotted(e, "behind", new Vector2(3, 0), order: -4);
            Dotted(e, "sibling", new Vector2(4, 0), order: 2);
        });
        using (host)
        {
            DrawCommand[] c = frame.Commands.ToArray();
            Assert.Equal(6, c.Length);
            // behind (-4), then the order-2 items in hierarchy order: parent, its child (at 1+2), sibling
            Assert.Equal([3f, 1, 3, 4], c[..4].Select(x => (Centre(x).X - 360) / 64f));
            Assert.Equal([DrawKind.Panel, DrawKind.Panel], c[4..].Select(x => x.Kind));
            Assert.Equal([0.25f, 0.5f], c[4..].Select(x => x.Color.A));
        }
    }

    [Fact]
    public void An_animation_offsets_scales_and_tints_its_object_and_carries_the_children()
    {
        // Filled in by the build callback, so that the test can animate the object after the first
        // frame has been composed.
        AnimationController? motion = null;
        var (host, frame) = Scene(e =>
        {
            Camera(e, Vector2.Zero);
            SceneObject o = Dotted(e, "animated", new Vector2(1, 0));
            o.GetComponent<SpriteVisual>()!.Color = new Rgba(1, 1, 1, 0.8f);
            motion = o.Add(new AnimationController());
            Dotted(e, "child", new Vector2(1, 0), parent: o);
        });
        using (host)
        {
            motion!.Offset = new Vector2(0, 2);
            motion.ScaleFactor = new Vector2(2, 2);
            motion.Tint = new Rgba(1, 0.5f, 1, 0.5f);
            // The values were set by hand with no step of the host in between; composing again is
            // enough to pick them up.
            frame.Compose(host.Engine);
            DrawCommand own = frame.Commands[0], child = frame.Commands[1];
            // The offset of 2 units up moves the dot 2 * 64 = 128 pixels towards row 0, on top of
            // its own place one unit to the right.
            Assert.Equal(new Vector2(360 + 64, 640 - 128), Centre(own));
            // The tint is multiplied into the sprite's colour channel by channel: green 1 * 0.5
            // and alpha 0.8 * 0.5 = 0.4.
            Assert.Equal(new Rgba(1, 0.5f, 1, 0.4f), own.Color);
            Assert.Equal(128, Vector2.Transform(Vector2.UnitX, own.Transform).X - Centre(own).X); // twice the size
            // The child hangs 1 unit off its scaled parent (2 units), and keeps its own colour.
            Assert.Equal(new Vector2(360 + 64 + 128, 640 - 128), Centre(child));
            Assert.Equal(Rgba.White, child.Color);
        }
    }

    [Fact]
    public void A_screen_element_is_placed_from_its_rect_with_y_flipped_and_texts_centred_in_it()
    {
        TextLabel? label = null;
        var (host, frame) = Scene(e =>
        {
            SceneObject canvas = e.CreateObject("canvas");
            canvas.Add(new UiCanvas());
            SceneObject button = e.CreateObject("button", canvas);
            // Anchor and pivot at zero tie the rect's bottom left corner to that of the canvas, so
            // the anchored position is the plain distance between the two corners, counted
            // upwards.
            UiRect rect = button.Add(new UiRect { Anchor = new Vector2(0, 0), Pivot = new Vector2(0, 0), Size = new Vector2(200, 100) });
            rect.AnchoredPosition = new Vector2(20, 30); // 20 from the left, 30 up from the bottom
            button.Add(new UiImage { CornerRadius = 12, OutlineWidth = 3 });
            label = button.Add(new TextLabel { Text = "Go", FontSize = 40 });
        });
        using (host)
        {
            // A scene with no camera still composes, as a screen canvas is placed by the canvas
            // size alone.
            Assert.Null(frame.Camera);
            DrawCommand panel = frame.Commands[0], text = frame.Commands[1];
            Assert.Equal((DrawKind.Panel, new Vector2(200, 100), 12f, 3f), (panel.Kind, panel.Size, panel.CornerRadius, panel.OutlineWidth));
            // The panel's box (y down) has its top left at the canvas's (20, 1280 - 30 - 100).
            Assert.Equal(new Vector2(20, 1150), Vector2.Transform(Vector2.Zero, panel.Transform));
            Assert.Equal(new Vector2(220, 1250), Vector2.Transform(new Vector2(200, 100), panel.Transform));
            // The text's block (two glyphs of 20, 40 tall) sits in the middle of the rect.
            Assert.Equal(2, text.Text!.GlyphCount);
            // Centring leaves (200 - 40) / 2 = 80 on the left and (100 - 40) / 2 = 30 above. The
            // first glyph's X is used as the left edge, so the check holds wherever the layout
            // puts its own origin.
            Assert.Equal(new Vector2(20 + 80, 1150 + 30), Vector2.Transform(new Vector2(text.Text.Glyphs[0].X, 0), text.Transform));
        }
    }

    [Fact]
    public void A_world_text_hangs_from_its_object_at_its_scale_and_takes_the_order_of_its_sprite()
    {
        var (host, frame) = Scene(e =>
        {
            Camera(e, Vector2.Zero);
            SceneObject ring = Dotted(e, "ring", new Vector2(2, 0), order: 7);
            // The sign has no sprite of its own; the order 7 expected below can only come from the
            // ring, its parent.
            SceneObject sign = e.CreateObject("sign", ring);
            sign.LocalScale = new Vector2(1, 2);
            sign.Add(new TextLabel { Text = "ab", FontSize = 0.5f });
        });
        using (host)
        {
            DrawCommand text = frame.Commands[1];
            Assert.Equal((DrawKind.Text, 7), (text.Kind, text.Order));
            // "ab" is 0.5 wide at size 0.5, centred on the object; y scale 2 makes it 1 unit: 64 pixels.
            Vector2 left = Vector2.Transform(new Vector2(text.Text!.Glyphs[0].X, 0), text.Transform);
            // The width is measured through the transform, so it shows which scale applies. The y
            // scale gives 0.5 * 2 * 64 = 64 pixels, where the x scale of 1 would give 32.
            Vector2 right = Vector2.Transform(new Vector2(text.Text.Glyphs[0].X + text.Text.Width, 0), text.Transform);
            Assert.Equal(64, right.X - left.X, 3);
            Assert.Equal(360 + 128, (left.X + right.X) / 2, 3);
        }
    }

    [Fact]
    public void Without_a_camera_only_screen_canvases_are_drawn()
    {
        var (host, frame) = Scene(e =>
        {
            Dotted(e, "lost", Vector2.Zero);
            SceneObject canvas = e.CreateObject("canvas");
            canvas.Add(new UiCanvas());
            e.CreateObject("panel", canvas).Add(new UiRect()).Owner.Add(new UiImage());
        });
        using (host)
        {
            // The dot is dropped rather than drawn at some default scale, and the background falls
            // back to black as there is no camera to supply one.
            Assert.Equal(DrawKind.Panel, Assert.Single(frame.Commands.ToArray()).Kind);
            Assert.Equal(Rgba.Black, frame.Background);
        }
    }

    [Fact]
    public void Steady_frames_allocate_nothing_and_lay_text_out_only_when_it_changes()
    {
        TextLabel? score = null;
        var (host, frame) = Scene(e =>
        {
            Camera(e, Vector2.Zero);
            for (int i = 0; i < 50; i++)
                Dotted(e, "dot", new Vector2(i % 7, i / 7), order: i % 3);
            SceneObject canvas = e.CreateObject("canvas");
            canvas.Add(new UiCanvas());
            SceneObject box = e.CreateObject("score", canvas);
            box.Add(new UiRect { Size = new Vector2(300, 80) });
            box.Add(new UiImage { CornerRadius = 10 });
            score = box.Add(new TextLabel { Text = "<b>0</b>", RichText = true });
            e.CreateObject("sign").Add(new TextLabel { Text = "world" });
        });
        using (host)
        {
            // Taken after the first composition in Scene, which has already laid out both labels;
            // from here on a rise means that some text was laid out again.
            int built = frame.LayoutsBuilt;
            // These rounds also come before the measured ones, so costs of the first few frames
            // stay out of the allocation count.
            for (int i = 0; i < 10; i++)
                frame.Compose(host.Engine);
            Assert.Equal(built, frame.LayoutsBuilt);

            Assert.Equal(0, ThreadAllocations.During(() =>
            {
                for (int i = 0; i < 200; i++)
                    frame.Compose(host.Engine);
            }));

            score!.SetNumber("", 12);
            frame.Compose(host.Engine);
            // Exactly one more: the changed score is laid out again while the untouched world
            // label keeps its layout.
            Assert.Equal(built + 1, frame.LayoutsBuilt);
        }
    }
}
