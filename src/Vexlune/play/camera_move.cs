using System.Numerics;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;

namespace Vexlune.Play;

/// <summary>
/// Raises the follow camera at the start of a run; when the rise is over it settles the damping and lets
/// the menu branch accept hold and fire.
/// </summary>
public sealed class camera_move : Component
{
    /// <summary>Wired by the scene; nothing here reads it.</summary>
    public SceneObject player;

    public FollowCamera VC;

    /// <summary>Height of the follow offset during the rise; its start value comes from the scene.</summary>
    public float Yoffset;

    protected override void OnFixedStep()
    {
        Gamecontroller game = Gamecontroller.Instance!;
        if (!game.go_camera)
            return;
        Yoffset += 0.0635f;
        FollowBody body = VC.GetFollowBody();
        body.FollowOffset = new Vector3(0f, Yoffset, -10f);
        if (Yoffset >= 3.81f)
        {
            body.XDamping = 5f;
            body.YDamping = 3f;
            game.go_camera = false;
            game.canAccess = true;
        }
    }
}
