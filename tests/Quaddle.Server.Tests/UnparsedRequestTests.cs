/*
 * Sends hand-written HTTP text over a plain TCP socket to a server started for each test, and
 * checks the answer as raw text, so that requests can be malformed in ways HttpClient would not
 * send. The Refused table feeds the theory, which expects a given status, an empty body and a
 * closed connection. The single fact covers the contrast, a malformed path that passes the parser
 * and gets a JSON error. Both go through SendAsync, which returns only when the server closes the
 * connection.
 */
using System.Net.Sockets;
using System.Text;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

/// <summary>
/// Requests Kestrel refuses while it parses them, before the application runs: it answers them itself with an empty
/// body and closes the connection, and offers no way to give them one. These cases pin the list the server's
/// documentation gives, so that it stays exact.
/// </summary>
public sealed class UnparsedRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test; DisposeAsync runs after it.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The oversized rows each cross one limit: 9,000 letters make a request line of 9,020 bytes,
    /// above 8,192, and the 40,000-byte header passes 32,768. The 120 short headers plus Host make
    /// 121 but add up to little more than 1 KB, so it is their count that is refused, not their
    /// size.
    /// </summary>
    public static TheoryData<string, string, int> Refused => new()
    {
        // what, the request exactly as sent, status
        { "%00 in the path", "GET /db/games/a%00b.json HTTP/1.1\r\nHost: x\r\n\r\n", 400 },
        { "a space in the target", "GET /pro be HTTP/1.1\r\nHost: x\r\n\r\n", 400 },
        { "two Content-Length headers", "PUT /db/players/x.json HTTP/1.1\r\nHost: x\r\nContent-Length: 2\r\nContent-Length: 2\r\n\r\n{}", 400 },
        { "a Content-Length that is no number", "POST /auth/device HTTP/1.1\r\nHost: x\r\nContent-Length: two\r\n\r\n", 400 },
        { "a transfer coding other than chunked", "POST /auth/device HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: gzip\r\n\r\n", 400 },
        { "a header line without a colon", "GET /probe HTTP/1.1\r\nHost: x\r\nno colon here\r\n\r\n", 400 },
        { "no Host", "GET /probe HTTP/1.1\r\n\r\n", 400 },
        { "two Host headers", "GET /probe HTTP/1.1\r\nHost: x\r\nHost: y\r\n\r\n", 400 },
        { "an asterisk target with GET", "GET * HTTP/1.1\r\nHost: x\r\n\r\n", 405 },
        { "a request line over 8 KB", "GET /probe?" + new string('a', 9000) + " HTTP/1.1\r\nHost: x\r\n\r\n", 414 },
        { "headers over 32 KB", "GET /probe HTTP/1.1\r\nHost: x\r\nX-Big: " + new string('a', 40_000) + "\r\n\r\n", 431 },
        { "more than 100 headers", "GET /probe HTTP/1.1\r\nHost: x\r\n" + string.Concat(Enumerable.Range(0, 120).Select(i => $"X-{i}: a\r\n")) + "\r\n", 431 },
        { "an unknown HTTP version", "GET /probe HTTP/1.7\r\nHost: x\r\n\r\n", 505 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Kestrel_answers_these_with_no_body_and_closes(string what, string request, int status)
    {
        var answer = await SendAsync(request);

        var head = answer.Split("\r\n\r\n", 2);
        Assert.True(head[0].StartsWith($"HTTP/1.1 {status} ", StringComparison.Ordinal), what + ": " + head[0]);
        // The split removed the line break after the last header, so one is put back to let a
        // header in last place match too.
        Assert.Contains("\r\nContent-Length: 0\r\n", head[0] + "\r\n");
        Assert.Contains("\r\nConnection: close\r\n", head[0] + "\r\n");
        Assert.Equal("", head.Length > 1 ? head[1] : "");
    }

    [Fact]
    public async Task A_bad_escape_the_parser_lets_through_is_the_application_s_json_error()
    {
        // Connection: close is needed here because the application answers this request, and a
        // connection kept alive would hold SendAsync until its time limit.
        var answer = await SendAsync("GET /db/games/%ZZ.json HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 400 ", answer);
        Assert.Contains("Content-Type: application/json", answer);
        Assert.Contains("\"error\"", answer);
    }

    /// <summary>Sends the request and reads until the server closes the connection.</summary>
    private async Task<string> SendAsync(string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", _server.BaseUrl.Port);
        // Limits the write and the read together to 15 seconds; a server that keeps the connection
        // open fails the test with a cancellation instead of hanging it.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request), bound.Token);
        using var received = new MemoryStream();
        // The copy ends only at the end of the stream, so returning at all shows that the server
        // closed its side.
        await stream.CopyToAsync(received, bound.Token);
        return Encoding.ASCII.GetString(received.ToArray());
    }
}
