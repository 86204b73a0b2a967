using Vexlune.Platform.Scene;

namespace Vexlune.Bench;

/// <summary>Turns its object every physics step, as the game turns its circles.</summary>
internal sealed class RingSpinner : Component
{
    public float DegreesPerStep = 3f;

    protected override void OnFixedStep() => Owner.Rotate(DegreesPerStep);
}
