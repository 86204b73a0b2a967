using System.Numerics;
using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Rendering;

/// <summary>
/// A virtual camera that moves its own object towards its target plus the follow offset, damped on x and y
/// independently of the frame rate. The drawing camera (a <see cref="CameraView"/>) sits on the same object.
/// With a dead zone the camera keeps to a tracked point instead of the target itself: the point stays put
/// while the target moves about inside the zone around it and is pushed along, just enough to keep the
/// target on the zone's edge, when the target leaves it. A keep-in-view box, larger than the zone, bounds
/// the lag the damping leaves: a target too quick for it drags the camera along at its own pace rather
/// than leaving the view. Re-activating the camera starts afresh: the
/// damping from where the object now is, the tracked point from where the target now is.
/// </summary>
public sealed class FollowCamera : Component
{
    // The damping time is the time the gap takes to shrink to this fraction of itself.
    private const float RemainingAfterDamping = 0.01f;
    private static readonly float LogRemaining = MathF.Log(RemainingAfterDamping);

    public SceneObject? Target;

    public FollowBody Body = new();

    private Vector2 tracked;
    private bool tracking;

    public FollowBody GetFollowBody() => Body;

    protected override void OnCloned(CloneMap map) => Body = new FollowBody
    {
        FollowOffset = Body.FollowOffset,
        XDamping = Body.XDamping,
        YDamping = Body.YDamping,
        DeadZoneWidth = Body.DeadZoneWidth,
        DeadZoneHeight = Body.DeadZoneHeight,
        KeepInViewWidth = Body.KeepInViewWidth,
        KeepInViewHeight = Body.KeepInViewHeight,
    };

    protected override void OnEnabled() => tracking = false;

    protected override void OnFrame() => Follow(Clock.FrameTime);

    protected override void OnOriginShifted(Vector2 newOrigin) => tracked -= newOrigin;

    /// <summary>Moves the camera for <paramref name="seconds"/> of game time; nothing moves while the game is frozen.</summary>
    internal void Follow(float seconds)
    {
        if (seconds <= 0f || !Target.IsAlive())
            return;
        Vector2 target = Target.Position;
        tracked = TrackedPoint(target);
        tracking = true;
        // The camera heads for the tracked point (the target itself without a dead zone) plus the offset.
        Vector2 goal = tracked + new Vector2(Body.FollowOffset.X, Body.FollowOffset.Y);
        Vector2 position = Owner.Position;
        position.X = KeepInView(Approach(position.X, goal.X, Body.XDamping, seconds), target.X, Body.KeepInViewWidth / 2f);
        position.Y = KeepInView(Approach(position.Y, goal.Y, Body.YDamping, seconds), target.Y, Body.KeepInViewHeight / 2f);
        Owner.Position = position;
    }

    private Vector2 TrackedPoint(Vector2 target)
    {
        if (!tracking)
            return target;
        return new Vector2(
            KeepWithin(tracked.X, target.X, Body.DeadZoneWidth / 2f),
            KeepWithin(tracked.Y, target.Y, Body.DeadZoneHeight / 2f));
    }

    // The point moves only as far as it must to keep the target within reach of it.
    private static float KeepWithin(float point, float target, float reach)
    {
        if (!(reach > 0f))
            return target;
        return Math.Clamp(point, target - reach, target + reach);
    }

    // The camera's centre no farther from the target than the reach; an unset reach leaves it where it is.
    private static float KeepInView(float centre, float target, float reach) =>
        reach > 0f ? Math.Clamp(centre, target - reach, target + reach) : centre;

    // Exponential decay of the gap: splitting a second into more frames composes to the same factor.
    private static float Approach(float from, float to, float damping, float seconds)
    {
        if (!(damping > 0f))
            return to;
        float keep = MathF.Exp(LogRemaining * seconds / damping);
        return to + (from - to) * keep;
    }
}
