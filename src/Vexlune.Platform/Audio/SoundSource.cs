using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Audio;

/// <summary>
/// Plays one clip at a time on a scene object. Disabling the source (or its object) stops it; a source that
/// plays when enabled starts again as soon as it is enabled.
/// </summary>
public sealed class SoundSource : Component
{
    public SoundClip? Clip;

    /// <summary>0 to 1; a change is heard from the next frame on.</summary>
    public float Volume = 1f;

    public bool Loop;

    /// <summary>Start playing whenever the source becomes enabled (background music).</summary>
    public bool PlayWhenEnabled;

    /// <summary>Keeps playing through the game's global audio pause (UI clicks).</summary>
    public bool IgnoresGlobalPause;

    /// <summary>The backend's voice for this source, or -1.</summary>
    internal int Voice = -1;

    /// <summary>The clip the voice was made for: a new clip needs a new voice.</summary>
    internal SoundClip? VoiceClip;

    /// <summary>Started and neither stopped nor finished; a paused source is still playing.</summary>
    internal bool Playing;

    /// <summary>What the backend was last told about pausing this voice.</summary>
    internal bool PausedInBackend;

    /// <summary>The volume the backend was last given.</summary>
    internal float VolumeInBackend = -1f;

    /// <summary>True from <see cref="Play"/> until the clip ends or the source stops; also while paused.</summary>
    public bool IsPlaying => Owner is not null && Owner.Engine.Audio.IsPlaying(this);

    public void Play()
    {
        // A template never runs, and a removed source has given its voice back: neither plays.
        if (Owner is null || !Registered || Owner.IsDestroyed || !IsActiveAndEnabled)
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

    protected override void OnRemoved() => Owner.Engine.Audio.Release(this);

    protected override void OnCloned(CloneMap map)
    {
        // The copy makes its own voice when it first plays.
        Voice = -1;
        VoiceClip = null;
        Playing = false;
        PausedInBackend = false;
        VolumeInBackend = -1f;
    }
}
