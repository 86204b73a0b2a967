using Vexlune.Ads;
using Vexlune.Platform.Scene;
using Vexlune.Play;

namespace Vexlune.Menus;

/// <summary>The exit confirmation: No closes it, Yes leaves the game through the exit sequence.</summary>
public sealed class exit_box : Component
{
    public SceneObject Exit_Box;

    /// <summary>Wired by the scene; nothing here reads it.</summary>
    public SceneObject GameController;

    public void No()
    {
        Log.Info("CLICKED");
        Exit_Box.SetActive(false);
        Gamecontroller.Instance!.exit_box_show = false;
    }

    public void Yes() => Admanager.Instance!.Show_Interstitial();
}
