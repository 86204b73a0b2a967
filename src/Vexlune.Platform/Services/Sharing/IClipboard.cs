namespace Vexlune.Platform.Services.Sharing;

/// <summary>The desktop's clipboard, as far as sharing needs it.</summary>
public interface IClipboard
{
    /// <summary>Replaces the clipboard's text; false (after logging why) when the clipboard refused.</summary>
    bool SetText(string text);
}
