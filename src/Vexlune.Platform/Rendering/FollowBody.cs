using System.Numerics;

namespace Vexlune.Platform.Rendering;

/// <summary>How a follow camera keeps to its target: an offset, approached with X and Y damping.</summary>
public sealed class FollowBody
{
    /// <summary>Offset from the target; z is kept for the look of the settings and does not move a 2D view.</summary>
    public Vector3 FollowOffset;

    /// <summary>Roughly the seconds taken to close the gap on x; 0 snaps.</summary>
    public float XDamping = 1f;

    public float YDamping = 1f;

    /// <summary>
    /// World units the target may wander across, side to side, without the camera following it; 0 follows
    /// every move. Only the target's own movement is absorbed: a change of the offset is always followed.
    /// </summary>
    public float DeadZoneWidth;

    /// <summary>The dead zone's height, as <see cref="DeadZoneWidth"/> is its width.</summary>
    public float DeadZoneHeight;

    /// <summary>
    /// Width of the box around the camera's centre that the target is never let out of, in world units:
    /// where the damped approach would leave the target beyond it, the camera goes at once just far
    /// enough to keep it on the box's edge, so a target too quick for the damping stays in view. 0 sets
    /// no bound.
    /// </summary>
    public float KeepInViewWidth;

    /// <summary>The box's height, as <see cref="KeepInViewWidth"/> is its width.</summary>
    public float KeepInViewHeight;
}
