using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Rendering;

/// <summary>
/// A small state machine driven by bool parameters and triggers. Each state plays a clip that animates its
/// object's local position offset, scale, colour and alpha over time; transitions fire on conditions.
/// </summary>
public sealed class AnimationController : Component
{
    public void SetBool(string name, bool value) => throw new NotImplementedException();

    public bool GetBool(string name) => throw new NotImplementedException();

    public void SetTrigger(string name) => throw new NotImplementedException();

    public void ResetTrigger(string name) => throw new NotImplementedException();
}
