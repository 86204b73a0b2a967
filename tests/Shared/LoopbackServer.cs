/*
 * Answers each request on a free loopback port with one fixed status and an empty body, from a
 * background loop that runs from construction until Dispose.
 */
using System.Net;
using System.Net.Sockets;

namespace Vexlune.TestSupport;

/// <summary>A tiny HTTP server on 127.0.0.1 for the game's connectivity probe to ask.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stop = new();

    public LoopbackServer(int status = 200, TimeSpan? delay = null)
    {
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Url);
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception) when (stop.IsCancellationRequested)
                {
                    return;
                }
                catch (HttpListenerException)
                {
                    return;
                }
                // The wait sits inside the only loop, so requests are answered one after another
                // and a second one waits out the first one's delay as well.
                if (delay is { } wait)
                    await Task.Delay(wait);
                context.Response.StatusCode = status;
                context.Response.Close();
            }
        });
    }

    public string Url { get; }

    /// <summary>An address nobody listens on: the probe fails at once.</summary>
    public static string Unreachable => $"http://127.0.0.1:{FreePort()}/";

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, which must be read before Stop.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancelling comes before Close, so when Close breaks the pending GetContextAsync the loop
        // sees the stop and returns.
        stop.Cancel();
        listener.Close();
        stop.Dispose();
    }
}
