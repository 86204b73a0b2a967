namespace Vexlune.Platform.Rendering;

/// <summary>One test of a transition: a trigger that is set, or a bool that has a value.</summary>
internal readonly record struct AnimationCondition(int Parameter, bool IsTrigger, bool Value);
