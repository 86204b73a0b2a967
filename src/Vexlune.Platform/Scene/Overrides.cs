using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Vexlune.Platform.Scene;

/// <summary>
/// Which step hooks a component type overrides, so the frame only visits those that step. Overriding the
/// hook is the whole opt-in: there is no second declaration to forget. The look-up stays sound when the
/// build is trimmed or compiled ahead of time because <see cref="Component"/> asks for its subclasses'
/// non-public methods to be kept (<see cref="ReflectedMembers"/>).
/// </summary>
internal static class Overrides
{
    private static readonly ConcurrentDictionary<Type, bool> Frame = new();
    private static readonly ConcurrentDictionary<Type, bool> Fixed = new();

    public static bool OfFrame([DynamicallyAccessedMembers(ReflectedMembers.StepHooks)] Type t) =>
        Frame.TryGetValue(t, out bool steps) ? steps : Frame.GetOrAdd(t, Declares(t, "OnFrame"));

    public static bool OfFixedStep([DynamicallyAccessedMembers(ReflectedMembers.StepHooks)] Type t) =>
        Fixed.TryGetValue(t, out bool steps) ? steps : Fixed.GetOrAdd(t, Declares(t, "OnFixedStep"));

    private static bool Declares([DynamicallyAccessedMembers(ReflectedMembers.StepHooks)] Type type, string name)
    {
        // Without DeclaredOnly the look-up finds the most derived override, inherited from a base or not.
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
