namespace Vexlune.Platform.Rendering;

/// <summary>A named state of an <see cref="AnimationController"/> and the clip it plays.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>How fast the clip runs: 2 plays it in half its length.</summary>
    public float Speed { get; }

    /// <summary>How far through its clip the state is after <paramref name="elapsed"/> seconds: 1 at the end of the first pass.</summary>
    public float Progress(float elapsed) => Clip.Length <= 0f ? 1f : elapsed * Speed / Clip.Length;

    public override string ToString() => Name;
}
