namespace Vexlune.Platform.Services.Sharing;

/// <summary>
/// What the game's share button has to work with. On a phone the game hands an intent to the phone's
/// runtime through <see cref="Bridge"/>; on the desktop it calls <see cref="Share"/>, which copies the
/// message to the clipboard so the player can paste it anywhere.
/// </summary>
public sealed class ShareService(IClipboard clipboard, GameLog log)
{
    public IClipboard Clipboard { get; set; } = clipboard ?? throw new ArgumentNullException(nameof(clipboard));

    /// <summary>The phone runtime stand-in the game's phone share flow talks to.</summary>
    public PhoneBridge Bridge { get; } = new();

    /// <summary>
    /// Copies the message to the clipboard and returns whether it worked, so the game can say "link copied".
    /// See <see cref="Compose"/> for what ends up there.
    /// </summary>
    public bool Share(string subject, string text)
    {
        string composed = Compose(subject, text);
        try
        {
            if (Clipboard.SetText(composed))
                return true;
            log.Error("could not share: the clipboard refused the text");
            return false;
        }
        catch (Exception ex)
        {
            log.Error($"could not share: the clipboard failed ({ex.Message})");
            return false;
        }
    }

    /// <summary>
    /// The text that is shared: the subject on its own first line, then the text, as a mail's subject sits
    /// above its body, so what is pasted reads whole and its link stays on a line of its own. A blank
    /// subject (or text) is left out with its line break.
    /// </summary>
    public static string Compose(string? subject, string? text)
    {
        string s = subject?.Trim() ?? "";
        string t = text ?? "";
        if (s.Length == 0)
            return t;
        return t.Length == 0 ? s : s + "\n" + t;
    }
}
