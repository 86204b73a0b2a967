using System.Diagnostics.CodeAnalysis;

namespace Vexlune.Platform.Scene;

/// <summary>
/// What the engine reads of a component type by reflection: the step hooks it overrides and the fields a
/// clone remaps. <see cref="Component"/> carries the union as its own annotation, which the trimmer and the
/// native compiler apply to every type derived from it, so those members survive a trimmed or natively
/// compiled build and the analyzers can check each use against it.
/// </summary>
internal static class ReflectedMembers
{
    /// <summary>The hooks are protected, so only non-public methods are looked up.</summary>
    public const DynamicallyAccessedMemberTypes StepHooks = DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>Every field, the private ones of base classes included: a clone walks the whole chain.</summary>
    public const DynamicallyAccessedMemberTypes Fields = DynamicallyAccessedMemberTypes.AllFields;

    public const DynamicallyAccessedMemberTypes OfComponents = StepHooks | Fields;
}
