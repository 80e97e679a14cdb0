/*
 * Checks the event streams a client opens on a database path to hear of changes, and what the
 * server does with a client that stops reading. A test opens a stream through EventReader, or by
 * hand through RawConnection, makes changes with ordinary requests, and compares the events that
 * arrive. The first class covers which events come, in what order, and who may listen. The second
 * covers the limits on what may wait for a slow client, in the server's queue and in the kernel's
 * socket buffers. Each test starts its own server with the settings it needs.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quaddle.Server.Hosting;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

/// <summary>
/// Many of these tests show that an event was not sent by reading the next one: an unwanted event
/// would arrive first and fail the comparison, so no test has to wait for silence.
/// </summary>
public sealed class ListenerTests
{
    [Fact]
    public async Task A_listener_gets_the_value_first_then_each_change_in_order()
    {
        await using var server = await TestServer.StartAsync();
        var device = await server.Sessions.DeviceAsync();
        var me = "players/" + device.Id;
        // Written before the stream opens, so it must arrive as the first event, with the path "/"
        // for the listened value as a whole.
        await device.PutAsync(me, """{"score":10}""");

        await using var events = await EventReader.OpenAsync(device, me);
        var first = await events.NextPutAsync();
        Assert.Equal("/", first.PutPath);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"score":10}"""), first.PutData));

        await device.PutAsync(me + "/score", "9");
        await device.PutAsync(me + "/score", "9"); // no change: no event
        // Had the repeated write above caused an event, the second one read below would lack the
        // level. Writes to a child still arrive as the whole listened value.
        await device.PutAsync(me + "/level", "2");
        // The response is of no interest and is only disposed of. The deletion reaches the
        // listener as a put of null at "/".
        using (await device.SendAsync(HttpMethod.Delete, me)) { }

        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"score":9}"""), (await events.NextPutAsync()).PutData));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"score":9,"level":2}"""), (await events.NextPutAsync()).PutData));
        var deleted = await events.NextPutAsync();
        Assert.Equal("/", deleted.PutPath);
        Assert.Null(deleted.PutData);
    }

    [Fact]
    public async Task A_listener_on_a_value_inside_a_record_hears_only_changes_of_that_value()
    {
        await using var server = await TestServer.StartAsync();
        var device = await server.Sessions.DeviceAsync();
        var me = "players/" + device.Id;

        // Nothing is stored yet, so the first event carries null; a path without a value can still
        // be listened to.
        await using var events = await EventReader.OpenAsync(device, me + "/power");
        Assert.Null((await events.NextPutAsync()).PutData);

        // The record changes but the value at /power stays absent, so the next event must already
        // be the 10.
        await device.PutAsync(me, """{"ach":1}""");   // not the listened value
        await device.PutAsync(me, """{"ach":1,"power":10}""");
        Assert.Equal(10, (int)(await events.NextPutAsync()).PutData!);
    }

    [Fact]
    public async Task A_listener_on_a_level_hears_it_appear_and_count_while_one_on_the_whole_collection_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        var user = await server.Sessions.UserAsync();
        var device = await server.Sessions.DeviceAsync();
        var id = Levels.NewId();

        using (var request = device.Request(HttpMethod.Get, "games"))
        {
            // This header turns an ordinary read into a request for a stream. The whole collection
            // is refused with 400, and the count at the end of the test shows that the refusal
            // left no listener behind.
            request.Headers.Accept.ParseAdd("text/event-stream");
            using var refused = await device.Http.SendAsync(request);
            Assert.Equal(System.Net.HttpStatusCode.BadRequest, refused.StatusCode);
        }

        // Opened before the level exists, so that its creation is itself heard as a change from
        // null to the full record.
        await using var events = await EventReader.OpenAsync(device, "games/" + id);
        Assert.Null((await events.NextPutAsync()).PutData);
        Assert.Equal(HttpStatusCode.OK, (await PlayCalls.PublishAsync(user, Levels.Game(id, Levels.LineMap))).Status);
        await PlayCalls.WinAsync(device, $"\"{id}\"");
        // A like is two writes: the level in the player's own list, then the level's count. Only
        // the second lies under games/ID, so one event is expected for the pair.
        await device.PutAsync($"players/{device.Id}/likes", $"[\"{id}\"]");
        await device.PutAsync($"games/{id}/likes", "1");

        var created = await events.NextPutAsync();
        Assert.Equal("/", created.PutPath);
        Assert.Equal(id, (string)created.PutData!["id"]!);
        Assert.Equal(1, (int)(await events.NextPutAsync()).PutData!["won"]!);
        Assert.Equal(1, (int)(await events.NextPutAsync()).PutData!["likes"]!);
        Assert.Equal(1, server.Server.ListenerCount);
    }

    [Fact]
    public async Task An_idle_stream_gets_keep_alives_and_ends_cleanly_when_the_server_stops()
    {
        // Held without "await using", because stopping the server is what the test is about. The
        // short interval brings a keep-alive soon after the first value.
        var server = await TestServer.StartAsync(TestServer.RelaxedSettings with { KeepAliveSeconds = 0.05 });
        var device = await server.Sessions.DeviceAsync();
        await using var events = await EventReader.OpenAsync(device, "players/" + device.Id);
        Assert.Equal("put", (await events.NextAsync())!.Name);
        Assert.Equal("keep-alive", (await events.NextAsync())!.Name);

        // Started but not awaited yet, so that the test can go on reading the stream while the
        // server stops.
        var stopping = server.DisposeAsync().AsTask();
        EventReader.Event? last;
        // A few keep-alives may already be on their way, so they are skipped. The first thing
        // after them must be null, the end of the stream, and not an error or another event.
        do
            last = await events.NextAsync();
        while (last is { Name: "keep-alive" });
        Assert.Null(last);
        // Awaited last so that a failure while stopping fails the test.
        await stopping;
    }

    [Fact]
    public async Task Nobody_can_listen_where_they_cannot_read()
    {
        await using var server = await TestServer.StartAsync();
        var owner = await server.Sessions.DeviceAsync();
        var other = await server.Sessions.DeviceAsync();

        using var request = other.Request(HttpMethod.Get, "players/" + owner.Id);
        request.Headers.Accept.ParseAdd("text/event-stream");
        using var response = await other.Http.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, response.StatusCode);
        // The refusal has to come before the listener is registered, or it would stay in the
        // count.
        Assert.Equal(0, server.Server.ListenerCount);
    }
}

/// <summary>
/// A listener's backlog is limited both by events and by bytes. One that goes over is sent "lagged"
/// and its stream ends, so the server's memory does not grow with the slowest client.
/// </summary>
public sealed class LaggingListenerTests
{
    /// <summary>A client whose sockets take little at a time, so a listener that does not read soon holds the server back.</summary>
    private static HttpClient SlowReader(TestServer server) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            // The buffer size is set before connecting, since TCP settles its window scaling in
            // the handshake. The stream owns the socket and closes it when the client is disposed
            // of.
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        },
    })
    { BaseAddress = server.BaseUrl };

    /// <summary>
    /// Each row reaches one limit well before the other. In the first, 64 events of 8 KB are about
    /// 512 KB, under the 1 MB allowed; in the second, 256 KB is full after about 16 events, far
    /// from 100,000. Both rows send about 6.5 MB.
    /// </summary>
    public static TheoryData<int, int, int, int> Budgets => new()
    {
        // listenerMaxEvents, listenerMaxBytes, changes, bytes of padding per change
        // more than the sockets hold between them (a few MB), so the rest waits in the listener's queue
        { 64, 1024 * 1024, 800, 8192 },        // behind by events
        { 100_000, 256 * 1024, 400, 16384 },   // behind by bytes
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public async Task A_listener_that_stops_reading_is_told_it_lagged_and_its_stream_ends(int maxEvents, int maxBytes, int changes, int padding)
    {
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with { ListenerMaxEvents = maxEvents, ListenerMaxBytes = maxBytes });
        var device = await server.Sessions.DeviceAsync();
        var me = "players/" + device.Id;
        using var slow = SlowReader(server);
        // The same device and path, but over the slow connection. Nothing is read from it until
        // all the changes are made.
        await using var lagging = await EventReader.OpenAsync(device with { Http = slow }, me);
        await using var keeping = await EventReader.OpenAsync(device, me);
        Assert.Null((await keeping.NextPutAsync()).PutData);

        var pad = new string('p', padding);
        var kept = new List<int>();
        for (var i = 1; i <= changes; i++)
        {
            // With two dollar signs only doubled braces insert a value, so the single ones are the
            // JSON's own. Each change is read by the other listener before the next is sent, which
            // keeps its backlog at one event.
            await device.PutAsync(me, $$"""{"n":{{i}},"pad":"{{pad}}"}""");
            // the reading listener keeps up, whatever happens to the other
            kept.Add((int)(await keeping.NextPutAsync()).PutData!["n"]!);
        }
        Assert.Equal(Enumerable.Range(1, changes), kept);

        var seen = new List<int>();
        EventReader.Event? e;
        // Ends at the first event that is not a put, or at the end of the stream. The opening
        // value is null, as nothing was stored yet, and is left out of the list.
        while ((e = await lagging.NextAsync()) is { Name: "put" })
            if (e.PutData is { } data)
                seen.Add((int)data["n"]!);
        Assert.Equal("lagged", e?.Name);
        Assert.Null(await lagging.NextAsync());
        Assert.NotEmpty(seen);
        // Without this the test would also pass if the sockets had taken everything and no limit
        // was reached.
        Assert.True(seen.Count < changes);
        Assert.Equal(Enumerable.Range(1, seen.Count), seen); // in order, with no gap before the end
    }
    /// <summary>
    /// Runs only on Linux, as it reads the kernel's own count of the bytes waiting in a socket.
    /// </summary>
    [LinuxFact]
    public async Task A_listener_that_stops_reading_leaves_no_more_than_its_send_buffer_in_the_kernel()
    {
        const int sendBuffer = 16 * 1024;
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with { StreamSocketBufferBytes = sendBuffer, ListenerMaxEvents = 64 });
        var device = await server.Sessions.DeviceAsync();
        var me = "players/" + device.Id;
        using var stopped = await RawConnection.OpenAsync(server.BaseUrl, receiveBufferBytes: 4096);
        // Written by hand so that nothing in an HTTP client reads the response ahead; with a
        // receive buffer of 4 KB the data soon backs up on the server's side.
        await stopped.SendAsync($"GET /db/{me}.json HTTP/1.1\r\nHost: localhost\r\nAccept: text/event-stream\r\nAuthorization: Bearer {device.Token}\r\n\r\n");
        // The changes must not start before the stream is registered, or they would not be queued
        // for it. After 15 seconds the loop gives up and the checks below decide.
        for (var deadline = DateTime.UtcNow.AddSeconds(15); server.Server.ListenerCount == 0 && DateTime.UtcNow < deadline;)
            await Task.Yield();

        // 2.4 MB of changes, where the kernel would otherwise take megabytes into the socket
        var pad = new string('p', 8192);
        for (var i = 1; i <= 300; i++)
            await device.PutAsync(me, $$"""{"n":{{i}},"pad":"{{pad}}"}""");

        // the kernel counts up to twice the size asked for, with its own bookkeeping
        Assert.InRange(KernelSocketQueue.SendQueueBytes(server.BaseUrl.Port, stopped.LocalPort), 1, 2 * sendBuffer);
        // Only now does the client read: first the puts already sent, then the event that tells it
        // why the stream ends.
        Assert.True(await stopped.ReadUntilAsync("event: lagged"), "the listener was not told it lagged");
    }

    /// <summary>
    /// The opposite direction: a client that keeps sending after its request while the server is
    /// busy with the stream. Those bytes must stop at fixed limits in the server's process and in
    /// its kernel.
    /// </summary>
    [LinuxFact]
    public async Task What_a_listener_sends_behind_its_request_is_neither_read_ahead_nor_queued_without_bound()
    {
        await using var server = await TestServer.StartAsync();
        var device = await server.Sessions.DeviceAsync();
        var me = "players/" + device.Id;
        using var client = await RawConnection.OpenAsync(server.BaseUrl);
        await client.SendAsync($"GET /db/{me}.json HTTP/1.1\r\nHost: localhost\r\nAccept: text/event-stream\r\nAuthorization: Bearer {device.Token}\r\n\r\n");
        for (var deadline = DateTime.UtcNow.AddSeconds(15); server.Server.ListenerCount == 0 && DateTime.UtcNow < deadline;)
            await Task.Yield();

        // megabytes the server never reads while the stream runs
        var sent = await client.SendUntilStuckAsync((byte)'x');
        var port = server.BaseUrl.Port;
        // The order of the ports picks the end: here the client's port comes first, for its send
        // queue, and below the server's, for its receive queue.
        var stillWithTheClient = KernelSocketQueue.SendQueueBytes(client.LocalPort, port);
        var inTheServersKernel = KernelSocketQueue.ReceiveQueueBytes(port, client.LocalPort);
        // the rest is in Kestrel's buffer: 1 MB by its default
        Assert.InRange(sent - stillWithTheClient - inTheServersKernel, 0, LevelServer.RequestBufferBytes + 8192);
        // and the kernel's receive queue no more than what the connection's buffer let in before the stream's lowered it
        Assert.InRange(inTheServersKernel, 0, 2 * new ServerSettings().ConnectionReceiveBufferBytes);
    }
}
