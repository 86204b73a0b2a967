using Vexlune.Platform.Scene;

namespace Vexlune.HostBench;

/// <summary>Turns its object at a steady rate, as the game's circles turn.</summary>
internal sealed class Spin : Component
{
    public float DegreesPerSecond = 90;

    protected override void OnFrame() => Owner.Rotate(DegreesPerSecond * Clock.FrameTime);
}
