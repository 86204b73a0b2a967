using System.Diagnostics.CodeAnalysis;

namespace Vexlune.Platform.Scene;

/// <summary>
/// A reference to a removed object counts as absent. These checks are the one way game code asks
/// "is this still there?", so a stale singleton or a cleared selection reads the same as null.
/// </summary>
public static class Liveness
{
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool IsAlive([NotNullWhen(true)] this Component? component) =>
        component is not null && component.Owner is not null && !component.Owner.IsDestroyed;

    /// <summary>
    /// The registration of a one-of-a-kind behaviour: takes the slot when it is empty, or names a removed
    /// object, or already names this one; false when another live instance holds it (the newcomer is the
    /// copy and should remove itself).
    /// </summary>
    public static bool TryClaim<T>(ref T? slot, T candidate) where T : Component
    {
        if (slot.IsAlive() && !ReferenceEquals(slot, candidate))
            return false;
        slot = candidate;
        return true;
    }
}
