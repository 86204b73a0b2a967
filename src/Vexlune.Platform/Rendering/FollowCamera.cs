using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Rendering;

/// <summary>
/// A virtual camera that moves its own object towards its target plus the follow offset, damped on x and y
/// independently of the frame rate. The drawing camera (a <see cref="CameraView"/>) sits on the same object.
/// Re-activating it starts the damping afresh from where the object now is.
/// </summary>
public sealed class FollowCamera : Component
{
    // The damping time is the time the gap takes to shrink to this fraction of itself.
    private const float RemainingAfterDamping = 0.01f;
    private static readonly float LogRemaining = MathF.Log(RemainingAfterDamping);

    public SceneObject? Target;

    public FollowBody Body = new();

    public FollowBody GetFollowBody() => Body;

    /// <summary>Where the camera heads for: the target's position plus the offset, or null without a target.</summary>
    public Vector2? Goal => Target.IsAlive() ? Target.Position + new Vector2(Body.FollowOffset.X, Body.FollowOffset.Y) : null;

    protected override void OnCloned(CloneMap map) => Body = new FollowBody
    {
        FollowOffset = Body.FollowOffset,
        XDamping = Body.XDamping,
        YDamping = Body.YDamping,
    };

    protected override void OnFrame() => Follow(Clock.FrameTime);

    /// <summary>Moves the camera for <paramref name="seconds"/> of game time; nothing moves while the game is frozen.</summary>
    internal void Follow(float seconds)
    {
        if (seconds <= 0f || Goal is not Vector2 goal)
            return;
        Vector2 position = Owner.Position;
        position.X = Approach(position.X, goal.X, Body.XDamping, seconds);
        position.Y = Approach(position.Y, goal.Y, Body.YDamping, seconds);
        Owner.Position = position;
    }

    // Exponential decay of the gap: splitting a second into more frames composes to the same factor.
    private static float Approach(float from, float to, float damping, float seconds)
    {
        if (!(damping > 0f))
            return to;
        float keep = MathF.Exp(LogRemaining * seconds / damping);
        return to + (from - to) * keep;
    }
}
