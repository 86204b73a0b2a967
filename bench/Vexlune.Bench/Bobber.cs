using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Bench;

/// <summary>Stands in for the scene's decoration: a little frame work per object, no physics.</summary>
internal sealed class Bobber : Component
{
    public float Phase;
    private Vector2 home;

    protected override void OnStarted() => home = Owner.LocalPosition;

    protected override void OnFrame()
    {
        Phase += Clock.FrameTime;
        Owner.LocalPosition = home + new Vector2(0, MathF.Sin(Phase) * 0.05f);
    }
}
