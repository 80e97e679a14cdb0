/*
 * Checks that the server turns away connections and event streams beyond its limits and goes on
 * serving the rest. The connection test fills a limit with raw idle connections, sees the next one
 * closed, then frees a place and expects service again, with RetryAsync bridging the moment until
 * the server notices. The stream test fills a per-address limit and expects 429 for one stream
 * more, while plain requests still work.
 */
using System.Net;
using System.Net.Http.Headers;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

public sealed class ConnectionLimitTests
{
    /// <summary>
    /// The smaller limit is the one that is hit. In the first row the fifth connection from one
    /// address is refused while another address is served; in the second, 16 connections fill the
    /// server and even a new address is refused.
    /// </summary>
    public static TheoryData<int, int, string, string> Limits => new()
    {
        // max connections, max per address, where the refused connection comes from, where a served one comes from
        { 100, 4, "127.0.0.1", "127.0.0.2" },
        { 16, 100, "127.0.0.2", "127.0.0.1" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task Connections_over_a_limit_are_closed_and_the_server_keeps_serving(int max, int perAddress, string refusedFrom, string servedFrom)
    {
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with { MaxConnections = max, MaxConnectionsPerAddress = perAddress });
        var held = new List<RawConnection>();
        try
        {
            // connections that asked once and then sit idle, as a flood of bare connections does
            for (var i = 0; i < Math.Min(max, perAddress); i++)
            {
                var connection = await RawConnection.OpenAsync(server.BaseUrl);
                held.Add(connection);
                // Waiting for the answer makes sure the server has taken and counted this
                // connection before the next one opens.
                Assert.Equal(200, await connection.ProbeAsync());
            }

            using (var refused = await RawConnection.OpenAsync(server.BaseUrl, refusedFrom))
                Assert.Null(await refused.ProbeAsync());
            // Only with the per-address limit is there room left for another address; with the
            // total reached, nobody would be served.
            if (perAddress < max)
            {
                using var other = await RawConnection.OpenAsync(server.BaseUrl, servedFrom);
                Assert.Equal(200, await other.ProbeAsync());
            }

            held[0].Dispose();
            // Taken off the list so that the finally block disposes only those still held.
            held.RemoveAt(0);
            using var again = await RawConnection.OpenAsync(server.BaseUrl, servedFrom);
            Assert.Equal(200, await RetryAsync(again, server.BaseUrl, servedFrom));
        }
        finally
        {
            foreach (var c in held)
                c.Dispose();
        }
    }

    /// <summary>A closed connection is counted off when the server sees it close, just after; a refusal in between is retried.</summary>
    private static async Task<int?> RetryAsync(RawConnection first, Uri server, string from)
    {
        var status = await first.ProbeAsync();
        // A refused connection is closed, so each try opens a new one. After 100 tries the null
        // goes back and fails the caller's check for 200.
        for (var i = 0; status is null && i < 100; i++)
        {
            await Task.Yield();
            using var next = await RawConnection.OpenAsync(server, from);
            status = await next.ProbeAsync();
        }
        return status;
    }

    [Fact]
    public async Task Event_streams_over_the_per_address_limit_are_429_while_plain_requests_go_on()
    {
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with { MaxStreamsPerAddress = 2 });
        var device = await server.Sessions.DeviceAsync();
        var me = "players/" + device.Id;
        await using var first = await EventReader.OpenAsync(device, me);
        await using var second = await EventReader.OpenAsync(device, me);
        // The first event carries the present value, null as the record is not written yet.
        Assert.Null((await first.NextPutAsync()).PutData);

        using var request = device.Request(HttpMethod.Get, me);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        // Returns once the headers are in. Waiting for the whole body would hang if the stream
        // were opened after all.
        using var third = await device.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        Assert.Contains("event streams", await third.Content.ReadAsStringAsync());

        // The write comes from the same address as the full set of streams; it must succeed and
        // still reach the first stream.
        await device.PutAsync(me, """{"power":10,"ach":1,"seen":3}""");
        Assert.Equal(3, (int)(await first.NextPutAsync()).PutData!["seen"]!);
        Assert.Equal(3, (int)(await device.GetAsync(me + "/seen"))!);
    }
}
