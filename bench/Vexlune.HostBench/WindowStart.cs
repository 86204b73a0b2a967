using Vexlune.Desktop;
using Vexlune.Platform;
using Vexlune.Platform.Hosting;

namespace Vexlune.HostBench;

/// <summary>The host's start for an engine made beforehand: the same steps the command line takes, one after another.</summary>
internal static class WindowStart
{
    /// <summary>The window open with the engine attached: <see cref="ExitCodes.Clean"/>, or why not.</summary>
    public static int Open(RaylibHost host, Engine engine)
    {
        host.FindDisplay();
        host.OpenWindow();
        host.ConnectSound(engine);
        return host.Attach(engine);
    }
}
