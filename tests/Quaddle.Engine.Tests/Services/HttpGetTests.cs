/*
 * Checks how HttpGet fetches the start of a page and how Probe turns that text into an up or down
 * answer. Most tests run a TinyHttpServer that sends a scripted answer, while one puts a message
 * handler in its place to control how many bytes each read gives. GetStart is expected to return
 * an empty string, not throw, for a refused status, a refused connection, a time-out or an address
 * that is not http. The length limit counts decoded characters.
 */
using System.Net;
using System.Net.Sockets;
using Quaddle.Engine.Services;

namespace Quaddle.Engine.Tests.Services;

public sealed class HttpGetTests : IDisposable
{
    private const string Marker = "quaddle-probe-ok";
    /// <summary>
    /// Generous is for tests that expect an answer, so a slow machine does not fail them. Short is
    /// waited out in full where the server stalls, so it sets how long those tests take.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(500);

    private readonly HttpGet _http = new();

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Success ends at 298: the 299 row carries the marker and still counts as down, although HTTP
    /// classes it as a 2xx status. The 300, 404 and 500 rows carry the marker too, so only their
    /// status can make them fail.
    /// </summary>
    public static TheoryData<string, int, string, bool> Statuses => new()
    {
        // label, status, body, probe up?
        { "200 with marker", 200, $"<html>{Marker}</html>", true },
        { "200 without marker", 200, "<html>something else</html>", false },
        { "298 is still success", 298, $"<html>{Marker}</html>", true },
        { "299 is not", 299, $"<html>{Marker}</html>", false },
        { "204 empty body", 204, "", false },
        { "300", 300, Marker, false },
        { "404", 404, Marker, false },
        { "500", 500, Marker, false },
    };

    [Theory, MemberData(nameof(Statuses))]
    public void The_probe_is_up_only_for_200_to_298_with_the_marker(string label, int status, string body, bool up)
    {
        using var server = TinyHttpServer.Answering(TinyHttpServer.Response(status, body));
        var probe = new Probe(_http);
        Assert.True(up == probe.IsUp(server.Url, Marker, Generous), label);
        // This is a second request to the same server, so the scripted answer has to be served
        // more than once.
        var start = _http.GetStart(server.Url, Probe.MaxChars, Generous);
        // The range repeats the rule under test: 200 and 298 give the body, 299 gives an empty
        // string. For 204 both branches give the same empty result.
        Assert.Equal(status is >= 200 and < 299 ? body : "", start);
    }

    /// <summary>
    /// In the long row, 79 x's and the y make 80 characters, so z is the first one cut. The 100 é's
    /// take 200 bytes in UTF-8, and the expected 80 take 160, which a byte limit would get wrong.
    /// The chunked row takes 30 + 30 + 20 characters, so reading must go on across chunk borders.
    /// </summary>
    public static TheoryData<string, string, string> Bodies => new()
    {
        // label, raw answer, expected start
        { "short body whole", TinyHttpServer.Response(200, "tiny"), "tiny" },
        { "long body cut at 80", TinyHttpServer.Response(200, new string('x', 79) + "yz" + new string('w', 500)), new string('x', 79) + "y" },
        { "characters, not bytes", TinyHttpServer.Response(200, new string('é', 100)), new string('é', 80) },
        { "body in chunks", TinyHttpServer.Chunked(200, new string('a', 30), new string('b', 30), new string('c', 30)), new string('a', 30) + new string('b', 30) + new string('c', 20) },
        { "latin-1 charset honoured", "HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=iso-8859-1\r\nContent-Length: 5\r\nConnection: close\r\n\r\n\u00e9t\u00e9", "\u00c3\u00a9t\u00c3\u00a9" },
        { "not http at all", "hello\r\n\r\n", "" },
    };

    [Theory, MemberData(nameof(Bodies))]
    public void Reads_at_most_80_characters_of_the_body(string label, string answer, string expected)
    {
        // The latin-1 row sends the UTF-8 bytes of "été" labelled latin-1: each byte reads as one character.
        using var server = TinyHttpServer.Answering(answer);
        Assert.True(expected == _http.GetStart(server.Url, 80, Generous), label);
    }

    [Fact]
    public void A_body_that_arrives_a_few_bytes_per_read_is_still_read_up_to_80_characters()
    {
        // The body is 70 + 16 = 86 characters, so the first 80 end with the marker's first ten,
        // "quaddle-pr". At 7 bytes per read that takes 12 reads (11 give only 77), so a single
        // read would return far too little.
        var body = new string('q', 70) + Marker;
        using var http = new HttpGet(new TrickleHandler(body, bytesPerRead: 7));
        Assert.Equal(body[..80], http.GetStart("http://trickle.invalid/", 80, Generous));
        // The probe looks for just those ten characters, since the whole marker does not fit
        // within the limit.
        Assert.True(new Probe(http).IsUp("http://trickle.invalid/", Marker[..10], Generous));
    }

