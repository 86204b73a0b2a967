using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Vexlune.Platform.Scene;

/// <summary>
/// Deep-copies a template tree. Component fields that point at objects or components inside the tree
/// (directly, or in arrays) are pointed at the copies; references outside the tree are kept. A list of
/// such references is the component's to copy in its clone hook (<see cref="CloneMap.MapAll{T}"/>): making
/// a list of an element type known only at run time is not something a trimmed or natively compiled
/// build can promise, so a list still shared with the original after the hook is refused loudly.
/// </summary>
internal static class SceneCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    /// <summary>
    /// Copies <paramref name="original"/>. The map and the list of copies are the caller's scratch, emptied
    /// here first and meaningful until the next copy: the engine keeps one of each so a clone leaves
    /// nothing of the copying behind.
    /// </summary>
    public static SceneObject CopyTree(Engine engine, SceneObject original, CloneMap map, List<(Component Original, Component Copy)> copied)
    {
        map.Clear();
        copied.Clear();
        try
        {
            SceneObject root = CopyNode(engine, original, null, map, copied);
            foreach ((_, Component copy) in copied)
                RemapFields(copy, map);
            foreach ((_, Component copy) in copied)
                copy.CallCloned(map);
            foreach ((Component from, Component copy) in copied)
                RefuseSharedLists(from, copy);
            return root;
        }
        finally
        {
            copied.Clear();
        }
    }

    private static SceneObject CopyNode(Engine engine, SceneObject original, SceneObject? parent, CloneMap map, List<(Component, Component)> copied)
    {
        SceneObject copy = engine.NewDetachedObject(original.Name, original.ComponentList.Count, original.ChildList.Count);
        copy.Tag = original.Tag;
        copy.LocalPosition = original.LocalPosition;
        copy.LocalRotation = original.LocalRotation;
        copy.LocalScale = original.LocalScale;
        if (!original.ActiveSelf)
            copy.SetActive(false);
        map.Add(original, copy);
        if (parent is not null)
            Engine.AttachChildRaw(parent, copy);

        foreach (Component c in original.ComponentList)
        {
            Component cc = c.ShallowCopy();
            cc.Owner = null!;
            cc.CreatedCalled = false;
            cc.StartCalled = false;
            cc.EffectivelyEnabled = false;
            cc.Registered = false;
            map.Add(c, cc);
            copy.Add(cc);
            copied.Add((c, cc));
        }

        foreach (SceneObject child in original.ChildList)
            CopyNode(engine, child, copy, map, copied);
        return copy;
    }

    private static void RemapFields(Component copy, CloneMap map)
    {
        foreach (FieldInfo field in FieldsOf(copy.GetType()))
        {
            object? value = field.GetValue(copy);
            switch (value)
            {
                case SceneObject or Component:
                    field.SetValue(copy, map.MapAny(value));
                    break;
                case Array array:
                    var newArray = (Array)array.Clone();
                    for (int i = 0; i < newArray.Length; i++)
                        newArray.SetValue(map.MapAny(newArray.GetValue(i)), i);
                    field.SetValue(copy, newArray);
                    break;
            }
        }
    }

    private static void RefuseSharedLists(Component original, Component copy)
    {
        foreach (FieldInfo field in FieldsOf(copy.GetType()))
        {
            if (field.GetValue(copy) is IList list and not Array && ReferenceEquals(list, field.GetValue(original)))
            {
                throw new InvalidOperationException(
                    $"{field.DeclaringType?.Name}.{field.Name} on '{original.Owner?.Name}' still shares its list with the original after the clone: " +
                    $"give the copy its own in OnCloned ({field.Name} = map.MapAll({field.Name}))");
            }
        }
    }

    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(ReflectedMembers.Fields)] Type type) =>
        ReferenceFields.TryGetValue(type, out FieldInfo[]? fields) ? fields : ReferenceFields.GetOrAdd(type, FindReferenceFields(type));

    private static FieldInfo[] FindReferenceFields([DynamicallyAccessedMembers(ReflectedMembers.Fields)] Type type)
    {
        var fields = new List<FieldInfo>();
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsSceneReference(f.FieldType))
                    fields.Add(f);
            }
        }
        return [.. fields];
    }

    private static bool IsSceneReference(Type t)
    {
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t))
            return true;
        if (t.IsArray)
            return IsSceneReference(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return IsSceneReference(t.GetGenericArguments()[0]);
        return false;
    }
}
