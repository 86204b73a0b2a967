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
        float speed;
        string tag = Owner.Tag;
        if (tag == "Type_1" || tag == "Type_2")
            speed = randomNumber switch { 1 => 120f, 2 => 140f, _ => 160f };
        else if (tag == "Type_3")
            speed = randomNumber switch { 1 => 160f, 2 => 180f, _ => 200f };
        else if (tag == "Type_4")
            speed = randomNumber switch { 1 => 200f, 2 => 220f, _ => 240f };
        else
            return;
        Owner.Rotate(Clock.FixedStep * speed);
    }
}
