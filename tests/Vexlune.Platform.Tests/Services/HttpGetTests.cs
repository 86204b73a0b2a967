/*
 * Tests HttpGet against a small server on the loopback address, so that no request leaves the
 * machine. Each test picks a Behaviour for a LoopbackServer, starts a request to its Url, waits
 * for IsDone and then checks HasError, StatusCode and Error. The server accepts and serves clients
 * in background tasks that run until it is disposed. One test runs the request inside a scene
 * routine instead, where a Prober notes when and on which thread it resumed. Waits of 60 seconds
 * only keep a hang from blocking the run.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vexlune.Platform.Hosting;
using Vexlune.Platform.Runtime;
using Vexlune.Platform.Scene;
using Vexlune.Platform.Services;

namespace Vexlune.Platform.Tests;

public sealed class HttpGetTests
{
    /// <summary>How the loopback server treats a request.</summary>
    public enum Behaviour
    {
        Answer200,
        Answer500,
        Answer404,
        /// <summary>
        /// Reads the whole request and then holds the connection open in silence.
        /// </summary>
        NeverAnswer,
        /// <summary>
        /// Sends complete headers but only the beginning of the promised body.
        /// </summary>
        StallInBody,
        /// <summary>
        /// Answers in plain HTTP without reading the request, which breaks a client that expects
        /// TLS.
        /// </summary>
        PlainTextOnly,
    }

    /// <summary>A minimal HTTP server on 127.0.0.1 with a free port, speaking just enough for one GET.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so tests running side by side do not collide.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Cancelled by Dispose; it ends the accept loop and the answers that are waiting forever.
        /// </summary>
        private readonly CancellationTokenSource stop = new();
        private readonly List<TcpClient> clients = [];
        private readonly Behaviour behaviour;
        /// <summary>
        /// Written by the serving tasks and read by the test's thread, hence the Interlocked and
        /// Volatile calls.
        /// </summary>
        private int requests;

        public LoopbackServer(Behaviour behaviour)
        {
            this.behaviour = behaviour;
            // Must come before Port is read, as the system assigns the port only when the listener
            // starts.
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            // Not awaited: the loop runs beside the test and catches the exceptions that stopping
            // it causes.
            _ = AcceptAsync();
        }

        public int Port { get; }

        public int Requests => Volatile.Read(ref requests);

        public string Url(string scheme = "http") => $"{scheme}://127.0.0.1:{Port}/generate_204";

        private async Task AcceptAsync()
        {
            try
            {
                while (true)
                {
                    TcpClient client = await listener.AcceptTcpClientAsync(stop.Token);
                    // Dispose walks this list on the test's thread while the loop may still be
                    // adding to it.
                    lock (clients)
                        clients.Add(client);
                    // Not awaited, so a client that is left hanging does not keep the next one
                    // from being accepted.
                    _ = ServeAsync(client);
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The server was stopped.
            }
        }

        private async Task ServeAsync(TcpClient client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                // Handled before ReadHead, because a TLS hello need not contain the blank line
                // that ReadHead waits for. Such a connection is not counted in Requests.
                if (behaviour == Behaviour.PlainTextOnly)
                {
                    // Whatever arrives (a TLS hello, say), the answer is plain HTTP.
                    await Send(stream, "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
                    return;
                }
                await ReadHead(stream);
                // Counted once the whole head is in and before any answer. A test that sees 1 here
                // knows that its request is in flight.
                Interlocked.Increment(ref requests);
                switch (behaviour)
                {
                    case Behaviour.Answer200:
                        // The 20,000-character body makes the answer far more than its headers, so
                        // finishing means reading on.
                        await Send(stream, Answer(200, "OK", new string('b', 20_000)));
                        break;
                    case Behaviour.Answer500:
                        await Send(stream, Answer(500, "Internal Server Error", "broken"));
                        break;
                    case Behaviour.Answer404:
                        await Send(stream, Answer(404, "Not Found", ""));
                        break;
                    case Behaviour.NeverAnswer:
                        await Task.Delay(Timeout.Infinite, stop.Token);
                        break;
                    case Behaviour.StallInBody:
                        // Promises 1000 bytes and sends 14, so the client has a status of 200 but
                        // keeps waiting for the rest.
                        await Send(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\nonly the start");
                        await Task.Delay(Timeout.Infinite, stop.Token);
                        break;
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException or ObjectDisposedException)
            {
                // The client went away or the server was stopped.
            }
            finally
            {
                client.Dispose();
            }
        }

        /// <summary>
        /// The body's length in characters serves as its length in bytes. That holds only for ASCII
        /// text, which is also what Send encodes.
        /// </summary>
        private static string Answer(int status, string reason, string body) =>
            $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";

        private async Task Send(NetworkStream stream, string text) =>
            await stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token);

        /// <summary>
        /// Reads until the blank line that ends the request head. The collected text is searched,
        /// not the latest piece, because the four characters may be split between two reads.
        /// </summary>
        private async Task ReadHead(NetworkStream stream)
        {
            var head = new StringBuilder();
            var buffer = new byte[1024];
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer, stop.Token);
                // A read of zero bytes means that the client has closed. The exception ends
                // ServeAsync, whose catch takes it as a normal departure.
                if (n == 0)
                    throw new IOException("the client closed before its request was whole");
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
        }

        public void Dispose()
        {
            // Cancelling comes first, so the waiting tasks end by cancellation. Disposing the
            // clients then cuts connections that are still open.
            stop.Cancel();
            listener.Stop();
            lock (clients)
            {
                foreach (TcpClient client in clients)
                    client.Dispose();
            }
        }
    }

    private static void WaitUntilDone(HttpGet request)
    {
        // Only a guard against a hang; how long the request takes is not under test.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(60)), $"GET {request.Url} never ended");
    }

    /// <summary>
    /// Runs one request from a routine and notes how it was resumed. Url has to be set before the
    /// first frame starts the component.
    /// </summary>
    private sealed class Prober : Component
    {
        public string Url = "";
        public HttpGet? Request;
        public bool Resumed;
        public bool DoneWhenResumed;
        public int ResumedOnThread;

        protected override void OnStarted() => StartRoutine(Probe());

        private IEnumerator<Wait> Probe()
        {
            Request = HttpGet.Start(Url);
            // The request itself is what the routine waits on; the lines below run only once the
            // engine finds it done.
            yield return Wait.Until(Request);
            DoneWhenResumed = Request.IsDone;
            ResumedOnThread = Environment.CurrentManagedThreadId;
            Resumed = true;
        }
    }

    [Fact]
    public void A_routine_waiting_on_a_successful_get_resumes_on_the_main_loop_once_the_whole_answer_is_in()
    {
        using var server = new LoopbackServer(Behaviour.Answer200);
        using var host = new HeadlessHost();
        Prober? prober = null;
        host.Engine.Scenes.Register("probe", e => prober = e.CreateObject("prober").AddComponent<Prober>());
        host.Engine.Scenes.LoadNow("probe");
        // LoadNow has created the component but not started it, so the address is still in time
        // for OnStarted, which runs in the first Step.
        prober!.Url = server.Url();

        DateTime giveUp = DateTime.UtcNow.AddSeconds(60);
        while (!prober.Resumed && DateTime.UtcNow < giveUp)
        {
            host.Step();
            // Gives the request's background work a moment between frames instead of spinning.
            Thread.Sleep(1);
        }

        Assert.True(prober.Resumed);
        Assert.True(prober.DoneWhenResumed);
        // The test's thread is the one calling Step, so equal ids mean that the routine resumed
        // inside a frame and not on a network thread.
        Assert.Equal(Environment.CurrentManagedThreadId, prober.ResumedOnThread);
        HttpGet request = prober.Request!;
        Assert.False(request.HasError, request.Error);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(1, server.Requests);
    }

    // Answers that come get a timeout a loaded machine cannot miss; only the answer that never comes
    // gets a short one, since there the timeout is what is under test.
    [Theory]
    [InlineData(Behaviour.Answer500, 30.0, 500, "500")]
    [InlineData(Behaviour.Answer404, 30.0, 404, "404 Not Found")]
    [InlineData(Behaviour.NeverAnswer, 0.3, 0, "within 0.3 s")]
    // The headers alone are not an answer: the body stalls, so the request ends when its time runs out.
    [InlineData(Behaviour.StallInBody, 8.0, 200, "within 8 s")]
    public void Error_statuses_and_answers_slower_than_the_timeout_are_errors(Behaviour behaviour, double timeoutSeconds, int status, string fragment)
    {
        using var server = new LoopbackServer(behaviour);

        HttpGet request = HttpGet.Start(server.Url(), TimeSpan.FromSeconds(timeoutSeconds));
        WaitUntilDone(request);

        Assert.True(request.HasError);
        // The status is whatever arrived before the end: 0 when no headers came, but 200 for the
        // stalled body, although that request is an error too.
        Assert.Equal(status, request.StatusCode);
        Assert.Contains(fragment, request.Error, StringComparison.Ordinal);
        Assert.Contains(server.Url(), request.Error, StringComparison.Ordinal);
    }

    /// <summary>A port on a loopback address that nothing listens on (a listener took it and let it go).</summary>
    private static string ClosedPort(IPAddress loopback)
    {
        var closed = new TcpListener(loopback, 0);
        closed.Start();
        // The port has to be read while the listener is still open; once stopped, its number is
        // free and a connection to it is refused.
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        return loopback.AddressFamily == AddressFamily.InterNetworkV6 ? $"http://[::1]:{port}/" : $"http://127.0.0.1:{port}/";
    }

    // Only loopback: no test sends anything beyond this machine, not even a name to resolve.
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    public void A_refused_connection_is_an_error_without_a_status(string address)
    {
        IPAddress loopback = IPAddress.Parse(address);
        // Without IPv6 the connection would fail for another reason than a refusal, so the row is
        // skipped.
        Assert.SkipWhen(loopback.AddressFamily == AddressFamily.InterNetworkV6 && !Socket.OSSupportsIPv6, "no IPv6 on this machine");
        string url = ClosedPort(loopback);

        HttpGet request = HttpGet.Start(url, TimeSpan.FromSeconds(30));
        WaitUntilDone(request);

        Assert.True(request.HasError);
        // Zero stands for no status, since no server ever answered.
        Assert.Equal(0, request.StatusCode);
        Assert.Contains("no connection", request.Error, StringComparison.Ordinal);
        Assert.Contains(url, request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_tls_handshake_is_an_error()
    {
        using var server = new LoopbackServer(Behaviour.PlainTextOnly);

        // The https address leads to a server that replies in plain text, so the client finds no
        // valid TLS answer and the handshake fails.
        HttpGet request = HttpGet.Start(server.Url("https"), TimeSpan.FromSeconds(20));
        WaitUntilDone(request);

        Assert.True(request.HasError);
        Assert.Equal(0, request.StatusCode);
        Assert.Contains("secure connection failed", request.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Start neither throws nor goes to the network for these texts: it returns a request that has
    /// already ended, which is why there is no wait before IsDone.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative/path")]
    [InlineData(" http://127.0.0.1/")]
    [InlineData("http://127.0.0.1/\n")]
    [InlineData("http://")]
    public void Something_that_is_not_a_web_address_ends_at_once_with_an_error(string url)
    {
        HttpGet request = HttpGet.Start(url);

        Assert.True(request.IsDone);
        Assert.True(request.HasError);
        Assert.Contains("not an http or https address", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_cancelled_request_is_done_at_once_with_an_error()
    {
        using var server = new LoopbackServer(Behaviour.NeverAnswer);
        HttpGet request = HttpGet.Start(server.Url());
        // Waits until the server holds the request, so the cancel hits one in flight and not one
        // still connecting.
        Assert.True(SpinWait.SpinUntil(() => server.Requests == 1, TimeSpan.FromSeconds(60)));
        Assert.False(request.IsDone);

        request.Cancel();

        // Checked without waiting: Cancel has to settle the request before it returns.
        Assert.True(request.IsDone);
        Assert.True(request.HasError);
        Assert.Contains("cancelled", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Disposing_abandons_a_request_still_running_and_leaves_an_ended_one_as_it_ended()
    {
        using var silent = new LoopbackServer(Behaviour.NeverAnswer);
        HttpGet running = HttpGet.Start(silent.Url());
        Assert.True(SpinWait.SpinUntil(() => silent.Requests == 1, TimeSpan.FromSeconds(60)));
        // Disposing a running request ends it just as Cancel does, with the same error text.
        running.Dispose();
        Assert.True(running.IsDone);
        Assert.Contains("cancelled", running.Error, StringComparison.Ordinal);

        using var answering = new LoopbackServer(Behaviour.Answer200);
        HttpGet ended = HttpGet.Start(answering.Url());
        WaitUntilDone(ended);
        // The result is already settled, so disposing must not turn a success into a cancellation.
        ended.Dispose();
        Assert.False(ended.HasError);
        Assert.Equal(200, ended.StatusCode);
    }
}
