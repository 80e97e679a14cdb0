using System.Net;
using System.Net.Http.Headers;
using Quaddle.Server.Hosting;
using Quaddle.Server.Http;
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
        // no reserve here: the whole limit is open to one address
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with
        {
            MaxConnections = max, MaxConnectionsPerAddress = perAddress, ReservedConnections = 0,
        });
        var held = new List<RawConnection>();
        try
        {
            // connections that asked once and then sit idle, as a flood of bare connections does
            for (var i = 0; i < Math.Min(max, perAddress); i++)
            {
                var connection = await RawConnection.OpenAsync(server.BaseUrl);
                held.Add(connection);
                Assert.Equal(200, await connection.ProbeAsync());
            }

            using (var refused = await RawConnection.OpenAsync(server.BaseUrl, refusedFrom))
                Assert.Null(await refused.ProbeAsync());
            if (perAddress < max)
            {
                using var other = await RawConnection.OpenAsync(server.BaseUrl, servedFrom);
                Assert.Equal(200, await other.ProbeAsync());
            }

            held[0].Dispose();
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

    [Fact]
    public async Task The_last_connections_go_only_to_addresses_that_hold_none()
    {
        // 40 in all, the last 4 kept: two addresses that take 18 each have filled the rest
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with
        {
            MaxConnections = 40, ReservedConnections = 4, MaxConnectionsPerAddress = 20,
        });
        var held = new List<RawConnection>();
        async Task<int?> OpenAsync(string from)
        {
            var connection = await RawConnection.OpenAsync(server.BaseUrl, from);
            held.Add(connection);
            return await connection.ProbeAsync();
        }
        try
        {
            foreach (var from in new[] { "127.0.0.2", "127.0.0.3" })
                for (var i = 0; i < 18; i++)
                    Assert.Equal(200, await OpenAsync(from));

            // under its own limit, but the rest is reserved
            Assert.Null(await OpenAsync("127.0.0.2"));
            // one each for addresses that hold none, until the reserve is gone too
            Assert.Equal(200, await OpenAsync("127.0.0.4"));
            Assert.Null(await OpenAsync("127.0.0.4"));
            foreach (var from in new[] { "127.0.0.5", "127.0.0.6", "127.0.0.7" })
                Assert.Equal(200, await OpenAsync(from));
            Assert.Null(await OpenAsync("127.0.0.8"));

            // a slot given back while the reserve is in use goes to a newcomer, not to a holder
            held[0].Dispose();
            using var newcomer = await RawConnection.OpenAsync(server.BaseUrl, "127.0.0.8");
            Assert.Equal(200, await RetryAsync(newcomer, server.BaseUrl, "127.0.0.8"));
            Assert.Null(await OpenAsync("127.0.0.2"));
        }
        finally
        {
            foreach (var c in held)
                c.Dispose();
        }
    }

    public static TheoryData<string, string[]> SlowClients => new()
    {
        // what the client does, and what it sends (a piece every 0.2 s; "" sends nothing)
        { "sends its headers a line at a time", ["GET /probe HTTP/1.1\r\nHost: localhost\r\n", .. Enumerable.Repeat("X-Slow: 1\r\n", 50)] },
        { "sends nothing at all", [.. Enumerable.Repeat("", 50)] },
        { "sits idle after an answer", ["GET /probe HTTP/1.1\r\nHost: localhost\r\n\r\n", .. Enumerable.Repeat("", 50)] },
        {
            // 500 bytes a second: faster than Kestrel's own least rate, slower than ours
            "sends its body at 500 bytes a second",
            ["POST /auth/device HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nContent-Length: 8000\r\n\r\n{", .. Enumerable.Repeat(new string(' ', 100), 50)]
        },
    };

    [Theory]
    [MemberData(nameof(SlowClients))]
    public async Task A_connection_that_sends_too_slowly_or_not_at_all_gives_its_slot_back(string what, string[] pieces)
    {
        await using var server = await TestServer.StartAsync(SmallTimeouts);
        using var connection = await RawConnection.OpenAsync(server.BaseUrl);
        // ten seconds of sending, where each timeout is under two (Kestrel looks at them once a second)
        Assert.True(await connection.ClosedWhileSendingAsync(pieces, TimeSpan.FromSeconds(0.2)), $"a client that {what} was still connected");
    }

    [Fact]
    public async Task A_connection_that_keeps_asking_stays_open_past_the_timeouts()
    {
        await using var server = await TestServer.StartAsync(SmallTimeouts);
        using var connection = await RawConnection.OpenAsync(server.BaseUrl);
        for (var i = 0; i < 12; i++)
        {
            Assert.Equal(200, await connection.ProbeAsync());
            await Task.Delay(TimeSpan.FromSeconds(0.2));
        }
    }

    private static ServerSettings SmallTimeouts => TestServer.RelaxedSettings with
    {
        RequestHeadersSeconds = 0.5,
        IdleConnectionSeconds = 0.5,
        MinDataBytesPerSecond = 1024,
        MinDataGraceSeconds = 1.5,
    };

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

    [Theory]
    // limits are counted per IPv4 address, and per /64 for IPv6, where one host commonly has a whole /64
    [InlineData("127.0.0.5", "127.0.0.5")]
    [InlineData("::ffff:10.1.2.3", "10.1.2.3")]
    [InlineData("2001:db8:1:2:aaaa::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2:bbbb:cccc:dddd:eeee", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("::1", "::/64")]
    public void Limits_are_counted_per_address_and_per_IPv6_network(string address, string countedAs) =>
        Assert.Equal(countedAs, AddressKey.Of(IPAddress.Parse(address)));

    [LinuxFact]
    public async Task A_client_that_does_not_read_its_answers_leaves_no_more_than_its_socket_buffers_in_the_kernel()
    {
        const int sendBuffer = 64 * 1024, receiveBuffer = 16 * 1024;
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with
        {
            ConnectionSendBufferBytes = sendBuffer, ConnectionReceiveBufferBytes = receiveBuffer,
        });
        var device = await server.Sessions.DeviceAsync();
        var me = "players/" + device.Id;
        await device.PutAsync(me, $$"""{"pad":"{{new string('p', 60_000)}}"}""");

        // 60 reads of a 60 KB record asked at once, none of the answers read, and more requests sent behind them
        using var client = await RawConnection.OpenAsync(server.BaseUrl, receiveBufferBytes: 4096);
        var read = $"GET /db/{me}.json HTTP/1.1\r\nHost: localhost\r\nAuthorization: Bearer {device.Token}\r\n\r\n";
        await client.SendAsync(string.Concat(Enumerable.Repeat(read, 60)));
        await client.SendUntilStuckAsync((byte)'x');
        var port = server.BaseUrl.Port;
        // the kernel counts up to twice the size asked for, with its own bookkeeping
        Assert.InRange(KernelSocketQueue.SendQueueBytes(port, client.LocalPort), 1, 2 * sendBuffer);
        Assert.InRange(KernelSocketQueue.ReceiveQueueBytes(port, client.LocalPort), 1, 2 * receiveBuffer);
    }
}
