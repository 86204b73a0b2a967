using System.Numerics;
using Vexlune.Platform;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;

namespace Vexlune.Scenes;

/// <summary>
/// The background: five stacked batches 14.57 units apart, each carrying its sky, two tiles of fixed stars,
/// five orbs (they fade with the phase) and five shards (they darken and brighten with it); three starry
/// particle fields. The game moves the batches up the course; <see cref="SkyWrap"/> keeps each batch's
/// pieces around the camera sideways, so the sky has no edge however far the camera strays.
/// </summary>
internal sealed class Backdrop
{
    public const float BatchSpacing = 14.57f;
    public const int ImagesPerBatch = 5;

    /// <summary>
    /// Width of the strip a batch's stars, orbs and shards repeat across. Half of it exceeds half the view
    /// (5.4 units) by more than the largest piece, so a piece always wraps round out of sight.
    /// </summary>
    public const float TileWidth = 15.4f;

    public SceneObject[] Batches { get; } = new SceneObject[5];

    public SceneObject[] Type1Images { get; } = new SceneObject[25];

    public SceneObject[] Type2Images { get; } = new SceneObject[25];

    public SceneObject[] StarryFields { get; } = new SceneObject[3];

    public static Backdrop Build(Engine engine, Vector2 mainCircle)
    {
        var backdrop = new Backdrop();
        var rng = new Random(1234);
        for (int b = 0; b < 5; b++)
        {
            SceneObject batch = engine.CreateObject("Batch_" + (b + 1));
            batch.Position = new Vector2(0f, mainCircle.Y + (b - 1) * BatchSpacing);
            Sky(engine, batch);
            backdrop.Batches[b] = batch;
            for (int i = 0; i < ImagesPerBatch; i++)
            {
                backdrop.Type1Images[b * ImagesPerBatch + i] = Image(engine, batch, "Orb", Looks.Orb, rng, -90);
                backdrop.Type2Images[b * ImagesPerBatch + i] = Image(engine, batch, "Shard", Looks.Shard, rng, -80);
            }
        }

        for (int i = 0; i < 3; i++)
        {
            SceneObject field = engine.CreateObject("starryParticles" + (i + 1));
            field.Position = new Vector2(mainCircle.X, mainCircle.Y + i * 13.5f);
            field.AddComponent<ParticleEffect>();
            backdrop.StarryFields[i] = field;
        }
        return backdrop;
    }

    /// <summary>A batch's sky (child 0, kept under the camera) and its two star tiles side by side, each holding its stars.</summary>
    public static void Sky(Engine engine, SceneObject batch)
    {
        SceneObject sky = engine.CreateObject("Sky", batch);
        var look = sky.AddComponent<SpriteVisual>();
        look.Sprite = Looks.Sky;
        look.SortingOrder = -100;
        for (int i = 0; i < 2; i++)
        {
            SceneObject tile = engine.CreateObject("Stars", batch);
            tile.LocalPosition = new Vector2(i * TileWidth, 0f);
            foreach ((Vector2 at, Sprite starSprite) in Looks.Stars)
            {
                SceneObject star = engine.CreateObject("Star", tile);
                star.LocalPosition = at;
                var starLook = star.AddComponent<SpriteVisual>();
                starLook.Sprite = starSprite;
                starLook.SortingOrder = -99;
            }
        }
    }

    private static SceneObject Image(Engine engine, SceneObject batch, string name, Sprite sprite, Random rng, int order)
    {
        SceneObject image = engine.CreateObject(name, batch);
        image.LocalPosition = new Vector2((float)((rng.NextDouble() - 0.5) * TileWidth), (float)(rng.NextDouble() * BatchSpacing - BatchSpacing / 2));
        image.LocalRotation = (float)(rng.NextDouble() * 360);
        float scale = 0.7f + (float)rng.NextDouble() * 0.8f;
        image.LocalScale = new Vector2(scale, scale);
        var look = image.AddComponent<SpriteVisual>();
        look.Sprite = sprite;
        look.SortingOrder = order;
        image.AddComponent<AnimationController>();
        return image;
    }
}
