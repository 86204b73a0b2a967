using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Audio;

/// <summary>
/// Plays one clip at a time on a scene object. Disabling the source (or its object) stops it; a source that
/// plays when enabled starts again as soon as it is enabled.
/// </summary>
public sealed class SoundSource : Component
{
    public SoundClip? Clip;

    public float Volume = 1f;

    public bool Loop;

    /// <summary>Start playing whenever the source becomes enabled (background music).</summary>
    public bool PlayWhenEnabled;

    /// <summary>Keeps playing through the game's global audio pause (UI clicks).</summary>
    public bool IgnoresGlobalPause;

    /// <summary>The backend's voice for this source, or -1.</summary>
    internal int Voice = -1;

    internal bool Playing;

    internal double StartedAt;

    public bool IsPlaying => Owner is not null && Owner.Engine.Audio.IsPlaying(this);

    public void Play()
    {
        if (Owner is null || !IsActiveAndEnabled)
            return;
        Owner.Engine.Audio.Play(this);
    }

    public void Stop() => Owner?.Engine.Audio.Stop(this);

    protected override void OnEnabled()
    {
        if (PlayWhenEnabled)
            Owner.Engine.Audio.Play(this);
    }

    protected override void OnDisabled() => Owner.Engine.Audio.Stop(this);
}
