/*
 * Checks which texts count as web addresses, both through the opener, which must refuse the rest
 * with a single error line, and directly through the WebAddress parser.
 */
using Vexlune.Platform.Services;

namespace Vexlune.Platform.Tests;

public class DesktopUrlOpenerTests
{
    // Every one of these would reach xdg-open as something other than a web page: an option of its
    // own, a file, another scheme's handler, or a second line of text.
    [Theory]
    [InlineData("--help")]
    [InlineData("-https://127.0.0.1/")]
    [InlineData(" https://127.0.0.1/")]
    [InlineData("https://127.0.0.1/ ")]
    [InlineData("https://127.0.0.1/\nsecond line")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("store/apps/details?id=a.b.c")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("https://")]
    [InlineData("")]
    public void Anything_but_an_absolute_web_address_is_refused_with_one_line_and_never_handed_on(string url)
    {
        // A fresh log for each row lets Assert.Single below prove that a refusal writes one line
        // and no more.
        var log = new GameLog(null, keepInMemory: true);
        var opener = new DesktopUrlOpener(log);

        Assert.False(opener.Open(url));

        (LogLevel level, string message) = Assert.Single(log.Messages);
        Assert.Equal(LogLevel.Error, level);
        Assert.Equal($"will not open '{url}': only an absolute http or https address is opened", message);
    }

    /// <summary>
    /// The scheme may be in capitals, the host may be a bracketed IPv6 address, and spaces or signs
    /// such as ; and | may stand inside the address. A single slash after the scheme or a trailing
    /// tab makes it fail.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1/store/apps/details?id=a.b.c", true)]
    [InlineData("HTTP://127.0.0.1:8080/a b?q=1;2|3", true)]
    [InlineData("http://[::1]/", true)]
    [InlineData("https:/127.0.0.1", false)]
    [InlineData("https://127.0.0.1/\t", false)]
    public void A_web_address_is_absolute_http_or_https_with_a_host_exactly_as_written(string text, bool accepted) =>
        Assert.Equal(accepted, WebAddress.TryParse(text, out _));
}
