namespace Vexlune.Platform.Rendering;

/// <summary>
/// Sprites a scene may show later (the looks of templates still to be cloned, alternative looks swapped
/// in during play). A backend that bakes sprites can prepare these ahead, off the frame, so their first
/// appearance costs nothing. Telling it is optional: an unlisted sprite is baked when first drawn.
/// </summary>
public sealed class SpriteCatalog
{
    private readonly List<Sprite> sprites = [];
    private readonly HashSet<Sprite> known = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<Sprite> Sprites => sprites;

    /// <summary>Bumped whenever a sprite is added, so a backend knows to look again.</summary>
    public int Version { get; private set; }

    public void Prepare(Sprite? sprite)
    {
        if (sprite is null || !known.Add(sprite))
            return;
        sprites.Add(sprite);
        Version++;
    }
}
