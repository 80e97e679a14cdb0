/*
 * Lets tests follow a server-sent event stream. OpenAsync sends the request and checks that the
 * answer is a stream; after that NextAsync reads one event per call from the same reader, and
 * NextPutAsync builds on it to pass over keep-alives. Events come in the order sent, so calls
 * should be made one after another. The reader owns the response and releases it on disposal.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Quaddle.Server.Tests.Support;

/// <summary>Reads a server-sent event stream one event at a time, with a generous bound on each wait.</summary>
public sealed class EventReader : IAsyncDisposable
{
    /// <summary>
    /// Runs anew for each NextAsync call and covers all lines of that event; when it expires, the
    /// pending read is cancelled with an exception.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(15);

    private readonly HttpResponseMessage _response;
    private readonly StreamReader _reader;

    private EventReader(HttpResponseMessage response, StreamReader reader)
    {
        _response = response;
        _reader = reader;
    }

    public sealed record Event(string Name, string Data)
    {
        /// <summary>
        /// Parsed again on each access. The JSON text null gives a null node, so PutPath and
        /// PutData are then null too.
        /// </summary>
        public JsonNode? Json => JsonNode.Parse(Data);
        public string? PutPath => Json?["path"]?.GetValue<string>();
        public JsonNode? PutData => Json?["data"];
    }

    public static async Task<EventReader> OpenAsync(Session s, string path)
    {
        var request = s.Request(HttpMethod.Get, path);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        // An event stream has no end to wait for, so the call must return once the headers are
        // there; by default it would wait for the whole body.
        var response = await s.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        return new EventReader(response, new StreamReader(await response.Content.ReadAsStreamAsync()));
    }

    /// <summary>The next event, or null when the server closed the stream.</summary>
    public async Task<Event?> NextAsync()
    {
        using var bound = new CancellationTokenSource(Bound);
        string? name = null;
        var data = new List<string>();
        // Collects lines until a blank one closes the event: "event: put", "data: 1" and a blank
        // line give Event("put", "1"). Several data lines are joined by line feeds, and lines with
        // other prefixes are ignored. If the stream ends midway, the partial event is dropped and
        // null returned.
        while (true)
        {
            var line = await _reader.ReadLineAsync(bound.Token);
            if (line is null)
                return null;
            if (line.Length == 0)
            {
                if (name is not null)
                    return new Event(name, string.Join('\n', data));
                continue;
            }
            if (line.StartsWith("event: ", StringComparison.Ordinal))
                name = line["event: ".Length..];
            else if (line.StartsWith("data: ", StringComparison.Ordinal))
                data.Add(line["data: ".Length..]);
        }
    }

    /// <summary>The next "put", skipping keep-alives.</summary>
    public async Task<Event> NextPutAsync()
    {
        while (true)
        {
            // A closed stream fails the test here, and so does an event other than put or
            // keep-alive below.
            var e = await NextAsync() ?? throw new Xunit.Sdk.XunitException("the stream closed");
            if (e.Name == "put")
                return e;
            Assert.Equal("keep-alive", e.Name);
        }
    }

    public ValueTask DisposeAsync()
    {
        _reader.Dispose();
        _response.Dispose();
        return ValueTask.CompletedTask;
    }
}
