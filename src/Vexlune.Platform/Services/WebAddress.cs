using System.Diagnostics.CodeAnalysis;

namespace Vexlune.Platform.Services;

/// <summary>The one rule for an address the game asks or opens: absolute http or https, with a host.</summary>
public static class WebAddress
{
    /// <summary>
    /// True for an absolute http or https address with a host, exactly as written: no leading "-" (an
    /// opener would take it for an option), no padding, no control character.
    /// </summary>
    public static bool TryParse([NotNullWhen(true)] string? text, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (text is null)
            return false;
        if (!text.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !text.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return false; // which also keeps out "-" and leading white space
        foreach (char c in text)
        {
            if (char.IsControl(c))
                return false;
        }
        if (text != text.TrimEnd()
            || !Uri.TryCreate(text, UriKind.Absolute, out Uri? parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || parsed.Host.Length == 0)
            return false;
        uri = parsed;
        return true;
    }
}
