/*
 * Tests the play endpoints over HTTP: a level is published with moves that solve it, and a win
 * counts only when its moves replay to the goal. Most tests share one server, started anew for
 * each test, and take fresh sessions from it; two start a second server with tighter settings.
 * PublishAsync and WinAsync send the moves, RecordsAsync reads a level's records, and Power reads
 * a player's balance. The expected numbers rest on a small line level whose shortest solution is
 * two moves, and on Moves, which lengthens that solution by a known amount.
 */
using System.Globalization;
using System.Text;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

/// <summary>Verified play over HTTP: publishing with winning moves, wins that are replays, records, opinions only after a win.</summary>
public sealed class PlayTests : IAsyncLifetime
{
    /// <summary>
    /// The start is at X 0 and the goal at X 3 of the same row. Tests below cut out or replace
    /// exact pieces of this text, so a change in its spelling or field order would make those
    /// replacements do nothing.
    /// </summary>
    private const string LineMap = Levels.LineMap;
    /// <summary>
    /// A shortest solution, two moves long, so it also sets the par of 2 expected below.
    /// </summary>
    private const string Win = Levels.LineWin;

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static string Level(string id, string map = LineMap) => Levels.Game(id, map);

    /// <summary>
    /// Leaving the moves out sends the winning ones; an explicit null stands for a publish without
    /// moves, which is a case of its own in Refused.
    /// </summary>
    private static Task<(HttpStatusCode Status, JsonNode? Body)> PublishAsync(Session who, string level, string? moves = Win) => PlayCalls.PublishAsync(who, level, moves);

    private static Task<(HttpStatusCode Status, JsonNode? Body)> WinAsync(Session who, string level, string moves) => PlayCalls.WinAsync(who, level, moves);

    /// <summary>
    /// The query must bring its own question mark, as in "?top=10". A status other than 200 fails
    /// the test here, so callers only look at the body.
    /// </summary>
    private static async Task<JsonNode?> RecordsAsync(Session who, string id, string query = "")
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/play/records/" + id + query);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
        using var response = await who.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A player without a record, or with one that lacks the field, counts as having 10. Tests can
    /// therefore compare balances before anything has been stored for a player.
    /// </summary>
    private static long Power(JsonNode? player) => player?["power"]?.GetValue<long>() ?? 10;

    /// <summary>
    /// Each "DU" steps out and back to the start, so the win that follows still fits. The length is
    /// 2 × rounds + 2: Moves(0) has 2 moves, Moves(2) has 6 and Moves(7) has 16.
    /// </summary>
    private static string Moves(int rounds) => string.Concat(Enumerable.Repeat("DU", rounds)) + Win;

