/*
 * Sends requests to one shared server as different principals and checks who may read or write
 * what. RulesFixture starts the server once and fills it with sessions, a level and a code; the
 * theory rows then name a principal, a verb and a path template. Placeholders in the templates are
 * filled in just before sending, because user ids are known only once the server runs. A refused
 * request must leave the server's snapshot as it was, while the facts further down make new
 * records of their own where they change counters.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

/// <summary>A server with two devices, two users, one published level and one code; each case is one wrong principal trying one thing.</summary>
public sealed class RulesFixture : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;
    /// <summary>
    /// A null session stands for a caller without credentials, so code that looks up a row's
    /// principal must expect null.
    /// </summary>
    public Dictionary<string, Session?> Who { get; } = [];
    public string GameId { get; } = "-Lgame000000000000001";

    public async Task InitializeAsync()
    {
        Server = await TestServer.StartAsync();
        var s = Server.Sessions;
        Who["deviceA"] = await s.DeviceAsync("deviceA");
        Who["deviceB"] = await s.DeviceAsync("deviceB");
        Who["userU"] = await s.UserAsync("uu-account");
        Who["userV"] = await s.UserAsync("vv-account");
        Who["nobody"] = null;
        // Keeps deviceA's id and the token's length and changes only its last four characters, so
        // the refusal has to come from checking the token itself.
        Who["forged"] = Who["deviceA"]! with { Token = Who["deviceA"]!.Token[..^4] + "AAAA" };
        await Who["userU"]!.PutAsync("players/" + Who["userU"]!.Id, """{"power":10}""");
        await Who["userU"]!.PutAsync("games/" + GameId, Levels.Game(GameId));
        await Plant.WonAsync(Server, "deviceA", GameId);
        // a like counts with the liker's own record naming the level, once it shows a win
        await Who["deviceA"]!.PutAsync("players/deviceA/likes", $"[\"{GameId}\"]");
        await Who["deviceA"]!.PutAsync($"games/{GameId}/likes", "1");
        // Planted rather than sent as a request, because sessions may not write codes, as the
        // codePromos rows in Refused show.
        await Plant.RecordsAsync(Server, "codePromos", [("SPRING", "25")]);
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>
    /// Leaves {NEW} in place, since each test run fills that in with an id of its own.
    /// </summary>
    public string Path(string template) => template.Replace("{U}", Who["userU"]!.Id).Replace("{G}", GameId);
}

public sealed class AccessRuleTests(RulesFixture f) : IClassFixture<RulesFixture>
{
    /// <summary>
    /// Must stay equal to RulesFixture.GameId. The static rows are built without a fixture
    /// instance, so they cannot read it from there.
    /// </summary>
    private const string G = "-Lgame000000000000001";
    /// <summary>
    /// The id inside the body is the same {NEW} as in the path, and both are replaced with one
    /// value. The row that sets the id to "other" breaks that match on purpose.
    /// </summary>
    private static readonly string Valid = Levels.Game("{NEW}");

    /// <summary>
    /// A missing or forged token gives 401, and a known principal asking for something it may not
    /// have gives 403. The likes rows start from the one like that the fixture has counted for
    /// deviceA: 3 skips ahead, 0 takes the like back and 1 changes nothing, and all three are
    /// refused.
    /// </summary>
    public static TheoryData<string, string, string, string?, int> Refused => new()
    {
        // who, verb, path, body, status
        { "nobody", "GET", "games/{G}", null, 401 },
        { "nobody", "PUT", "players/deviceA", """{"power":1}""", 401 },
        { "forged", "GET", "games/{G}", null, 401 },
        { "forged", "PUT", "players/deviceA", """{"power":1}""", 401 },
        { "deviceB", "GET", "players/deviceA", null, 403 },
        { "deviceB", "PUT", "players/deviceA/power", "99", 403 },
        { "deviceB", "PATCH", "players/deviceA", """{"power":99}""", 403 },
        { "deviceB", "DELETE", "players/deviceA", null, 403 },
        { "userV", "GET", "players/{U}", null, 403 },
        { "deviceA", "GET", "players/{U}", null, 403 },
        { "deviceA", "GET", "", null, 403 },
        { "deviceA", "GET", "players", null, 403 },
        { "deviceA", "GET", "codePromos", null, 403 },
        { "deviceA", "GET", "secrets/x", null, 403 },
        { "deviceA", "PUT", "players/deviceA", "5", 403 },
        { "deviceA", "PUT", "games/{NEW}", Valid, 403 },
        // levels are published through /play/publish, progress rises through /play/win
        { "userU", "PUT", "games/{NEW}", Valid, 403 },
        { "deviceA", "PATCH", "players/deviceA", """{"ach":2}""", 403 },
        { "userU", "PUT", "games/{NEW}", Levels.With(Valid, "id", "other"), 403 },
        { "userU", "PUT", "games/{NEW}", Levels.WithMap(Valid, "L", 0), 403 },
        { "userU", "PUT", "games/{NEW}", Levels.WithMap(Valid, "W", 65), 403 },
        { "userU", "PUT", "games/{NEW}", Levels.WithMap(Valid, "L", 2.5), 403 },
        { "userU", "PUT", "games/{NEW}", Levels.With(Valid, "map", null), 403 },
        { "userU", "PUT", "games/{NEW}", Levels.With(Valid, "likes", 500), 403 },
        { "userU", "PUT", "games/{NEW}", Levels.With(Valid, "extra", "x"), 403 },
        { "userU", "PUT", "games/{NEW}", Levels.WithMap(Valid, "Switches", JsonNode.Parse("""[{"Heavy":"yes"}]""")), 403 },
        { "userU", "PUT", "games/{NEW}/title", "\"a title alone\"", 403 },
        { "userU", "PUT", "games/{G}", Levels.With(Levels.With(Levels.Game(G), "likes", 1), "title", "renamed"), 403 },
        { "userU", "PUT", "games/{G}/title", "\"renamed\"", 403 },
        { "userU", "DELETE", "games/{G}", null, 403 },
        { "deviceA", "PUT", "games/{G}/likes", "3", 403 },
        { "deviceA", "PUT", "games/{G}/likes", "0", 403 },
        { "deviceA", "PUT", "games/{G}/likes", "1", 403 },
        { "deviceA", "PATCH", "games/{G}", """{"played":1,"won":1}""", 403 },
        { "deviceA", "PATCH", "games/{G}", """{"played":1,"title":"x"}""", 403 },
        { "deviceA", "PUT", "games/{G}/played", "\"1\"", 403 },
        { "deviceA", "PUT", "games", "{}", 403 },
        { "deviceA", "PATCH", "games", "{\"x\":1}", 403 },
        { "deviceA", "PUT", "codePromos/SPRING", "1000", 403 },
        { "deviceA", "PUT", "codePromos/NEWCODE", "1000", 403 },
        { "userU", "DELETE", "codePromos/SPRING", null, 403 },
        { "deviceA", "PUT", "elsewhere/x", "1", 403 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Refused_with_a_json_error_and_nothing_changes(string who, string verb, string path, string? body, int status)
    {
        // Taken before the request so that the comparison at the end covers the whole server
        // state, not only the path that was asked for. This works because xUnit runs the tests of
        // one class one after another, so no other case writes in between.
        var before = Snapshot.Of(f.Server);
        var session = f.Who[who];
        var newId = Levels.NewId();
        var target = f.Path(path).Replace("{NEW}", newId);
        // A caller without a session borrows deviceA's request and then loses the Authorization
        // header. The request is otherwise the same as a valid one, which leaves the missing
        // header as the reason for the 401.
        using var request = (session ?? f.Who["deviceA"]!).Request(new HttpMethod(verb), target, body?.Replace("{NEW}", newId));
        if (session is null)
            request.Headers.Authorization = null;

        using var response = await f.Server.Http.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]);
        Assert.Equal(before, Snapshot.Of(f.Server));
    }

    /// <summary>
    /// A single code can be read by name although the list of codes cannot, and an unknown code
    /// such as NOPE also answers 200. The power row lowers userU's 10 to 9, in contrast to the
    /// refused attempts to raise it.
    /// </summary>
    public static TheoryData<string, string, string, string?> Allowed => new()
    {
        { "deviceA", "GET", "players/deviceA", null },
        { "userU", "PUT", "players/{U}/power", "9" },
        { "deviceB", "GET", "games/{G}", null },
        { "deviceB", "GET", "codePromos/SPRING", null },
        { "deviceB", "GET", "codePromos/NOPE", null },
    };

    [Theory]
    [MemberData(nameof(Allowed))]
    public async Task The_right_principal_is_let_through(string who, string verb, string path, string? body)
    {
        var newId = Levels.NewId();
        using var response = await f.Who[who]!.SendAsync(new HttpMethod(verb), f.Path(path).Replace("{NEW}", newId), body?.Replace("{NEW}", newId));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task Any_session_raises_each_counter_by_one()
    {
        // A new level keeps the expected counts at exactly one, whatever the other tests did to
        // the fixture's level.
        var id = Levels.NewId();
        await f.Who["userU"]!.PutAsync("games/" + id, Levels.Game(id));
        // The player's own record names the level before the counter is raised, and the dislike
        // below follows the same order after a planted win. This server ties a count to that
        // record, so swapping the steps would get the count refused.
        await f.Who["deviceB"]!.PutAsync("players/deviceB/played", $"[\"{id}\"]");
        var disliker = await f.Server.Sessions.DeviceAsync();
        await Plant.WonAsync(f.Server, disliker.Id, id);
        await disliker.PutAsync($"players/{disliker.Id}/dislikes", $"[\"{id}\"]");
        await f.Who["deviceB"]!.PutAsync($"games/{id}/played", "1");
        // One counter is raised with PUT on its own path and the other with PATCH on the level, so
        // both ways of counting are covered.
        using (var patch = await disliker.SendAsync(HttpMethod.Patch, "games/" + id, """{"dislikes":1}"""))
            Assert.Equal(HttpStatusCode.OK, patch.StatusCode);
        var game = (await f.Who["userV"]!.GetAsync("games/" + id))!;
        Assert.Equal((1, 1, 0), ((int)game["played"]!, (int)game["dislikes"]!, (int)game["likes"]!));
    }

    [Fact]
    public async Task A_device_cannot_take_the_id_of_a_user()
    {
        // In this raw string the doubled braces are the interpolation holes and the single ones
        // are plain JSON. The id is well formed but already belongs to userU, hence 409 and not
        // 400.
        using var response = await f.Server.Http.PostAsync("/auth/device", new StringContent(
            $$"""{"deviceId":"{{f.Who["userU"]!.Id}}","deviceSecret":"{{Sessions.NewSecret()}}"}"""));
        Assert.Equal(HttpStatusCode.Conflict, response.StatusCode);
    }
}
