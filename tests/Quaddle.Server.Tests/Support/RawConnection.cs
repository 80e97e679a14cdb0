using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quaddle.Server.Tests.Support;

/// <summary>A bare TCP connection to the server from a chosen loopback address, speaking just enough HTTP/1.1.</summary>
public sealed class RawConnection : IDisposable
{
    private readonly Socket _socket;

    private RawConnection(Socket socket) => _socket = socket;

    /// <summary>A connection from <paramref name="from"/>; with <paramref name="receiveBufferBytes"/>, one whose kernel takes little before the client reads.</summary>
    public static async Task<RawConnection> OpenAsync(Uri server, string from = "127.0.0.1", int? receiveBufferBytes = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        if (receiveBufferBytes is { } size)
            socket.ReceiveBufferSize = size;
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        await socket.ConnectAsync(IPAddress.Loopback, server.Port);
        return new RawConnection(socket);
    }

    public int LocalPort => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    public async Task SendAsync(string text) => await _socket.SendAsync(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Sends as much of <paramref name="filler"/>, over and over, as the way to the server takes, until nothing more
    /// has gone for a while (or 15 s passed); the bytes the kernel took.
    /// </summary>
    public async Task<long> SendUntilStuckAsync(byte filler)
    {
        var chunk = new byte[16 * 1024];
        Array.Fill(chunk, filler);
        _socket.Blocking = false;
        long sent = 0;
        var stuck = 0;
        for (var deadline = DateTime.UtcNow.AddSeconds(15); stuck < 20 && DateTime.UtcNow < deadline;)
        {
            var n = _socket.Send(chunk, 0, chunk.Length, SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock || n == 0)
            {
                stuck++;
                await Task.Delay(25);
                continue;
            }
            if (error != SocketError.Success)
                throw new SocketException((int)error);
            sent += n;
            stuck = 0;
        }
        _socket.Blocking = true;
        return sent;
    }

    /// <summary>Reads until <paramref name="marker"/> has come (true) or the server closed the connection first (false).</summary>
    public async Task<bool> ReadUntilAsync(string marker)
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var buffer = new byte[64 * 1024];
        var tail = "";
        try
        {
            int n;
            while ((n = await _socket.ReceiveAsync(buffer, bound.Token)) > 0)
            {
                tail += Encoding.UTF8.GetString(buffer, 0, n);
                if (tail.Contains(marker, StringComparison.Ordinal))
                    return true;
                tail = tail[^Math.Min(tail.Length, marker.Length)..];
            }
        }
        catch (SocketException)
        {
        }
        return false;
    }

    /// <summary>GET /probe on this connection, kept alive; the status code, or null when the server closed the connection instead.</summary>
    public Task<int?> ProbeAsync() => RequestAsync("GET /probe HTTP/1.1\r\nHost: localhost\r\n\r\n");

    /// <summary>Sends a request exactly as written (no escaping on the way); the status code, or null when the connection was closed instead.</summary>
    public async Task<int?> RequestAsync(string request)
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(request), bound.Token);
            var received = new StringBuilder();
            var buffer = new byte[4096];
            while (true)
            {
                var n = await _socket.ReceiveAsync(buffer, bound.Token);
                if (n == 0)
                    return null;
                received.Append(Encoding.ASCII.GetString(buffer, 0, n));
                var text = received.ToString();
                var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (end < 0)
                    continue;
                var headers = text[..end].Split("\r\n");
                var length = headers.FirstOrDefault(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                var chunked = headers.Any(h => h.Equals("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase));
                var body = length is null ? 0 : int.Parse(length["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                if (chunked ? text.EndsWith("\r\n0\r\n\r\n", StringComparison.Ordinal) : text.Length - end - 4 >= body)
                    return int.Parse(text.AsSpan(9, 3), provider: System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.Shutdown or SocketError.ConnectionAborted)
        {
            return null;
        }
    }

    /// <summary>
    /// Sends <paramref name="pieces"/> one after another with <paramref name="pause"/> between them (an empty piece
    /// sends nothing), reading and dropping whatever comes back; true as soon as the server closes the connection,
    /// false when the last piece went out and the connection is still open.
    /// </summary>
    public async Task<bool> ClosedWhileSendingAsync(IEnumerable<string> pieces, TimeSpan pause)
    {
        var closed = ReadUntilClosedAsync();
        foreach (var piece in pieces)
        {
            if (closed.IsCompleted)
                return true;
            try
            {
                if (piece.Length > 0)
                    await _socket.SendAsync(Encoding.ASCII.GetBytes(piece));
            }
            catch (SocketException)
            {
                return true;
            }
            await Task.WhenAny(closed, Task.Delay(pause));
        }
        return closed.IsCompleted;
    }

    private async Task ReadUntilClosedAsync()
    {
        var buffer = new byte[4096];
        try
        {
            while (await _socket.ReceiveAsync(buffer) > 0)
            {
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose() => _socket.Dispose();
}
