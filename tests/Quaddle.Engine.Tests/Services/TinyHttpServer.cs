using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quaddle.Engine.Tests.Services;

/// <summary>
/// A raw HTTP server on 127.0.0.1 with a free port that answers every request with fixed bytes,
/// so tests control status lines, chunking and stalls exactly. A null answer means never answer.
/// </summary>
internal sealed class TinyHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<IEnumerable<byte[]>?> _answer;
    private readonly bool _stallAfter;

    /// <param name="stallAfter">Keep the connection open, sending nothing more, after the answer.</param>
    public TinyHttpServer(Func<IEnumerable<byte[]>?> answer, bool stallAfter = false)
    {
        _answer = answer;
        _stallAfter = stallAfter;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public static TinyHttpServer Answering(params string[] pieces) =>
        new(() => pieces.Select(p => Encoding.UTF8.GetBytes(p)).ToArray());

    public static TinyHttpServer Silent() => new(() => null);

    public int Requests;

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/probe";

    public static string Response(int status, string body, string contentType = "text/html; charset=utf-8") =>
        $"HTTP/1.1 {status} Whatever\r\nContent-Type: {contentType}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    /// <summary>A chunked response whose body arrives as the given chunks.</summary>
    public static string Chunked(int status, params string[] chunks)
    {
        var sb = new StringBuilder($"HTTP/1.1 {status} OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
        foreach (var c in chunks) sb.Append($"{Encoding.UTF8.GetByteCount(c):x}\r\n{c}\r\n");
        return sb.Append("0\r\n\r\n").ToString();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var seen = new List<byte>();
            var buf = new byte[1024];
            while (!EndsHeaders(seen))
            {
                var n = await stream.ReadAsync(buf, _stop.Token);
                if (n == 0) return;
                seen.AddRange(buf.AsSpan(0, n).ToArray());
            }
            Interlocked.Increment(ref Requests);
            var pieces = _answer();
            if (pieces is null)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            foreach (var p in pieces)
            {
                await stream.WriteAsync(p, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            if (_stallAfter)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            client.Client.Shutdown(SocketShutdown.Send);
            // Let the client finish reading before the socket goes away.
            while (await stream.ReadAsync(buf, _stop.Token) > 0) { }
        }
        catch (Exception)
        {
            // The client went away or the server stopped.
        }
    }

    private static bool EndsHeaders(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _listener.Dispose();
    }
}
