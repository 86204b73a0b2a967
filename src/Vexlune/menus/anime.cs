using Vexlune.Platform.Runtime;
using Vexlune.Platform.Scene;

namespace Vexlune.Menus;

/// <summary>An animation's last frame calls this; the game quits half a second of game time later.</summary>
public sealed class anime : Component
{
    public void animationDone() => StartRoutine(QuitSoon());

    private IEnumerator<Wait> QuitSoon()
    {
        yield return Wait.ForSeconds(0.5f);
        App.Quit();
    }
}
