using System.Diagnostics.CodeAnalysis;

namespace Vexlune.Platform.Scene;

/// <summary>
/// Maps every object and component of a cloned template tree to its copy, during the clone: the engine
/// keeps one map for every clone it makes, so one kept past a component's clone hook maps a later clone.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<SceneObject, SceneObject> objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, Component> components = new(ReferenceEqualityComparer.Instance);

    internal void Add(SceneObject original, SceneObject copy) => objects[original] = copy;

    internal void Clear()
    {
        objects.Clear();
        components.Clear();
    }

    internal void Add(Component original, Component copy) => components[original] = copy;

    /// <summary>The copy of <paramref name="original"/> if it belongs to the cloned tree, else the original.</summary>
    public SceneObject? Map(SceneObject? original) =>
        original is not null && objects.TryGetValue(original, out SceneObject? copy) ? copy : original;

    public T? Map<T>(T? original) where T : Component =>
        original is not null && components.TryGetValue(original, out Component? copy) ? (T)copy : original;

    /// <summary>A new list holding the copy of each item that belongs to the cloned tree, the rest as they are.</summary>
    [return: NotNullIfNotNull(nameof(originals))]
    public List<T>? MapAll<T>(List<T>? originals) where T : class
    {
        if (originals is null)
            return null;
        var copies = new List<T>(originals.Count);
        foreach (T? item in originals)
            copies.Add((T)MapAny(item)!);
        return copies;
    }

    internal object? MapAny(object? value) => value switch
    {
        SceneObject o => Map(o),
        Component c => components.TryGetValue(c, out Component? copy) ? copy : c,
        _ => value,
    };
}
