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
    {
        if (tag == "Type_1" || tag == "Type_2")
            return band switch { 1 => 120f, 2 => 140f, _ => 160f };
        if (tag == "Type_3")
            return band switch { 1 => 160f, 2 => 180f, _ => 200f };
        if (tag == "Type_4")
            return band switch { 1 => 200f, 2 => 220f, _ => 240f };
        return 0f;
    }
}
