using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Physics;

/// <summary>Base of the collider shapes. A trigger reports entries instead of pushing back.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}
