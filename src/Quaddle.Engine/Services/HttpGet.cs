using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quaddle.Engine.Services;

/// <summary>
/// The engine's HTTP GET. The request runs asynchronously and the caller waits for it with the
/// time-out, so nothing (a slow name lookup included, which cannot be cancelled) holds the calling
/// thread longer than that; a request left behind is cancelled and its result dropped.
/// </summary>
public sealed class HttpGet : IHttpGet, IDisposable
{
    private readonly HttpClient _client;
    private readonly ILogger _log;

    public HttpGet(ILogger? logger = null)
        : this(new SocketsHttpHandler
        {
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(1),
            AutomaticDecompression = DecompressionMethods.None,
        }, logger)
    {
    }

    internal HttpGet(HttpMessageHandler handler, ILogger? logger = null)
    {
        _log = logger ?? NullLogger.Instance;
        // The per-call time-out below is the only one.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public string GetStart(string url, int maxChars, TimeSpan timeout)
    {
        if (maxChars <= 0 || timeout <= TimeSpan.Zero) return "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // The address itself is not logged: a query string may carry a token.
            _log.LogDebug("HTTP GET: refused an address that is not http or https");
            return "";
        }

        var cts = new CancellationTokenSource(timeout);
        // On the pool, so a synchronization context of the calling thread (which is blocked) is never needed.
        var task = Task.Run(() => FetchAsync(uri, maxChars, cts.Token));
        bool finished;
        try
        {
            finished = task.Wait(timeout);
        }
        catch (AggregateException)
        {
            finished = true;
        }
        if (!finished)
        {
            cts.Cancel();
            // Observe the late failure and release the source once the request has unwound.
            task.ContinueWith(t => { _ = t.Exception; cts.Dispose(); }, TaskScheduler.Default);
            _log.LogDebug("HTTP GET: no answer from {Host} within {Timeout}", uri.Host, timeout);
            return "";
        }
        cts.Dispose();
        if (task.IsCompletedSuccessfully) return task.Result;
        _log.LogDebug(task.Exception?.GetBaseException(), "HTTP GET: {Host} failed", uri.Host);
        return "";
    }

    private async Task<string> FetchAsync(Uri uri, int maxChars, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        if (status < 200 || status >= 299) return "";

        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var reader = new StreamReader(body, EncodingOf(response), detectEncodingFromByteOrderMarks: true, bufferSize: 256);
        var buffer = new char[maxChars];
        // One socket read may bring only part of what the server sent (a chunk, a segment), so keep
        // reading until the buffer is full or the body ends; the rest of the body is never read.
        var read = await reader.ReadBlockAsync(buffer.AsMemory(), token).ConfigureAwait(false);
        return new string(buffer, 0, read);
    }

    private static Encoding EncodingOf(HttpResponseMessage response)
    {
        var charset = response.Content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                return Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                // An unknown charset falls back to UTF-8.
            }
        }
        return new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    }

    public void Dispose() => _client.Dispose();
}