    /// <summary>Answers 200 with a body whose stream gives at most a few bytes per read, as a slow socket does.</summary>
    private sealed class TrickleHandler(string body, int bytesPerRead) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StreamContent(new TrickleStream(System.Text.Encoding.UTF8.GetBytes(body), bytesPerRead)),
            });
    }

    /// <summary>
    /// Caps the four read overloads, because the code reading the response may use any one of them.
    /// A shorter read is legal for a stream; only a read of 0 bytes means the end.
    /// </summary>
    private sealed class TrickleStream(byte[] data, int bytesPerRead) : MemoryStream(data)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, bytesPerRead));

        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, bytesPerRead)]);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(buffer.Length, bytesPerRead)], cancellationToken);

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            base.ReadAsync(buffer, offset, Math.Min(count, bytesPerRead), cancellationToken);
    }

    [Fact]
    public void A_marker_past_the_first_80_characters_does_not_count()
    {
        // The 80 spaces use up the whole limit, so the marker starts at character 81.
        using var server = TinyHttpServer.Answering(TinyHttpServer.Response(200, new string(' ', 80) + Marker));
        Assert.False(new Probe(_http).IsUp(server.Url, Marker, Generous));
    }

    [Fact]
    public void Works_from_a_thread_whose_synchronization_context_never_runs_anything()
    {
        // A frame loop may install a context of its own; the blocked caller must not be needed.
        using var server = TinyHttpServer.Answering(TinyHttpServer.Response(200, Marker));
        string? got = null;
        // The context is set on a thread of its own so that it does not stay behind on a thread
        // the test runner uses again.
        var thread = new Thread(() =>
        {
            SynchronizationContext.SetSynchronizationContext(new DeadContext());
            got = _http.GetStart(server.Url, 80, Generous);
        });
        thread.Start();
        // A call that needed the dead context would never return; the limited Join reports that as
        // a failure. It also makes the write to got visible here.
        Assert.True(thread.Join(TimeSpan.FromMinutes(1)));
        Assert.Equal(Marker, got);
    }

    /// <summary>
    /// Drops whatever is posted to it, so an await that captured this context would never resume.
    /// </summary>
    private sealed class DeadContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) { }

        public override void Send(SendOrPostCallback d, object? state) { }
    }

    [Fact]
    public void An_unreachable_port_gives_empty()
    {
        // Port 0 lets the system pick a free port. Stopping the listener then leaves a port number
        // on which nothing is listening, so the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var url = $"http://127.0.0.1:{port}/";
        Assert.Equal("", _http.GetStart(url, 80, Generous));
        Assert.False(new Probe(_http).IsUp(url, Marker, Generous));
    }

    [Fact]
    public void A_server_that_never_answers_gives_empty_after_the_time_out()
    {
        using var server = TinyHttpServer.Silent();
        Assert.Equal("", _http.GetStart(server.Url, 80, Short));
        // The one request shows that the server was reached, so the empty result came from the
        // time-out and not from a failed connection, and that no retry was made.
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_body_that_stalls_before_80_characters_gives_empty_after_the_time_out()
    {
        // The headers promise 200 bytes, ten arrive, then nothing: the time-out covers reading too.
        var answer = System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 200\r\n\r\n0123456789");
        using var server = new TinyHttpServer(() => [answer], stallAfter: true);
        // The ten characters that did arrive are not returned. A body that ends early, like "tiny"
        // above, is given whole, but one cut off by the time-out counts as no answer.
        Assert.Equal("", _http.GetStart(server.Url, 80, Short));
    }

    /// <summary>
    /// The rows cover text that is no address, other schemes and a bare path. On Unix, .NET parses
    /// a path with a leading slash as an absolute file address, so testing for an absolute address
    /// would not be enough to refuse it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/hostname")]
    [InlineData("/relative/path")]
    public void Addresses_that_are_not_http_give_empty(string url)
    {
        Assert.Equal("", _http.GetStart(url, 80, Short));
    }

    [Fact]
    public void The_offline_stand_in_is_never_up()
    {
        Assert.False(new Probe(new OfflineHttpGet()).IsUp("http://127.0.0.1/", "", Short));
    }
}
