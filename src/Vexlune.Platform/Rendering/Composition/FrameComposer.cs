using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Text;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Platform.Rendering.Composition;

/// <summary>
/// Walks the scene once a frame and lists what to draw, placed on the canvas and in drawing order. It
/// knows the rules of the rendering model and nothing of the graphics library, so the rules can be
/// checked without a window:
/// <list type="bullet">
/// <item>the field is seen through the first enabled <see cref="CameraView"/> of the hierarchy;</item>
/// <item>inactive objects (and all under them) and disabled components are skipped;</item>
/// <item>an <see cref="AnimationController"/> adds its offset to its object's position, multiplies its
/// scale (carrying its children along) and tints the object's own colours;</item>
/// <item>field items sort by sorting order then hierarchy; a world text takes the sorting order of the
/// nearest sprite on its object or above it; screen canvases draw over the field by sort order.</item>
/// </list>
/// Steady frames allocate nothing: lists are reused and a label is laid out again only when its text,
/// size, box or alignment changed.
/// </summary>
public sealed class FrameComposer
{
    private readonly IGlyphMetrics metrics;
    private readonly List<DrawCommand> commands = [];
    private readonly ConditionalWeakTable<TextLabel, TextLayout> layouts = [];
    private Vector2 canvasSize;

    /// <summary>The size, in canvas pixels, of the canvas the last composed frame fills.</summary>
    public Vector2 CanvasSize => canvasSize;
    private Matrix3x2 canvasToTarget;
    private int sequence;

    public FrameComposer(IGlyphMetrics metrics) => this.metrics = metrics ?? throw new ArgumentNullException(nameof(metrics));

    /// <summary>This frame's commands, in drawing order.</summary>
    public ReadOnlySpan<DrawCommand> Commands => CollectionsMarshal.AsSpan(commands);

    /// <summary>The camera the field was seen through, or null when the scene has none.</summary>
    public CameraView? Camera { get; private set; }

    public Rgba Background { get; private set; } = Rgba.Black;

    /// <summary>World units to canvas pixels (y down) through the camera.</summary>
    public Matrix3x2 WorldToCanvas { get; private set; }

    public float PixelsPerUnit { get; private set; }

    /// <summary>Layouts made since start (a steady scene stops adding to this).</summary>
    public int LayoutsBuilt { get; private set; }

    private struct Context
    {
        public Matrix3x2 World;
        public float Rotation;
        public Vector2 Scale;
        public UiCanvas? Canvas;
        public int InheritedOrder;
        public Matrix3x2 UiMotion;
    }

    /// <summary>
    /// Lists the frame of <paramref name="engine"/>, then the screen canvases of <paramref name="overlay"/>
    /// over all of it (a layer of its own, such as the advert card, that has no field).
    /// </summary>
    public void Compose(Engine engine, Engine? overlay = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        commands.Clear();
        sequence = 0;
        Camera = null;
        canvasSize = engine.CanvasSize;
        textScale = engine.TextScale;
        canvasToTarget = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(0, canvasSize.Y);

        VisitRoots(engine);

        Span<DrawCommand> all = CollectionsMarshal.AsSpan(commands);
        if (Camera is { } camera && camera.HalfHeight > 0)
        {
            PixelsPerUnit = canvasSize.Y / (2f * camera.HalfHeight);
            Vector2 centre = camera.Owner.Position;
            WorldToCanvas = Matrix3x2.CreateTranslation(-centre)
                * Matrix3x2.CreateScale(PixelsPerUnit, -PixelsPerUnit)
                * Matrix3x2.CreateTranslation(canvasSize / 2);
            Background = camera.Background;
            for (int i = 0; i < all.Length; i++)
            {
                if (all[i].Layer == DrawLayer.Field)
                    all[i].Transform *= WorldToCanvas;
            }
        }
        else
        {
            // Without a camera there is no field to see: only screen canvases are drawn.
            PixelsPerUnit = 0;
            WorldToCanvas = Matrix3x2.Identity;
            Background = Rgba.Black;
            commands.RemoveAll(FieldCommand);
        }
        // Sorting a span with a cached comparison allocates nothing (a list sorted with a comparer
        // object makes a delegate every time).
        CollectionsMarshal.AsSpan(commands).Sort(InDrawingOrder);
        if (overlay is not null)
            AddOverlay(overlay);
    }

