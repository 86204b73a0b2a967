namespace Vexlune.Platform.Rendering;

/// <summary>
/// A look made of shapes, in local units (world units for things in the field, canvas pixels for UI).
/// Immutable, so circles of one kind share it and a backend can draw it once into a texture.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, IReadOnlyList<Shape> shapes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        Shapes = shapes ?? throw new ArgumentNullException(nameof(shapes));
    }

    public string Name { get; }

    public IReadOnlyList<Shape> Shapes { get; }

    public override string ToString() => Name;
}
