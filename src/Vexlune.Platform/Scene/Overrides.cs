using System.Collections.Concurrent;
using System.Reflection;

namespace Vexlune.Platform.Scene;

/// <summary>Which lifecycle hooks a component type overrides, so the frame only visits those that step.</summary>
internal static class Overrides
{
    private static readonly ConcurrentDictionary<Type, bool> Frame = new();
    private static readonly ConcurrentDictionary<Type, bool> Fixed = new();

    public static bool OfFrame(Type t) => Frame.GetOrAdd(t, static type => Declares(type, "OnFrame"));

    public static bool OfFixedStep(Type t) => Fixed.GetOrAdd(t, static type => Declares(type, "OnFixedStep"));

    private static bool Declares(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
