/*
 * Sends malformed or misplaced requests to a running server and checks that each gets the right
 * error status, mostly with a JSON error body. BadInputFixture starts one server with one
 * signed-in device, which the tests share; only the body limit test starts its own. The database
 * cases compare a snapshot from before the request with one from after, so a refused write must
 * leave no trace. A test that does write takes care of its own setup or cleanup.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

/// <summary>
/// xUnit creates this once for the test class, awaits InitializeAsync before the first test and
/// DisposeAsync after the last. The null! values are therefore never seen by a test.
/// </summary>
public sealed class BadInputFixture : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;
    public Session Device { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await TestServer.StartAsync();
        Device = await Server.Sessions.DeviceAsync("bad-input-device");
        // Gives the device a stored record, so that a refused write which went through in part
        // would show up in the snapshot.
        await Device.PutAsync("players/bad-input-device", """{"power":10}""");
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// xUnit runs the tests of one class one after another, so no other test here can write between the
/// two snapshots of a case.
/// </summary>
public sealed class BadInputTests(BadInputFixture f) : IClassFixture<BadInputFixture>
{
    private const string Me = "players/bad-input-device";

    /// <summary>
    /// Goes from bodies to paths to queries. Bodies: cut-off or trailing JSON, a duplicate key,
    /// 1e400 (beyond a double), forbidden keys, 40 nested arrays, a string of 65536 letters. Paths:
    /// forbidden characters, bytes that are not UTF-8, an empty key, a key of 769 letters, and 33
    /// levels (two in Me plus 31). Queries: a missing, repeated or unquoted orderBy, limits that
    /// are zero, negative or no number, and orderBy where it does not belong. A null body sends no
    /// content, while "" sends an empty one.
    /// </summary>
    public static TheoryData<string, string, string?, string?> Cases => new()
    {
        // verb, path (undecoded), query, body
        { "PUT", Me, null, """{"power":""" },
        { "PUT", Me, null, """{"power":1} trailing""" },
        { "PUT", Me, null, """{"power":1,"power":2}""" },
        { "PUT", Me, null, """{"power":1e400}""" },
        { "PUT", Me, null, "" },
        { "PUT", Me, null, """{"a.b":1}""" },
        { "PUT", Me, null, """{"":1}""" },
        { "PUT", Me, null, """{"a\u0001":1}""" },
        { "PUT", Me, null, """{"\ud800":1}""" },
        { "PUT", Me, null, new string('[', 40) + new string(']', 40) },
        { "PUT", Me, null, "{\"x\":\"" + new string('a', 64 * 1024) + "\"}" },
        { "PATCH", Me, null, "[1,2]" },
        { "PATCH", Me, null, "7" },
        { "PATCH", Me, null, """{"a//b":1}""" },
        { "PATCH", Me, null, """{"\udc00":1}""" },
        { "PUT", Me + "/a.b", null, "1" },
        { "PUT", Me + "/a$b", null, "1" },
        { "PUT", Me + "/%5Bx%5D", null, "1" },
        { "PUT", Me + "/a%2Fb", null, "1" },
        { "PUT", Me + "/a%01b", null, "1" },
        { "PUT", Me + "/%c3%28", null, "1" },
        { "PUT", Me + "/%e2%82", null, "1" },
        { "PUT", Me + "/%ed%a0%80", null, "1" },
        { "PUT", Me + "//power", null, "1" },
        { "PUT", Me + "/" + new string('k', 769), null, "1" },
        { "PUT", Me + string.Concat(Enumerable.Repeat("/d", 31)), null, "1" },
        { "PUT", Me + "/list/0", null, "1" },
        { "GET", "games", null, null },
        { "GET", "games", "orderBy=%22likes%22", null },
        { "GET", "games", "orderBy=likes", null },
        { "GET", "games", "orderBy=%22likes%22&limitToLast=0", null },
        { "GET", "games", "orderBy=%22likes%22&limitToLast=abc", null },
        { "GET", "games", "orderBy=%22likes%22&limitToLast=-3", null },
        { "GET", "games", "limitToLast=5", null },
        { "GET", "games", "orderBy=%22likes%22&startAt=3", null },
        { "GET", "games", "orderBy=%22li%5C%22kes%22", null },
        { "GET", "games", "orderBy=%22likes%22&orderBy=%22won%22", null },
        { "GET", Me, "orderBy=%22power%22", null },
        { "PUT", Me, "orderBy=%22power%22", "1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Answered_400_with_a_json_error_and_nothing_changes(string verb, string path, string? query, string? body)
    {
        // This case needs an array to write into. It is stored before the snapshot is taken, so
        // the setup does not count as a change.
        if (path == Me + "/list/0")
            await f.Device.PutAsync(Me + "/list", "[1,2]");
        var before = Snapshot.Of(f.Server);

        using var request = f.Device.Request(new HttpMethod(verb), path, query: query);
        // Sent as raw bytes, so broken JSON goes out exactly as the case has it.
        if (body is not null)
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        using var response = await f.Server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
        Assert.Equal(before, Snapshot.Of(f.Server));
    }

    /// <summary>
    /// In the first case the percent sign is followed by letters that are not hex digits; in the
    /// others the escape is cut short and runs into the .json ending.
    /// </summary>
    [Theory]
    [InlineData("/%zz")]
    [InlineData("/a%2")]
    [InlineData("/a%")]
    public async Task A_malformed_percent_escape_is_400(string below)
    {
        // HttpClient would mend the escape, so the request goes as written
        var before = Snapshot.Of(f.Server);
        using var connection = await RawConnection.OpenAsync(f.Server.BaseUrl);
        // Content-Length is 1 for the one-byte body. The token is valid, so the escape is the only
        // thing wrong with the request.
        var status = await connection.RequestAsync($"PUT /db/{Me}{below}.json HTTP/1.1\r\nHost: localhost\r\nAuthorization: Bearer {f.Device.Token}\r\nContent-Length: 1\r\n\r\n1");
        Assert.Equal(400, status);
        Assert.Equal(before, Snapshot.Of(f.Server));
    }

    /// <summary>
    /// %25zz must be decoded exactly once, to the key %zz. A second decoding would meet the
    /// malformed escape %zz.
    /// </summary>
    [Fact]
    public async Task An_escaped_percent_is_a_key_of_its_own()
    {
        await f.Device.PutAsync(Me + "/%25zz", "5");
        Assert.Equal(5, (int)(await f.Device.GetAsync(Me))!["%zz"]!);
        // Removes the key again, as the record is shared with the other tests; the empty block
        // only disposes the response.
        using (await f.Device.SendAsync(HttpMethod.Delete, Me + "/%25zz")) { }
    }

    /// <summary>
    /// A path that no endpoint has is 404; a known path asked with the wrong verb is 405.
    /// </summary>
    public static TheoryData<string, string, int> Unrouted => new()
    {
        { "GET", "/elsewhere.json", 404 },
        { "GET", "/nothing", 404 },
        { "GET", "/auth/device", 405 },
        { "DELETE", "/auth/accounts", 405 },
        { "POST", "/probe", 405 },
    };

    [Theory]
    [MemberData(nameof(Unrouted))]
    public async Task Requests_outside_the_endpoints_get_a_json_error_too(string verb, string url, int status)
    {
        using var response = await f.Server.Http.SendAsync(new HttpRequestMessage(new HttpMethod(verb), url));
        Assert.Equal(status, (int)response.StatusCode);
        // MediaType leaves out the charset, so a charset parameter does not matter here.
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
    }

    /// <summary>
    /// Under /db the missing .json ending is a 400, not the 404 that an unknown path gets.
    /// </summary>
    [Fact]
    public async Task A_path_without_json_is_400()
    {
        using var response = await f.Server.Http.GetAsync("/db/players/x");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// Covers cut-off JSON, missing, null or wrongly typed fields, values that are too short or
    /// empty, and lone surrogates, which are no valid text. The permission case is a 400 although
    /// no account valid-name is made here: the request itself is refused, where a failed login
    /// would be 401.
    /// </summary>
    public static TheoryData<string, string> AuthCases => new()
    {
        { "/auth/device", """{"deviceId":"d1","deviceSecret":""" },
        { "/auth/device", """{"deviceId":"d1"}""" },
        { "/auth/device", """{"deviceId":"d1","deviceSecret":"short"}""" },
        { "/auth/device", """{"deviceId":"a/b","deviceSecret":"0123456789abcdef0123456789abcdef"}""" },
        { "/auth/device", """{"deviceId":7,"deviceSecret":"0123456789abcdef0123456789abcdef"}""" },
        { "/auth/device", "[]" },
        { "/auth/accounts", """{"name":"x","password":"long enough pass"}""" },
        { "/auth/accounts", """{"name":"valid-name","password":"short"}""" },
        { "/auth/accounts", """{"name":"valid-name","password":"long enough pass","displayName":""}""" },
        { "/auth/accounts/token", """{"name":"valid-name","password":"long enough pass","permissions":["email"]}""" },
        { "/auth/signin", "{}" },
        { "/auth/refresh", """{"refreshToken":null}""" },
        { "/auth/signin", """{"accessToken":"\ud800"}""" },
        { "/auth/accounts", """{"name":"valid-name","password":"long enough \udc00 pass"}""" },
    };

    [Theory]
    [MemberData(nameof(AuthCases))]
    public async Task Sign_in_endpoints_answer_400_to_bad_bodies(string url, string body)
    {
        using var response = await f.Server.Http.PostAsync(url, new StringContent(body));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
    }

    /// <summary>
    /// Needs a server of its own because the limit is given at the start. The wrapper adds 8 bytes,
    /// so the bodies are 1008 and 3008 bytes on either side of the 2048 limit, and the larger one
    /// is answered 400.
    /// </summary>
    [Fact]
    public async Task The_body_limit_is_a_setting()
    {
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with { MaxBodyBytes = 2048 });
        var device = await server.Sessions.DeviceAsync();
        using var small = await device.SendAsync(HttpMethod.Put, "players/" + device.Id, "{\"x\":\"" + new string('a', 1000) + "\"}");
        using var large = await device.SendAsync(HttpMethod.Put, "players/" + device.Id, "{\"x\":\"" + new string('a', 3000) + "\"}");
        Assert.Equal(HttpStatusCode.OK, small.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, large.StatusCode);
    }
}
