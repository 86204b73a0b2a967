namespace Vexlune.Platform.Rendering;

/// <summary>Runs the tweens of the scene.</summary>
public sealed class TweenRunner
{
    internal void Advance(float seconds) => _ = seconds;

    internal void Clear()
    {
    }
}
