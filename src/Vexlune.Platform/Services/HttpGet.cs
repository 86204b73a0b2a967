using System.Globalization;
using Vexlune.Platform.Runtime;

namespace Vexlune.Platform.Services;

/// <summary>
/// One web GET, the game's way of asking whether the network is there. It runs on the thread pool and the
/// main loop sees it end through <see cref="IsDone"/>, so a routine waits for it with
/// <c>Wait.Until(request)</c>. Anything short of a whole answer with a status below 400 is an error: an
/// error status, a name that does not resolve, a refused connection, a failed TLS handshake, no whole
/// answer within the time allowed. The body is read to its end and thrown away. Never throws once started.
/// </summary>
public sealed class HttpGet : ICompletion, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    // One client for the whole game: a client per request would leave a socket behind each time.
    private static readonly HttpClient Client = CreateClient();

    private readonly CancellationTokenSource cancel = new();
    private int claimed;
    private volatile bool done;
    private volatile bool cancelledByCaller;
    private int statusCode;
    private string? error;

    private HttpGet(string url, TimeSpan timeout)
    {
        Url = url;
        Timeout = timeout;
    }

    public string Url { get; }

    /// <summary>How long the whole exchange, body included, may take.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>True once the request has ended, well or badly. Safe to poll from the main loop.</summary>
    public bool IsDone => done;

    /// <summary>True once done, if the request failed; false while it runs.</summary>
    public bool HasError => done && error is not null;

    /// <summary>Why the request failed, for the log; null while it runs and after a success.</summary>
    public string? Error => done ? error : null;

    /// <summary>The HTTP status received; 0 while running or when no answer came.</summary>
    public int StatusCode => done ? statusCode : 0;

    /// <summary>
    /// Starts a GET of <paramref name="url"/>; the whole exchange may take <paramref name="timeout"/>
    /// (<see cref="DefaultTimeout"/> unless told). An address that is not http or https ends at once with an error.
    /// </summary>
    public static HttpGet Start(string url, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        TimeSpan limit = timeout ?? DefaultTimeout;
        if (limit <= TimeSpan.Zero && limit != System.Threading.Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(timeout), limit, "the timeout must be positive");

        var request = new HttpGet(url, limit);
        if (!WebAddress.TryParse(url, out Uri? uri))
        {
            request.Finish(0, $"GET {url} failed: not an http or https address");
            request.cancel.Dispose();
            return request;
        }
        // The clock starts now, not when the thread pool gets round to the request.
        request.cancel.CancelAfter(limit);
        _ = Task.Run(() => request.RunAsync(uri));
        return request;
    }

    /// <summary>Abandons the request: it is done at once, with an error, and the exchange is cut off.</summary>
    public void Cancel()
    {
        if (done)
            return;
        cancelledByCaller = true;
        Finish(0, $"GET {Url} was cancelled");
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The exchange ended meanwhile; there is nothing left to cut off.
        }
    }

    /// <summary>
    /// Abandons the request if it still runs, as <see cref="Cancel"/> does; a request that has ended keeps
    /// its outcome. What the exchange holds is let go as it winds down.
    /// </summary>
    public void Dispose() => Cancel();

    private async Task RunAsync(Uri uri)
    {
        int code = 0;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using HttpResponseMessage response = await Client
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token)
                .ConfigureAwait(false);
            code = (int)response.StatusCode;
            // Only a body read to its end shows the server answered whole, and the connection can go back to the pool.
            Stream body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
                await body.CopyToAsync(Stream.Null, cancel.Token).ConfigureAwait(false);
            Finish(code, code >= 400 ? $"GET {Url} answered {code} {response.ReasonPhrase}".TrimEnd() : null);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Finish(code, cancelledByCaller
                ? $"GET {Url} was cancelled"
                : $"GET {Url} failed: no whole answer within {Timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException ex)
        {
            Finish(code, $"GET {Url} failed: {Describe(ex)}");
        }
        catch (Exception ex)
        {
            // Whatever else went wrong, a routine waiting on this request must not wait forever.
            Finish(code, $"GET {Url} failed: {ex.Message}");
        }
        finally
        {
            cancel.Dispose();
        }
    }

    private void Finish(int code, string? problem)
    {
        if (Interlocked.Exchange(ref claimed, 1) != 0)
            return;
        statusCode = code;
        error = problem;
        // The volatile write publishes the two fields above to whoever sees IsDone turn true.
        done = true;
    }

    private static string Describe(HttpRequestException ex)
    {
        string what = ex.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "the name did not resolve",
            HttpRequestError.ConnectionError => "no connection",
            HttpRequestError.SecureConnectionError => "the secure connection failed",
            HttpRequestError.ResponseEnded => "the answer broke off",
            HttpRequestError.InvalidResponse => "the answer was not HTTP",
            HttpRequestError.ProxyTunnelError => "the proxy refused",
            _ => "the exchange failed",
        };
        string detail = ex.Message;
        for (Exception? inner = ex.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (!detail.Contains(inner.Message, StringComparison.Ordinal))
                detail += ": " + inner.Message;
        }
        return $"{what} ({detail})";
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Let a long session notice when the address behind a name changes.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // Each request carries its own deadline; the client's own would cap them all.
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Vexlune/1.0");
        return client;
    }
}
