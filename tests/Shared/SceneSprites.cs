using Vexlune.Desktop;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Rendering.Composition;
using Vexlune.Platform.Rendering.Text;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;
using Vexlune.Scenes;

namespace Vexlune.TestSupport;

/// <summary>
/// The sprites of the game's scenes and the densities a window bakes them at, found headless: what the
/// first frame draws, and everything the scenes hold (shown now or later: every object is switched on in
/// a throwaway copy of the scene and the frame composed once more), with the sprites the scene lists as
/// coming later at the field's density, as the host prepares them.
/// </summary>
internal static class SceneSprites
{
    /// <summary>Canvas densities the host draws at: a window of most of a 1080-line screen, and one of a tall one.</summary>
    public static readonly float[] Resolutions = [0.75f, 1.5f];

    /// <summary>What the game scene's first frame draws, each sprite once at the density it is baked at.</summary>
    public static List<(Sprite Sprite, float TexelsPerUnit)> FirstFrame(float resolution)
    {
        var found = new Dictionary<Sprite, float>(ReferenceEqualityComparer.Instance);
        using HeadlessHost host = Open(GameScenes.Game);
        var frame = new FrameComposer(new EvenMetrics());
        frame.Compose(host.Engine);
        Add(found, frame, resolution);
        return List(found);
    }

    /// <summary>Every sprite of the game and end scenes, each once at the largest density it is baked at.</summary>
    public static List<(Sprite Sprite, float TexelsPerUnit)> All(float resolution)
    {
        var found = new Dictionary<Sprite, float>(ReferenceEqualityComparer.Instance);
        foreach (string scene in new[] { GameScenes.Game, GameScenes.End })
        {
            using HeadlessHost host = Open(scene);
            var frame = new FrameComposer(new EvenMetrics());
            frame.Compose(host.Engine);
            Add(found, frame, resolution);
            float field = frame.PixelsPerUnit * resolution;
            if (field > 0)
            {
                foreach (Sprite sprite in host.Engine.Sprites.Sprites)
                    Keep(found, sprite, SpriteTextureCache.Step(field));
            }
            var roots = new List<SceneObject>(host.Engine.Roots);
            foreach (SceneObject root in roots)
                SwitchOn(root);
            frame.Compose(host.Engine);
            Add(found, frame, resolution);
        }
        return List(found);
    }

    private static HeadlessHost Open(string scene)
    {
        var host = new HeadlessHost(new EngineOptions { Seed = 7 });
        GameScenes.RegisterAll(host.Engine, "http://127.0.0.1:9/");
        host.Engine.Scenes.LoadNow(scene);
        host.Step();
        return host;
    }

    private static void SwitchOn(SceneObject obj)
    {
        obj.SetActive(true);
        foreach (Component c in obj.Components)
        {
            if (c is SpriteVisual or UiImage or UiCanvas)
                c.Enabled = true;
        }
        foreach (SceneObject child in obj.Children)
            SwitchOn(child);
    }

    private static void Add(Dictionary<Sprite, float> found, FrameComposer frame, float resolution)
    {
        foreach (ref readonly DrawCommand c in frame.Commands)
        {
            if (c.Kind == DrawKind.Sprite)
                Keep(found, c.Sprite!, SpriteTextureCache.Step(CanvasPainter.SpriteDensity(in c, resolution)));
        }
    }

    private static void Keep(Dictionary<Sprite, float> found, Sprite sprite, float density) =>
        found[sprite] = found.TryGetValue(sprite, out float other) ? MathF.Max(other, density) : density;

    private static List<(Sprite, float)> List(Dictionary<Sprite, float> found)
    {
        var list = new List<(Sprite, float)>(found.Count);
        foreach ((Sprite sprite, float density) in found)
            list.Add((sprite, density));
        // A stable order, so runs can be compared sprite by sprite.
        list.Sort((a, b) => string.CompareOrdinal(a.Item1.Name, b.Item1.Name) is var byName and not 0 ? byName : a.Item2.CompareTo(b.Item2));
        return list;
    }

    /// <summary>Glyph widths for laying out labels; what they are does not matter to sprites.</summary>
    private sealed class EvenMetrics : IGlyphMetrics
    {
        public bool TryGetAdvance(int codepoint, bool bold, out float advance)
        {
            advance = 0.5f;
            return true;
        }

        public void ReportMissing(int codepoint)
        {
        }
    }
}
