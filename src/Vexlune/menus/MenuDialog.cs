using Vexlune.Platform.Scene;

namespace Vexlune.Menus;

/// <summary>
/// A dialog of the menus (the assists, the record of play). While one is up the game under it takes no
/// input (see <see cref="Play.Gamecontroller"/>), and the back key closes it.
/// </summary>
public abstract class MenuDialog : Component
{
    public bool IsOpen => Owner.ActiveInHierarchy;

    public void Open()
    {
        Owner.SetActive(true);
        Refresh();
    }

    public void Close() => Owner.SetActive(false);

    /// <summary>Called by the game controller in each frame the dialog is up, instead of its own work.</summary>
    public void TakeFrame()
    {
        if (Input.BackPressed)
            Close();
    }

    /// <summary>Writes what the dialog shows, as it opens.</summary>
    protected abstract void Refresh();
}
