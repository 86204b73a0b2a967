namespace Vexlune.Platform.Physics;

/// <summary>A moving collider that began to touch a trigger during a step, kept until the step is over.</summary>
internal readonly record struct PendingTrigger(Collider Moving, Collider Trigger);
