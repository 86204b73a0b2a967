using System.Diagnostics;

namespace Vexlune.Platform.Services;

/// <summary>
/// Hands an address to the desktop's opener (xdg-open, open, or the Windows shell). The address is one
/// argument of its own and never passes through a shell, so characters such as ; | $ ` in it are inert.
/// Only absolute http and https addresses are handed on: the openers also open files and other schemes,
/// and take a leading "-" for an option of their own.
/// </summary>
public sealed class DesktopUrlOpener(GameLog log) : IUrlOpener
{
    public bool Open(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!WebAddress.TryParse(url, out _))
        {
            log.Error($"will not open '{url}': only an absolute http or https address is opened");
            return false;
        }
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
            {
                // The one route on Windows that needs no shell string: the URL protocol handler by file name.
                start = new ProcessStartInfo("rundll32") { UseShellExecute = false };
                start.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            }
            start.ArgumentList.Add(url);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            using Process? process = Process.Start(start);
            if (process is null)
            {
                log.Error($"could not open {url}: the opener did not start");
                return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"could not open {url}: {ex.Message}");
            return false;
        }
    }
}
