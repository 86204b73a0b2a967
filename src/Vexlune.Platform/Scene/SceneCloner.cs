using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vexlune.Platform.Scene;

/// <summary>
/// Deep-copies a template tree. Component fields that point at objects or components inside the tree
/// (directly, or in arrays and lists) are pointed at the copies; references outside the tree are kept.
/// </summary>
internal static class SceneCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    public static SceneObject CopyTree(Engine engine, SceneObject original, out CloneMap map)
    {
        map = new CloneMap();
        var copiedComponents = new List<Component>();
        SceneObject root = CopyNode(engine, original, null, map, copiedComponents);
        foreach (Component copy in copiedComponents)
            RemapFields(copy, map);
        foreach (Component copy in copiedComponents)
            copy.CallCloned(map);
        return root;
    }

    private static SceneObject CopyNode(Engine engine, SceneObject original, SceneObject? parent, CloneMap map, List<Component> copied)
    {
        SceneObject copy = engine.NewDetachedObject(original.Name);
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
            copied.Add(cc);
        }

        foreach (SceneObject child in original.ChildList)
            CopyNode(engine, child, copy, map, copied);
        return copy;
    }

    private static void RemapFields(Component copy, CloneMap map)
    {
        foreach (FieldInfo field in ReferenceFields.GetOrAdd(copy.GetType(), FindReferenceFields))
        {
            object? value = field.GetValue(copy);
            switch (value)
            {
                case null:
                    break;
                case SceneObject or Component:
                    field.SetValue(copy, map.MapAny(value));
                    break;
                case Array array:
                    var newArray = (Array)array.Clone();
                    for (int i = 0; i < newArray.Length; i++)
                        newArray.SetValue(map.MapAny(newArray.GetValue(i)), i);
                    field.SetValue(copy, newArray);
                    break;
                case IList list:
                    var newList = (IList)Activator.CreateInstance(list.GetType())!;
                    foreach (object? item in list)
                        newList.Add(map.MapAny(item));
                    field.SetValue(copy, newList);
                    break;
            }
        }
    }

    private static FieldInfo[] FindReferenceFields(Type type)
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
