using Vexlune.Platform.Scene;
using Vexlune.Play;

namespace Vexlune.Scenes;

/// <summary>Shows an object only while a run is going: on the main menu it would stand among the menu's own controls.</summary>
internal sealed class ShownWhileRunning : Component
{
    public SceneObject Target = null!;

    protected override void OnFrame()
    {
        bool running = Gamecontroller.Instance!.gameRunning;
        if (Target.ActiveSelf != running)
            Target.SetActive(running);
    }
}