    private void AddOverlay(Engine overlay)
    {
        textScale = overlay.TextScale;
        int start = commands.Count;
        VisitRoots(overlay);
        int kept = start;
        for (int i = start; i < commands.Count; i++)
        {
            if (commands[i].Layer != DrawLayer.Field)
                commands[kept++] = commands[i];
        }
        commands.RemoveRange(kept, commands.Count - kept);
        CollectionsMarshal.AsSpan(commands)[start..].Sort(InDrawingOrder);
    }

    private void VisitRoots(Engine engine)
    {
        var root = new Context { World = Matrix3x2.Identity, Scale = Vector2.One, UiMotion = Matrix3x2.Identity };
        IReadOnlyList<SceneObject> roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++)
            Visit(roots[i], root);
    }

    private static readonly Predicate<DrawCommand> FieldCommand = static c => c.Layer == DrawLayer.Field;

    private static readonly Comparison<DrawCommand> InDrawingOrder = DrawCommandOrder.Instance.Compare;

    private void Visit(SceneObject obj, Context parent)
    {
        if (!obj.ActiveSelf)
            return;
        AnimationController? motion = obj.GetComponent<AnimationController>();
        if (motion is { Enabled: false })
            motion = null;
        Vector2 offset = motion?.Offset ?? Vector2.Zero;
        Vector2 factor = motion?.ScaleFactor ?? Vector2.One;
        Rgba tint = motion?.Tint ?? Rgba.White;

        Vector2 localScale = obj.LocalScale * factor;
        Matrix3x2 local = Matrix3x2.CreateScale(localScale)
            * Matrix3x2.CreateRotation(obj.LocalRotation * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(obj.LocalPosition + offset);
        Context ctx = parent;
        ctx.World = local * parent.World;
        ctx.Rotation = parent.Rotation + obj.LocalRotation;
        ctx.Scale = parent.Scale * localScale;

        UiCanvas? canvasHere = obj.GetComponent<UiCanvas>();
        if (canvasHere is not null)
        {
            if (!canvasHere.Enabled)
                return; // a switched-off canvas hides its whole tree
            ctx.Canvas = canvasHere;
            ctx.UiMotion = Matrix3x2.Identity;
        }
        bool onScreen = ctx.Canvas is { Space: CanvasSpace.Screen };
        UiRect? rect = obj.GetComponent<UiRect>();
        if (rect is { Enabled: false })
            rect = null;
        if (onScreen && canvasHere is null && (motion is not null || obj.LocalRotation != 0))
            ctx.UiMotion = ScreenMotion(obj, rect, offset, factor) * parent.UiMotion;

        List<Component> components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.Enabled)
                continue;
            switch (c)
            {
                case SpriteVisual { Sprite: not null } sprite:
                    if (onScreen)
                        AddScreenSprite(obj, rect, sprite, tint, ctx);
                    else
                    {
                        Add(new DrawCommand
                        {
                            Kind = DrawKind.Sprite,
                            Transform = ctx.World,
                            Color = sprite.Color * tint,
                            Sprite = sprite.Sprite,
                            Layer = DrawLayer.Field,
                            Order = ctx.Canvas is { } wc ? wc.SortOrder : sprite.SortingOrder,
                        });
                        ctx.InheritedOrder = sprite.SortingOrder;
                    }
                    break;
                case ParticleEffect particles when particles.LiveCount > 0:
                    Add(new DrawCommand
                    {
                        Kind = DrawKind.Particles,
                        Transform = Matrix3x2.Identity,
                        Color = tint,
                        Particles = particles,
                        Layer = DrawLayer.Field,
                        Order = particles.SortingOrder,
                    });
                    break;
                case CameraView view:
                    Camera ??= view;
                    break;
                case TextLabel label:
                    if (onScreen)
                        AddScreenText(obj, rect, label, tint, ctx);
                    else if (ctx.Canvas is { } worldCanvas)
                        AddWorldCanvasText(rect, label, tint, ctx, worldCanvas.SortOrder);
                    else
                        AddWorldText(label, tint, ctx);
                    break;
                case UiImage image when rect is not null && ctx.Canvas is not null:
                    if (onScreen)
                        AddScreenImage(rect, image, tint, ctx);
                    else
                        AddWorldCanvasImage(rect, image, tint, ctx, ctx.Canvas.SortOrder);
                    break;
            }
        }

        List<SceneObject> children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], ctx);
    }

    private void Add(DrawCommand command)
    {
        command.Sequence = sequence++;
        commands.Add(command);
    }

    // ---- screen canvases --------------------------------------------------------------------

    /// <summary>Where an element of a screen canvas hangs (canvas pixels, y up) and how it is scaled.</summary>
    private static void Placement(SceneObject obj, UiRect? rect, out Vector2 point, out Vector2 scale)
    {
        if (rect is not null)
        {
            rect.GetCanvasRect(out Vector2 min, out Vector2 size);
            point = min + rect.Pivot * size;
            scale = rect.CanvasScale;
            return;
        }
        SceneObject? parent = obj.Parent;
        if (parent is null || obj.GetComponent<UiCanvas>() is not null)
        {
            point = Vector2.Zero;
            scale = obj.LocalScale;
            return;
        }
        UiRect? parentRect = parent.GetComponent<UiRect>();
        Placement(parent, parentRect is { Enabled: true } ? parentRect : null, out Vector2 parentPoint, out Vector2 parentScale);
        point = parentPoint + obj.LocalPosition * parentScale;
        scale = parentScale * obj.LocalScale;
    }

    /// <summary>The animation and turn of a screen element, about its pivot, in canvas pixels.</summary>
    private static Matrix3x2 ScreenMotion(SceneObject obj, UiRect? rect, Vector2 offset, Vector2 factor)
    {
        Placement(obj, rect, out Vector2 pivot, out _);
        Vector2 parentScale = Vector2.One;
        if (obj.Parent?.GetComponent<UiRect>() is { } parentRect)
            parentScale = parentRect.CanvasScale;
        return Matrix3x2.CreateTranslation(-pivot)
            * Matrix3x2.CreateScale(factor)
            * Matrix3x2.CreateRotation(obj.LocalRotation * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(pivot + offset * parentScale);
    }

    private void AddScreenImage(UiRect rect, UiImage image, Rgba tint, in Context ctx)
    {
        rect.GetCanvasRect(out Vector2 min, out Vector2 size);
        Vector2 scale = rect.CanvasScale;
        int order = ctx.Canvas!.SortOrder;
        if (image.Sprite is not null)
        {
            Add(new DrawCommand
            {
                Kind = DrawKind.Sprite,
                Transform = Matrix3x2.CreateScale(size) * Matrix3x2.CreateTranslation(min + size / 2) * ctx.UiMotion * canvasToTarget,
                Color = image.Color * tint,
                Sprite = image.Sprite,
                Layer = DrawLayer.Screen,
                Order = order,
            });
            return;
        }
        Add(new DrawCommand
        {
            Kind = DrawKind.Panel,
            Transform = Matrix3x2.CreateScale(scale.X, -scale.Y) * Matrix3x2.CreateTranslation(min.X, min.Y + size.Y) * ctx.UiMotion * canvasToTarget,
            Color = image.Color * tint,
            Size = rect.Size,
            CornerRadius = image.CornerRadius,
            OutlineWidth = image.OutlineWidth,
            OutlineColor = image.OutlineColor * tint,
            Layer = DrawLayer.Screen,
            Order = order,
        });
    }

    private void AddScreenSprite(SceneObject obj, UiRect? rect, SpriteVisual sprite, Rgba tint, in Context ctx)
    {
        Placement(obj, rect, out Vector2 point, out Vector2 scale);
        Add(new DrawCommand
        {
            Kind = DrawKind.Sprite,
            Transform = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(point) * ctx.UiMotion * canvasToTarget,
            Color = sprite.Color * tint,
            Sprite = sprite.Sprite,
            Layer = DrawLayer.Screen,
            Order = ctx.Canvas!.SortOrder,
        });
    }

    private void AddScreenText(SceneObject obj, UiRect? rect, TextLabel label, Rgba tint, in Context ctx)
    {
        UiRect? box = rect;
        if (box is null)
        {
            for (SceneObject? o = obj.Parent; o is not null && box is null; o = o.Parent)
            {
                if (o.GetComponent<UiRect>() is { Enabled: true } found)
                    box = found;
            }
        }
        if (box is null)
            return; // a screen text needs a rectangle to be laid out in
        box.GetCanvasRect(out Vector2 min, out Vector2 size);
        Vector2 scale = box.CanvasScale;
        TextLayout layout = Layout(label, box.Size.X, textScale);
        Matrix3x2 toRect = Matrix3x2.CreateTranslation(0, (box.Size.Y - layout.Height) / 2)
            * Matrix3x2.CreateScale(scale.X, -scale.Y)
            * Matrix3x2.CreateTranslation(min.X, min.Y + size.Y);
        Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Transform = toRect * ctx.UiMotion * canvasToTarget,
            Color = label.Color * tint,
            Tint = tint,
            Text = layout,
            Layer = DrawLayer.Screen,
            Order = ctx.Canvas!.SortOrder,
        });
    }

    // ---- the field --------------------------------------------------------------------------

    private void AddWorldText(TextLabel label, Rgba tint, in Context ctx)
    {
        TextLayout layout = Layout(label, 0);
        float s = ctx.Scale.Y;
        Matrix3x2 transform = Matrix3x2.CreateTranslation(0, -layout.Height / 2)
            * Matrix3x2.CreateScale(s, -s)
            * Matrix3x2.CreateRotation(ctx.Rotation * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(ctx.World.Translation);
        Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Transform = transform,
            Color = label.Color * tint,
            Tint = tint,
            Text = layout,
            Layer = DrawLayer.Field,
            Order = ctx.InheritedOrder,
        });
    }

    private void AddWorldCanvasText(UiRect? rect, TextLabel label, Rgba tint, in Context ctx, int order)
    {
        if (rect is null)
        {
            TextLayout free = Layout(label, 0);
            Add(new DrawCommand
            {
                Kind = DrawKind.Text,
                Transform = Matrix3x2.CreateTranslation(0, -free.Height / 2) * Matrix3x2.CreateScale(1, -1) * ctx.World,
                Color = label.Color * tint,
                Tint = tint,
                Text = free,
                Layer = DrawLayer.Field,
                Order = order,
            });
            return;
        }
        TextLayout layout = Layout(label, rect.Size.X);
        Vector2 topLeft = new(-rect.Pivot.X * rect.Size.X, (1 - rect.Pivot.Y) * rect.Size.Y);
        Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Transform = Matrix3x2.CreateTranslation(0, (rect.Size.Y - layout.Height) / 2)
                * Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(topLeft) * ctx.World,
            Color = label.Color * tint,
            Tint = tint,
            Text = layout,
            Layer = DrawLayer.Field,
            Order = order,
        });
    }

    private void AddWorldCanvasImage(UiRect rect, UiImage image, Rgba tint, in Context ctx, int order)
    {
        Vector2 size = rect.Size;
        if (image.Sprite is not null)
        {
            Add(new DrawCommand
            {
                Kind = DrawKind.Sprite,
                Transform = Matrix3x2.CreateScale(size) * Matrix3x2.CreateTranslation((new Vector2(0.5f) - rect.Pivot) * size) * ctx.World,
                Color = image.Color * tint,
                Sprite = image.Sprite,
                Layer = DrawLayer.Field,
                Order = order,
            });
            return;
        }
        Vector2 topLeft = new(-rect.Pivot.X * size.X, (1 - rect.Pivot.Y) * size.Y);
        Add(new DrawCommand
        {
            Kind = DrawKind.Panel,
            Transform = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(topLeft) * ctx.World,
            Color = image.Color * tint,
            Size = size,
            CornerRadius = image.CornerRadius,
            OutlineWidth = image.OutlineWidth,
            OutlineColor = image.OutlineColor * tint,
            Layer = DrawLayer.Field,
            Order = order,
        });
    }

    // ---- text -------------------------------------------------------------------------------

    /// <summary>The screen texts' scale for the engine being listed (see <see cref="Engine.TextScale"/>).</summary>
    private float textScale = 1f;

    private TextLayout Layout(TextLabel label, float boxWidth, float scale = 1f)
    {
        TextLayout layout = layouts.GetOrCreateValue(label);
        float size = label.FontSize * scale;
        if (!layout.IsCurrent(label.Text, label.Version, label.RichText, size, boxWidth, label.Align))
        {
            layout.Build(label.Text, label.Version, label.RichText, size, boxWidth, label.Align, metrics);
            LayoutsBuilt++;
        }
        return layout;
    }
}
