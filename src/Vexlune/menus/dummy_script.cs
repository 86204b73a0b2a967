using Vexlune.Platform.Scene;

namespace Vexlune.Menus;

/// <summary>A placeholder target for a control; it only logs.</summary>
public sealed class dummy_script : Component
{
    public int hi;

    public void someText() => Log.Info("DUMMY TEXT");
}
