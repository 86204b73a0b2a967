using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Rendering;

/// <summary>
/// A small state machine driven by bool parameters and triggers. Each state plays a clip that animates an
/// offset of its object's position, a scale factor, a tint and an alpha over time; transitions fire on
/// conditions. The results are applied on top of the object's transform and colour when it is drawn, so
/// game code that moves or colours the object never fights the animation.
/// </summary>
public sealed class AnimationController : Component
{
    /// <summary>Added to the object's position when drawn (local units of its parent).</summary>
    public Vector2 Offset { get; internal set; }

    /// <summary>Multiplies the object's scale when drawn.</summary>
    public Vector2 ScaleFactor { get; internal set; } = Vector2.One;

    /// <summary>Multiplies the object's colour (alpha included) when drawn.</summary>
    public Rgba Tint { get; internal set; } = Rgba.White;

    public void SetBool(string name, bool value) => throw new NotImplementedException();

    public bool GetBool(string name) => throw new NotImplementedException();

    public void SetTrigger(string name) => throw new NotImplementedException();

    public void ResetTrigger(string name) => throw new NotImplementedException();
}
