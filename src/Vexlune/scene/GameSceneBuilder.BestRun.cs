using System.Numerics;
using Vexlune.Menus;
using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Ui;

namespace Vexlune.Scenes;

// The kept run's controls on the main menu and the end menu.
internal sealed partial class GameSceneBuilder
{
    private static readonly Vector2 WatchBestSize = new(560, 80);

    private void BuildWatchBest()
    {
        var watch = uiRoot.AddComponent<WatchBest>();
        // Hung from the title, which leaves with the main menu when a run starts (the menu's panel stays up under it).
        (watch.MenuButton, watch.MenuWord) = WatchBestButton("WatchBestMenu", game.game_title, new Vector2(0, -612), watch);
        (watch.EndButton, watch.EndWord) = WatchBestButton("WatchBestEnd", game.EndMenu_Panel, new Vector2(0, -185), watch);
        watch.Result = uiRoot.GetComponent<RunResult>()!;
    }

    private (SceneObject Button, TextLabel Word) WatchBestButton(string name, SceneObject parent, Vector2 at, WatchBest watch)
    {
        UiButton button = kit.WordButton(name, parent, UiKit.Centre, at, WatchBestSize, WatchBest.Word, Palette.ButtonFace, Palette.Accent, Icons.Play);
        Click(button.Owner);
        button.AddAction(watch.Watch);
        button.Owner.SetActive(false);
        return (button.Owner, button.Owner.GetChild(button.Owner.Children.Count - 1).GetComponent<TextLabel>()!);
    }
}
