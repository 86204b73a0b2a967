using Vexlune.Platform.Rendering;
using Vexlune.Platform.Scene;
using Vexlune.Replay;
using Vexlune.Scenes;

namespace Vexlune.Menus;

/// <summary>
/// The "Watch best" controls: on the main menu while a run is kept, and on the end menu under "New best!".
/// A press asks the shelf to play the kept run; when it cannot be played as it was made, the control says
/// so instead of its word.
/// </summary>
public sealed class WatchBest : Component
{
    public const string Word = "Watch best";

    public SceneObject MenuButton = null!;
    public SceneObject EndButton = null!;
    public TextLabel MenuWord = null!;
    public TextLabel EndWord = null!;
    public RunResult Result = null!;

    protected override void OnFrame()
    {
        BestRunShelf shelf = BestRunShelf.For(Engine);
        Show(MenuButton, shelf.Exists);
        Show(EndButton, shelf.Exists && Result.IsNewBest);
        Say(MenuWord, shelf.Problem);
        Say(EndWord, shelf.Problem);
    }

    private static void Show(SceneObject button, bool up)
    {
        if (button.ActiveSelf != up)
            button.SetActive(up);
    }

    private static void Say(TextLabel label, string? problem)
    {
        string text = problem ?? Word;
        if (ReferenceEquals(label.Text, text))
            return;
        label.Text = text;
        label.FontSize = problem is null ? UiKit.BodySize : UiKit.SmallSize;
    }

    /// <summary>Bound to both controls.</summary>
    public void Watch() => BestRunShelf.For(Engine).Watch();
}
