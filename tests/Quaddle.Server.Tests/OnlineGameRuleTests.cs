/*
 * Checks server rules about levels and counters by sending requests as different players and
 * reading back what was stored. Before each test a new server is started with two signed-in users,
 * two device sessions and one stored level that the counter tests share. Publishing goes through
 * PlayCalls, while counters and player lists are written as paths in the tree. A counter test
 * first writes the level into a player's own list and then puts the counter's new total, since the
 * order of those two writes is what the rule is about.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

/// <summary>The rules the online game leans on: who a level names as its author, where its cells lie, and counting once per player.</summary>
public sealed class OnlineGameRuleTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test and awaits InitializeAsync before the test body, so
    /// these fields are set by the time a test reads them.
    /// </summary>
    private TestServer _server = null!;
    private Session _ann = null!;
    private Session _vic = null!;
    private Session _deviceA = null!;
    private Session _deviceB = null!;
    private string _game = "";

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _ann = await _server.Sessions.UserAsync();
        _vic = await _server.Sessions.UserAsync(displayName: "Vic");
        _deviceA = await _server.Sessions.DeviceAsync();
        _deviceB = await _server.Sessions.DeviceAsync();
        _game = Levels.NewId();
        await _ann.PutAsync("games/" + _game, Levels.Game(_game));
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Returns the status without asserting on it, so that expected refusals can be compared like
    /// successes.
    /// </summary>
    private static async Task<HttpStatusCode> Status(Session who, HttpMethod verb, string path, string json)
    {
        using var response = await who.SendAsync(verb, path, json);
        return response.StatusCode;
    }

    [Fact]
    public async Task A_level_names_its_publisher_and_nobody_else()
    {
        // a level naming somebody else, and a level with no author at all, are published as the publisher's
        await Plant.RecordsAsync(_server, "players", [(_vic.Id, """{"power":20,"ach":1}""")]);
        // Two turns at 10 power each use up exactly the 20 planted above: 20, then 10, then 0. A
        // third author in this list would need more power planted.
        foreach (var author in new JsonNode?[] { _ann.DisplayName, null })
        {
            var id = Levels.NewId();
            Assert.Equal(HttpStatusCode.OK, (await PlayCalls.PublishAsync(_vic, Levels.With(Levels.Game(id, Levels.LineMap), "author", author))).Status);
            // Read back from the store, not from the publish answer, so it is the saved author
            // that is checked.
            Assert.Equal("Vic", (string)(await _vic.GetAsync("games/" + id))!["author"]!);
        }
    }

    /// <summary>
    /// Each row replaces a single field of an otherwise unchanged map, so a refusal points at that
    /// field. The values lie just outside an edge or far off it; for example X 3 is the first
    /// column past 0–2.
    /// </summary>
    public static TheoryData<string, string, string> Cells => new()
    {
        // a 3 × 2 level: columns X 0–2, rows Y 0–1
        { "a missing cell past the last column", "Empty", """[{"X":3,"Y":0}]""" },
        { "a fragile cell above the first row", "Fragile", """[{"X":0,"Y":-1}]""" },
        { "the goal past the last row", "Hole", """{"X":0,"Y":2}""" },
        { "the start left of the field", "StartPos", """{"X":-1,"Y":0}""" },
        { "a switch off the field", "Switches", """[{"Pos":{"X":5,"Y":0},"LinkedSquares":[]}]""" },
        { "a switch linking a cell off the field", "Switches", """[{"Pos":{"X":0,"Y":0},"LinkedSquares":[{"X":1,"Y":9}]}]""" },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public async Task A_level_whose_cells_leave_its_size_is_refused(string what, string field, string value)
    {
        var id = Levels.NewId();
        var (status, _) = await PlayCalls.PublishAsync(_ann, Levels.WithMap(Levels.Game(id), field, JsonNode.Parse(value)));
        Assert.True(status == HttpStatusCode.BadRequest, what);
        // A refusal must also leave nothing behind under the id.
        Assert.Null(await _ann.GetAsync("games/" + id));
    }

    [Fact]
    public async Task The_far_corner_of_a_level_is_inside_it()
    {
        // the line's goal is its last cell, X 3 of 4
        Assert.Equal(HttpStatusCode.OK, (await PlayCalls.PublishAsync(_ann, Levels.Game(Levels.NewId(), Levels.LineMap))).Status);
    }

    [Fact]
    public async Task A_counter_rises_once_per_player_and_only_with_that_players_record_gaining_the_level()
    {
        // The body put here is the new total, not a step: "1" for the first player counted and "2"
        // for the second.
        var played = $"games/{_game}/played";
        // no record naming the level: nothing to count
        Assert.Equal(HttpStatusCode.Forbidden, await Status(_deviceA, HttpMethod.Put, played, "1"));

        // Gaining the level in A's own list is what allows A one raise of this counter.
        await _deviceA.PutAsync($"players/{_deviceA.Id}/played", $"[\"{_game}\"]");
        // another player cannot spend A's credit, nor can A raise a counter of another list
        Assert.Equal(HttpStatusCode.Forbidden, await Status(_deviceB, HttpMethod.Put, played, "1"));
        Assert.Equal(HttpStatusCode.Forbidden, await Status(_deviceA, HttpMethod.Put, $"games/{_game}/likes", "1"));
        Assert.Equal(HttpStatusCode.OK, await Status(_deviceA, HttpMethod.Put, played, "1"));

        // the same request again, and again after dropping the level from the list and adding it back
        Assert.Equal(HttpStatusCode.Forbidden, await Status(_deviceA, HttpMethod.Put, played, "2"));
        // Emptying the list and filling it again makes the level look newly gained, yet the raise
        // was already spent, so "2" is still refused.
        await _deviceA.PutAsync($"players/{_deviceA.Id}/played", "[]");
        await _deviceA.PutAsync($"players/{_deviceA.Id}/played", $"[\"{_game}\"]");
        Assert.Equal(HttpStatusCode.Forbidden, await Status(_deviceA, HttpMethod.Put, played, "2"));

        await _deviceB.PutAsync($"players/{_deviceB.Id}/played", $"[\"{_game}\"]");
        // B sends 2 because A's raise already brought the counter to 1.
        Assert.Equal(HttpStatusCode.OK, await Status(_deviceB, HttpMethod.Put, played, "2"));
        Assert.Equal(2, (int)(await _ann.GetAsync(played))!);
    }

    [Fact]
    public async Task A_player_who_liked_a_level_cannot_also_count_a_dislike()
    {
        // A like needs a verified win, so the win is planted first; otherwise the like would be
        // refused for that reason and the test would prove nothing.
        await Plant.WonAsync(_server, _deviceA.Id, _game);
        await _deviceA.PutAsync($"players/{_deviceA.Id}/likes", $"[\"{_game}\"]");
        Assert.Equal(HttpStatusCode.OK, await Status(_deviceA, HttpMethod.Put, $"games/{_game}/likes", "1"));
        await _deviceA.PutAsync($"players/{_deviceA.Id}/dislikes", $"[\"{_game}\"]");
        // Writing the dislikes list went through, so this refusal concerns the counter: the
        // player's one opinion of the level has been counted as a like.
        Assert.Equal(HttpStatusCode.Forbidden, await Status(_deviceA, HttpMethod.Put, $"games/{_game}/dislikes", "1"));
        var level = (await _ann.GetAsync("games/" + _game))!;
        // Compared as a pair, so a failure shows both counters: the like stays at 1 and the
        // dislike at 0.
        Assert.Equal((1, 0), ((int)level["likes"]!, (int)level["dislikes"]!));
    }

    [Fact]
    public async Task The_credits_are_not_readable_through_the_tree()
    {
        // Done first so that a credit has been earned before the read below is tried.
        await _deviceA.PutAsync($"players/{_deviceA.Id}/played", $"[\"{_game}\"]");
        Assert.Equal(HttpStatusCode.Forbidden, await Status(_deviceA, HttpMethod.Get, "counted/" + _deviceA.Id, null!));
    }
}
