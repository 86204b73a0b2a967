using Vexlune.Platform.Scene;

namespace Vexlune.Play;

/// <summary>Turns its object at a steady 90 degrees per second of game time.</summary>
public sealed class move_circle : Component
{
    protected override void OnFrame() => Owner.Rotate(Clock.FrameTime * 90f);
}
