/*
 * Runs the operator commands and the request limits against a live test server. The operator tests
 * call the command methods directly, passing the server's own folder and Postgres setting so that
 * command and server work on one store, check the returned numbers, and read the outcome back
 * through a client session. The limit test starts a server with very small allowances and collects
 * the statuses it answers.
 */
using System.Net;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

public sealed class OperatorCommandTests
{
    [Fact]
    public async Task Codes_added_by_the_operator_are_readable_by_sessions_and_listed()
    {
        await using var server = await TestServer.StartAsync();
        var device = await server.Sessions.DeviceAsync();

        // Adding a code that exists also returns 0 and replaces its number, so 25 becomes 30 and
        // the listing keeps one row. The name with a slash returns 2 and adds no row.
        Assert.Equal(0, await OperatorCommands.AddCodeAsync(server.Folder.Path, "Spring 24", 25, TextWriter.Null, TextWriter.Null, server.Postgres));
        Assert.Equal(0, await OperatorCommands.AddCodeAsync(server.Folder.Path, "Spring 24", 30, TextWriter.Null, TextWriter.Null, server.Postgres));
        Assert.Equal(2, await OperatorCommands.AddCodeAsync(server.Folder.Path, "bad/code", 1, TextWriter.Null, TextWriter.Null, server.Postgres));

        Assert.Equal(30, (int)(await device.GetAsync("codePromos/Spring%2024"))!);
        Assert.Null(await device.GetAsync("codePromos/spring%2024")); // case counts
        var listing = new StringWriter();
        OperatorCommands.ListCodes(server.Folder.Path, listing, server.Postgres);
        Assert.Equal("Spring 24\t30" + Environment.NewLine, listing.ToString());
    }

    [Fact]
    public async Task Games_remove_takes_a_level_down()
    {
        await using var server = await TestServer.StartAsync();
        var user = await server.Sessions.UserAsync();
        var id = Levels.NewId();
        await user.PutAsync("games/" + id, Levels.Game(id));

        // The first call finds the level and returns 0; the second finds nothing left and returns
        // 1.
        Assert.Equal(0, await OperatorCommands.RemoveGameAsync(server.Folder.Path, id, TextWriter.Null, TextWriter.Null, server.Postgres));
        Assert.Equal(1, await OperatorCommands.RemoveGameAsync(server.Folder.Path, id, TextWriter.Null, TextWriter.Null, server.Postgres));
        Assert.Null(await user.GetAsync("games/" + id));
    }
}

public sealed class RateLimitTests
{
    [Fact]
    public async Task Requests_over_the_rate_get_429_with_a_json_error()
    {
        // Three sign-ins stay under the burst of 5, so the 429 on the third comes from the limit
        // of two sign-ins a minute.
        await using var server = await TestServer.StartAsync(new Hosting.ServerSettings
        {
            RequestsPerSecond = 1,
            RequestBurst = 5,
            AuthRequestsPerMinute = 2,
        });
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await server.Http.PostAsync("/auth/device", new StringContent($$"""{"deviceId":"d{{i}}","deviceSecret":"{{Sessions.NewSecret()}}"}"""));
            statuses.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
                Assert.Contains("\"error\"", await response.Content.ReadAsStringAsync());
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);

        var probes = new List<HttpStatusCode>();
        // Five requests may pass at once and one more each second, so twenty quick ones run out.
        // Which of them is refused depends on timing, hence the check for just one 429.
        for (var i = 0; i < 20; i++)
        {
            using var response = await server.Http.GetAsync("/probe");
            probes.Add(response.StatusCode);
        }
        Assert.Contains(HttpStatusCode.TooManyRequests, probes);
    }
}
