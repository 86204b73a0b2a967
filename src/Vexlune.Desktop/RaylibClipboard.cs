using Raylib_cs;
using Vexlune.Platform.Services;
using Vexlune.Platform.Services.Sharing;

namespace Vexlune.Desktop;

/// <summary>The window system's clipboard, through raylib; it needs the window to be open.</summary>
public sealed class RaylibClipboard(GameLog log) : IClipboard
{
    public bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!Raylib.IsWindowReady())
        {
            log.Error("the clipboard needs the window, which is not open");
            return false;
        }
        Raylib.SetClipboardText(text);
        return true;
    }
}
