using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Scenes;

namespace Vexlune.Menus;

/// <summary>Resets the score label's "Go" trigger when its animation asks for it.</summary>
public sealed class reserAnimationTriggers : Component
{
    public AnimationController ScoreTextMesh;

    public void ResetScoreTextMeshTrigger()
    {
        Log.Info("Hello");
        ScoreTextMesh.ResetTrigger(AnimationParameters.Go);
    }
}