    /// <summary>
    /// The first five rows keep the map good and vary the moves; the others keep the winning moves
    /// and spoil the map. Each row thus has a single reason to be refused.
    /// </summary>
    public static TheoryData<string, string, string?, HttpStatusCode> Refused => new()
    {
        // what, map, moves (null: none), status
        { "no moves", LineMap, null, HttpStatusCode.BadRequest },
        { "empty moves", LineMap, "", HttpStatusCode.BadRequest },
        { "moves that fall", LineMap, "U", HttpStatusCode.BadRequest },
        { "moves that stop short", LineMap, "DU", HttpStatusCode.BadRequest },
        { "letters that are no moves", LineMap, "DDX", HttpStatusCode.BadRequest },
        { "a level with no goal", LineMap.Replace("\"Hole\":{\"Y\":0,\"X\":3},", "", StringComparison.Ordinal), Win, HttpStatusCode.BadRequest },
        { "a level with no start", LineMap.Replace(",\"StartPos\":{\"Y\":0,\"X\":0}", "", StringComparison.Ordinal), Win, HttpStatusCode.BadRequest },
        { "the start on the goal", LineMap.Replace("\"StartPos\":{\"Y\":0,\"X\":0}", "\"StartPos\":{\"Y\":0,\"X\":3}", StringComparison.Ordinal), Win, HttpStatusCode.BadRequest },
        {
            "a split switch linking its own cell",
            LineMap.Replace("\"Switches\":[]", "\"Switches\":[{\"Pos\":{\"Y\":0,\"X\":1},\"LinkedSquares\":[" + string.Join(",", Enumerable.Repeat("{\"Y\":0,\"X\":1}", 3000))
                + "],\"Heavy\":false,\"Alternate\":false,\"Activate\":true,\"Divide\":true,\"Once\":false}]", StringComparison.Ordinal),
            Win, HttpStatusCode.BadRequest
        },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_publish_that_fails_a_check_is_refused_with_a_json_error_and_writes_nothing(string what, string map, string? moves, HttpStatusCode status)
    {
        var user = await _server.Sessions.UserAsync();
        var id = Levels.NewId();

        var (answer, body) = await PublishAsync(user, Level(id, map), moves);

        // The message carries the row's description and the answer's body, since the rows share
        // this one assertion.
        Assert.True(answer == status, $"{what}: {(int)answer} {body}");
        Assert.False(string.IsNullOrEmpty(body?["error"]?.GetValue<string>()), what);
        // A refusal must neither store the level nor charge for it. The user is new, so an
        // untouched balance reads as 10.
        Assert.Null(await user.GetAsync("games/" + id));
        Assert.Equal(10, Power(await user.GetAsync("players/" + user.Id)));
    }

    [Theory]
    [InlineData("local")]
    [InlineData("builtin-3")]
    [InlineData("42")]
    public async Task An_id_the_game_reads_as_unpublished_or_built_in_is_refused(string id)
    {
        var user = await _server.Sessions.UserAsync();

        // The map and the moves are good here, so only the id can be the reason for the refusal.
        var (answer, body) = await PublishAsync(user, Level(id));

        Assert.Equal(HttpStatusCode.BadRequest, answer);
        Assert.Contains("must be a new key", body!["error"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Null(await user.GetAsync("games/" + id));
        Assert.Equal(10, Power(await user.GetAsync("players/" + user.Id)));
    }

    [Fact]
    public async Task The_errors_name_what_is_wrong()
    {
        var user = await _server.Sessions.UserAsync();
        var (_, noGoal) = await PublishAsync(user, Level(Levels.NewId(), LineMap.Replace("\"Hole\":{\"Y\":0,\"X\":3},", "", StringComparison.Ordinal)));
        var (_, onGoal) = await PublishAsync(user, Level(Levels.NewId(), LineMap.Replace("\"StartPos\":{\"Y\":0,\"X\":0}", "\"StartPos\":{\"Y\":0,\"X\":3}", StringComparison.Ordinal)));
        // The level is good and only the move is wrong, so this answer describes the replay: how
        // it ended and at which move.
        var (_, fell) = await PublishAsync(user, Level(Levels.NewId()), "U");

        Assert.Contains("goal", noGoal!["error"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Contains("start is on the goal", onGoal!["error"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Equal("fell", fell!["outcome"]!.GetValue<string>());
        // Moves are counted from one: the single "U" falls at move 1.
        Assert.Equal(1, fell["at"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_good_publish_writes_the_level_by_its_publisher_with_its_par_and_takes_10_power()
    {
        var user = await _server.Sessions.UserAsync();
        await Plant.RecordsAsync(_server, "players", [(user.Id, """{"power":23,"ach":4,"won":[]}""")]);
        var id = Levels.NewId();
        // The level claims another author and seven plays. Neither may survive: the stored level
        // must carry the publisher's name and a count of 0.
        var claimed = Levels.With(Levels.With(Level(id), "author", "Somebody else"), "played", 7);

        // Four moves where two would do, so the answer can show that the par is found by a search
        // and not taken from the publisher's solution.
        var (status, body) = await PublishAsync(user, claimed, "DUDD");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(id, body!["id"]!.GetValue<string>());
        Assert.Equal(4, body["moves"]!.GetValue<int>());
        Assert.Equal(2, body["par"]!.GetValue<int>());
        var game = await user.GetAsync("games/" + id);
        Assert.Equal(user.DisplayName, game!["author"]!.GetValue<string>());
        Assert.Equal(0, game["played"]!.GetValue<int>());
        // 23 planted less the price of 10 leaves 13.
        Assert.Equal(13, Power(await user.GetAsync("players/" + user.Id)));
        Assert.Equal(2, (await RecordsAsync(user, id))!["par"]!.GetValue<int>());

        // The remaining 13 power would pay for another publish, so the 409 comes from the id being
        // taken, and the balance must stay at 13.
        var (again, _) = await PublishAsync(user, Level(id));
        Assert.Equal(HttpStatusCode.Conflict, again);
        Assert.Equal(13, Power(await user.GetAsync("players/" + user.Id)));
    }

    [Fact]
    public async Task Publishing_needs_a_user_and_10_power()
    {
        var device = await _server.Sessions.DeviceAsync();
        // A device session is refused whatever it sends; the level and moves here are good.
        Assert.Equal(HttpStatusCode.Forbidden, (await PublishAsync(device, Level(Levels.NewId()))).Status);

        // With 9 power the user is one short of the price. The refusal must leave the 9 untouched
        // and store no level.
        var poor = await _server.Sessions.UserAsync();
        await Plant.RecordsAsync(_server, "players", [(poor.Id, """{"power":9,"ach":1}""")]);
        var id = Levels.NewId();
        var (status, body) = await PublishAsync(poor, Level(id));

        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Contains("10 power", body!["error"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Null(await poor.GetAsync("games/" + id));
        Assert.Equal(9, Power(await poor.GetAsync("players/" + poor.Id)));
    }

    [Fact]
    public async Task Of_two_racing_publishes_with_power_15_exactly_one_succeeds()
    {
        var user = await _server.Sessions.UserAsync();
        await Plant.RecordsAsync(_server, "players", [(user.Id, """{"power":15,"ach":1}""")]);
        var ids = new[] { Levels.NewId(), Levels.NewId() };

        // Both requests are started before either is awaited. 15 power pays for one publish and
        // leaves 5, so the other must be refused; if the check and the charge could interleave,
        // both might pass on the same 15.
        var answers = await Task.WhenAll(ids.Select(id => PublishAsync(user, Level(id))));

        Assert.Equal(1, answers.Count(a => a.Status == HttpStatusCode.OK));
        Assert.Equal(1, answers.Count(a => a.Status == HttpStatusCode.Forbidden));
        Assert.Equal(5, Power(await user.GetAsync("players/" + user.Id)));
        // The store must agree with the answers: one level saved, not two and not none.
        var stored = await Task.WhenAll(ids.Select(id => user.GetAsync("games/" + id)));
        Assert.Equal(1, stored.Count(g => g is not null));
    }

    [Fact]
    public async Task A_plain_put_that_creates_a_level_is_refused_naming_play_publish()
    {
        var user = await _server.Sessions.UserAsync();
        var id = Levels.NewId();
        // Built and sent by hand because the refusal and its message are what is examined.
        using var request = user.Request(HttpMethod.Put, "games/" + id, Level(id));
        using var response = await user.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Contains("/play/publish", JsonNode.Parse(await response.Content.ReadAsStringAsync())!["error"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Null(await user.GetAsync("games/" + id));
    }

    [Fact]
    public async Task A_win_claimed_by_a_profile_write_earns_nothing()
    {
        var (id, _) = await PublishedAsync();
        var player = await _server.Sessions.DeviceAsync();
        // A complete starting record, so the writes below are judged as changes to an existing
        // player and not as its creation.
        await player.PutAsync("players/" + player.Id, """{"played":[],"won":[],"likes":[],"dislikes":[],"myGames":[],"usedCodes":[],"power":10,"ach":1}""");

        // Three ways to claim the same win: the whole record with its power raised to 11, the won
        // list alone, and the progress number alone.
        foreach (var (path, body) in new[] { ("", $$"""{"won":["{{id}}"],"power":11,"ach":1}"""), ("/won", $"[\"{id}\"]"), ("/ach", "2") })
        {
            using var response = await player.SendAsync(HttpMethod.Put, "players/" + player.Id + path, body);
            Assert.True(response.StatusCode == HttpStatusCode.Forbidden, path + ": " + (int)response.StatusCode);
        }

        // Reads everything a win would have changed, on the player's side and on the level's, to
        // show that the refused writes left no part behind.
        var record = await player.GetAsync("players/" + player.Id);
        Assert.Empty(record!["won"]!.AsArray());
        Assert.Equal(10, Power(record));
        Assert.Equal(1, record["ach"]!.GetValue<int>());
        Assert.Equal(0, (await player.GetAsync("games/" + id))!["won"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_win_is_a_replay_counted_once_with_the_best_kept()
    {
        var (id, _) = await PublishedAsync();
        var player = await _server.Sessions.DeviceAsync();
        // The level goes into the request as raw JSON: a published id needs its quotes, while a
        // built-in level is given as a bare number.
        var level = $"\"{id}\"";

        // Out and back twice ends on the start, so the replay is valid but reaches no goal. The
        // answer is a 400 that still says won is false, and no player record is created.
        var (wrong, failed) = await WinAsync(player, level, "DUDU");
        Assert.Equal(HttpStatusCode.BadRequest, wrong);
        Assert.False(failed!["won"]!.GetValue<bool>());
        Assert.Null(await player.GetAsync("players/" + player.Id));

        // Six moves: two rounds of "DU" and then the winning two. The first win adds 1 to the
        // starting 10 power, and 6 is above the par of 2.
        var (right, first) = await WinAsync(player, level, Moves(2));
        Assert.Equal(HttpStatusCode.OK, right);
        Assert.True(first!["won"]!.GetValue<bool>());
        Assert.True(first["firstWin"]!.GetValue<bool>());
        Assert.Equal(6, first["moves"]!.GetValue<int>());
        Assert.Equal(6, first["best"]!.GetValue<int>());
        Assert.Equal(11, first["power"]!.GetValue<int>());
        Assert.Equal(2, first["par"]!.GetValue<int>());
        Assert.False(first["atPar"]!.GetValue<bool>());

        // Two moves improve the best from 6 to 2, and the four that follow must not raise it
        // again. Power stays at 11 because only the first win is paid.
        var (_, better) = await WinAsync(player, level, Win);
        var (_, worse) = await WinAsync(player, level, Moves(1));
        Assert.False(better!["firstWin"]!.GetValue<bool>());
        Assert.True(better["atPar"]!.GetValue<bool>());
        Assert.Equal(2, better["best"]!.GetValue<int>());
        Assert.Equal(2, worse!["best"]!.GetValue<int>());
        Assert.Equal(11, worse["power"]!.GetValue<int>());

        var record = await player.GetAsync("players/" + player.Id);
        Assert.Equal(11, Power(record));
        // Three winning replays leave the id in the list once and the level's counter at 1.
        Assert.Equal([id], record!["won"]!.AsArray().Select(e => e!.GetValue<string>()));
        Assert.Equal(1, (await player.GetAsync("games/" + id))!["won"]!.GetValue<int>());

        // An id with no level behind it gives 404, unlike a replay that fails, which gives 400.
        var (none, _) = await WinAsync(player, "\"-Lnosuchlevel\"", Win);
        Assert.Equal(HttpStatusCode.NotFound, none);
    }

    [Fact]
    public async Task A_built_in_win_raises_progress_once_when_it_is_the_next_level()
    {
        var player = await _server.Sessions.DeviceAsync();
        // Eight moves that solve built-in level 1 at its par of 8, as the last assertion confirms.
        const string level1 = "LULDRRRD";

        var (_, first) = await WinAsync(player, "1", level1);
        var (_, again) = await WinAsync(player, "1", level1);
        // The same moves do not solve level 2, so a win at one level cannot be sent in for the
        // next.
        var (wrong, _) = await WinAsync(player, "2", level1);

        Assert.Equal(11, first!["power"]!.GetValue<int>());
        Assert.True(first["atPar"]!.GetValue<bool>());
        Assert.Equal(11, again!["power"]!.GetValue<int>());
        Assert.False(again["firstWin"]!.GetValue<bool>());
        Assert.Equal(HttpStatusCode.BadRequest, wrong);
        var record = await player.GetAsync("players/" + player.Id);
        // Two wins at level 1 and a failed try at level 2 leave progress at 2, so the repeated win
        // did not move it.
        Assert.Equal(2, record!["ach"]!.GetValue<int>());
        Assert.Equal(8, (await RecordsAsync(player, "1"))!["par"]!.GetValue<int>());
    }

    [Fact]
    public async Task Records_name_the_fewest_moves_the_first_winner_and_the_ten_best_distinct_players()
    {
        var (id, author) = await PublishedAsync();
        // The list order is the order of winning, which decides ties below. The wins are awaited
        // one at a time for that reason.
        var players = new List<Session>();
        for (var i = 0; i < 12; i++)
            players.Add(await _server.Sessions.UserAsync(displayName: "Racer" + i.ToString(CultureInfo.InvariantCulture)));
        // Racer0 wins first in 22 moves, Racer i then in 22 - 2i, the last two tying at 2 (the earlier first); Racer0 then
        // improves to 16, tying Racer3, and pushes Racer2 (18) out of the ten
        for (var i = 0; i < 12; i++)
            Assert.Equal(HttpStatusCode.OK, (await WinAsync(players[i], $"\"{id}\"", Moves(Math.Max(10 - i, 0)))).Status);
        // Sixteen moves beat Racer0's own 22 but not the standing record of 2, so the answer names
        // Racer10 as the holder.
        var (_, late) = await WinAsync(players[0], $"\"{id}\"", Moves(7));
        Assert.False(late!["newRecord"]!.GetValue<bool>());
        Assert.Equal("Racer10", late["record"]!["name"]!.GetValue<string>());

        var records = await RecordsAsync(author, id);
        var top = await RecordsAsync(author, id, "?top=10");

        Assert.Equal(2, records!["record"]!["moves"]!.GetValue<int>());
        Assert.Equal("Racer10", records["record"]!["name"]!.GetValue<string>());
        // Being first is a matter of time, not of moves: Racer0 keeps it although others were
        // shorter, and his later improvement does not change it.
        Assert.Equal("Racer0", records["first"]!["name"]!.GetValue<string>());
        // Counts players, not wins: Racer0 won twice and there are still 12. The list of ten below
        // does not limit this number.
        Assert.Equal(12, records["winners"]!.GetValue<int>());
        Assert.Equal(2, records["par"]!.GetValue<int>());
        // The list is given only when the query asks for it.
        Assert.Null(records["top"]);
        var names = top!["top"]!.AsArray().Select(e => e!["name"]!.GetValue<string>()).ToList();
        // Fewest moves first, ties by who got there earlier: Racer10 and Racer11 both have 2, and
        // Racer3 reached 16 before Racer0 did. Racer1 with 20 and Racer2 with 18 fall outside the
        // ten.
        Assert.Equal(["Racer10", "Racer11", "Racer9", "Racer8", "Racer7", "Racer6", "Racer5", "Racer4", "Racer3", "Racer0"], names);
        Assert.Equal(16, top["top"]![9]!["moves"]!.GetValue<int>());
    }

    [Fact]
    public async Task The_level_s_page_shows_its_verified_record()
    {
        var (id, _) = await PublishedAsync();
        var player = await _server.Sessions.UserAsync(displayName: "Quick");
        // A win in four moves and then one in two, so the page must show the player's better
        // result and not the first one.
        await WinAsync(player, $"\"{id}\"", Moves(1));
        await WinAsync(player, $"\"{id}\"", Win);

        var html = await _server.Http.GetStringAsync("/l/" + id);

        Assert.Contains("Fewest moves: 2 moves by <bdi>Quick</bdi>", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_like_needs_a_verified_win_of_the_level()
    {
        var (id, _) = await PublishedAsync();
        var player = await _server.Sessions.DeviceAsync();
        // Gives the player a record to change, so the refusals below are due to the missing win
        // and not to a missing player.
        await player.PutAsync("players/" + player.Id, """{"played":[],"won":[],"likes":[],"dislikes":[],"myGames":[],"usedCodes":[],"power":10,"ach":1}""");

        // Without a win both halves of a like are refused: naming the level in the player's list
        // and raising the level's counter.
        using (var before = await player.SendAsync(HttpMethod.Put, $"players/{player.Id}/likes", $"[\"{id}\"]"))
            Assert.Equal(HttpStatusCode.Forbidden, before.StatusCode);
        using (var counter = await player.SendAsync(HttpMethod.Put, $"games/{id}/likes", "1"))
            Assert.Equal(HttpStatusCode.Forbidden, counter.StatusCode);

        await WinAsync(player, $"\"{id}\"", Win);
        // The list comes before the counter, because a counter may only rise for a player whose
        // own record has gained the level.
        await player.PutAsync($"players/{player.Id}/likes", $"[\"{id}\"]");
        await player.PutAsync($"games/{id}/likes", "1");
        Assert.Equal(1, (await player.GetAsync("games/" + id))!["likes"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_level_published_without_its_par_gets_it_from_the_background_search()
    {
        // Allowing a single state at publish time stops that search before it finds even this
        // two-move solution, so the publish succeeds with no par and the background search has to
        // supply it.
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with { ParStatesAtPublish = 1 });
        var user = await server.Sessions.UserAsync();
        var id = Levels.NewId();
        var (_, published) = await PublishAsync(user, Level(id));
        Assert.Null(published!["par"]);
        // a level from before verified play has no record of its own: asking for it sends it to the search
        var old = Levels.NewId();
        await user.PutAsync("games/" + old, Level(old));

        // The search finishes at a time the test cannot know, so it polls every 50 ms and gives up
        // after 30 seconds instead of hanging.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            // Asking is part of the test: for the old level it is this request that puts it before
            // the search. Both pars must have arrived before the loop ends, and both must be 2.
            var pars = await Task.WhenAll(new[] { id, old }.Select(async i => (await RecordsAsync(user, i))!["par"]));
            if (pars.All(p => p is not null))
            {
                Assert.All(pars, p => Assert.Equal(2, p!.GetValue<int>()));
                break;
            }
            Assert.True(DateTime.UtcNow < deadline, "no par came");
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task Device_sessions_and_new_accounts_per_address_are_limited_per_hour()
    {
        // Limits this low are reached with a few calls. They belong to a server of this test's
        // own, so the shared one keeps its relaxed settings.
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with { DeviceSessionsPerHour = 2, NewAccountsPerHour = 1 });
        for (var i = 0; i < 2; i++)
            await server.Sessions.DeviceAsync();
        // The loop above used up both device sessions, so this third one must be refused although
        // its id and secret are new.
        using var device = await server.Http.PostAsync("/auth/device", new StringContent($$"""{"deviceId":"dev-late","deviceSecret":"{{Sessions.NewSecret()}}"}""", Encoding.UTF8, "application/json"));
        // Takes the single account allowed per hour. It succeeds after the device limit has been
        // reached, so the two are counted apart, and the account after it is refused.
        await server.Sessions.UserAsync();
        using var account = await server.Http.PostAsync("/auth/accounts", new StringContent("""{"name":"latecomer","password":"correct horse battery"}""", Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.TooManyRequests, device.StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, account.StatusCode);
        Assert.Contains("per hour", JsonNode.Parse(await account.Content.ReadAsStringAsync())!["error"]!.GetValue<string>(), StringComparison.Ordinal);
    }

    /// <summary>A level published through /play/publish, and its author.</summary>
    private async Task<(string Id, Session Author)> PublishedAsync()
    {
        // The author has to be a signed-in user, since a device session may not publish. Callers
        // that only need the level ignore this half of the result.
        var author = await _server.Sessions.UserAsync();
        return (await PlayCalls.PublishedAsync(author), author);
    }
}
