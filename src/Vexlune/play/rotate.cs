using Vexlune.Platform.Scene;

namespace Vexlune.Play;

/// <summary>Spins a circle at a speed picked once from its type's band of three.</summary>
public sealed class rotate : Component
{
    /// <summary>Which of the three speeds of the band applies: 1, 2 or 3.</summary>
    public int randomNumber;

    protected override void OnStarted() => randomNumber = Random.Range(1, 4);

    protected override void OnFixedStep()
    {
        float speed = SpeedFor(Owner.Tag, randomNumber);
        if (speed > 0f)
            Owner.Rotate(Clock.FixedStep * speed);
    }

    /// <summary>Degrees per second for a circle's tag and band; 0 for a tag that does not spin.</summary>
    public static float SpeedFor(string tag, int band)
        => CircleKind.Of(tag)?.SpinFor(band) ?? 0f;
}
