using Vexlune.Platform.Scene;

namespace Vexlune.Platform.Rendering;

/// <summary>
/// A virtual camera that moves its own object towards its target plus the follow offset, damped on x and y
/// independently of the frame rate. The drawing camera (a <see cref="CameraView"/>) sits on the same object.
/// Re-activating it starts the damping afresh from where the object now is.
/// </summary>
public sealed class FollowCamera : Component
{
    public SceneObject? Target;

    public FollowBody Body = new();

    public FollowBody GetFollowBody() => Body;

    protected override void OnCloned(CloneMap map) => Body = new FollowBody
    {
        FollowOffset = Body.FollowOffset,
        XDamping = Body.XDamping,
        YDamping = Body.YDamping,
    };
}
