/*
 * Tests the level search: matching words and authors, sorting, paging with a cursor, leaving out
 * played levels, refusing bad queries and keeping the search index in step with the records. xUnit
 * makes a new instance for each test, so InitializeAsync gives each one its own server and a
 * device session. Tests plant or publish levels, then ask through SearchAsync, which returns
 * status and body; PageAsync insists on 200 and picks out ids and cursor, and AllPagesAsync
 * follows the cursors to the end. Expected orders are worked out in memory and compared with what
 * comes back.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

/// <summary>GET /search/games over real HTTP, on the store of the run (QUADDLE_TEST_STORE=postgres for PostgreSQL).</summary>
public sealed class SearchTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private Session _device = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _device = await _server.Sessions.DeviceAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The template is built with a plain title and then changed as a JSON tree, so titles with
    /// quotes or accents are escaped correctly. A null date is stored as a JSON null, which the
    /// sort test uses as an unknown date.
    /// </summary>
    private static string Game(string id, string title = "Two steps", long likes = 0, long dislikes = 0, long played = 0, long won = 0, double? date = 1.7e12,
        string author = Levels.Author)
    {
        var game = JsonNode.Parse(Levels.Game(id, title: "t"))!.AsObject();
        game["title"] = title;
        game["author"] = author;
        game["likes"] = likes;
        game["dislikes"] = dislikes;
        game["played"] = played;
        game["won"] = won;
        game["date"] = date;
        return game.ToJsonString();
    }

    /// <summary>
    /// The query comes without its question mark and already percent-encoded; it is added to the
    /// address as it is. Without a session given, the test's own device asks.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonNode Body)> SearchAsync(string query, Session? who = null)
    {
        who ??= _device;
        using var request = new HttpRequestMessage(HttpMethod.Get, "/search/games" + (query.Length == 0 ? "" : "?" + query));
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", who.Token);
        using var response = await who.Http.SendAsync(request);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!);
    }

    /// <summary>The ids of one page, and its cursor.</summary>
    private async Task<(List<string> Ids, string? Next)> PageAsync(string query, Session? who = null)
    {
        var (status, body) = await SearchAsync(query, who);
        Assert.True(status == HttpStatusCode.OK, $"{query}: {(int)status} {body.ToJsonString()}");
        // A missing or null next gives null, which callers read as the last page.
        return (body["levels"]!.AsArray().Select(l => l!["id"]!.GetValue<string>()).ToList(), body["next"]?.GetValue<string>());
    }

    /// <summary>Every page of a search, <paramref name="between"/> run before each page after the first.</summary>
    private async Task<List<string>> AllPagesAsync(string query, Func<int, Task>? between = null)
    {
        var ids = new List<string>();
        string? next = null;
        // The cap turns a cursor that keeps leading on into a failure and not an endless run.
        for (var page = 0; page < 10_000; page++)
        {
            if (page > 0 && between is not null)
                await between(page);
            // The same query goes with each cursor, because a cursor is refused with another sort,
            // order or set of words. It is escaped since it is put into the query as text.
            var (some, more) = await PageAsync(query + (next is null ? "" : "&after=" + Uri.EscapeDataString(next)));
            ids.AddRange(some);
            if (more is null)
                return ids;
            next = more;
        }
        throw new InvalidOperationException("the pages never ended");
    }

    [Fact]
    public async Task Words_of_titles_match_in_any_case_with_accents_folded_and_only_whole()
    {
        await Plant.RecordsAsync(_server, "games", [
            ("-Na", Game("-Na", "Crème Brûlée")),
            ("-Nb", Game("-Nb", "CREME caramel")),
            ("-Nc", Game("-Nc", "Ice-cream, please!")),
            ("-Nd", Game("-Nd", "Die Straße")),
            ("-Ne", Game("-Ne", "ｆｕｌｌ width ΟΔΟΣ")),
            ("-Nf", Game("-Nf", "Crème brûlée again")),
        ]);
        // Several words must all be in the title: "creme cream" finds nothing although each word
        // is in some title. "cre" shows that the start of a word is not enough, and "cream" that a
        // hyphen parts words. Results are compared as sets, without their order.
        foreach (var (q, expected) in new (string, string[])[]
                 {
                     ("creme", ["-Na", "-Nb", "-Nf"]),
                     ("BRULEE", ["-Na", "-Nf"]),
                     ("crème%20brûlée", ["-Na", "-Nf"]),
                     ("Cre%CC%80me%20again", ["-Nf"]), // a combining accent, as typed on some keyboards
                     ("cream", ["-Nc"]),
                     ("please", ["-Nc"]),
                     ("strasse", ["-Nd"]),
                     ("STRASSE", ["-Nd"]),
                     ("full%20%CE%BF%CE%B4%CE%BF%CF%82", ["-Ne"]), // "full οδος" with a final sigma
                     ("cre", []),
                     ("creme%20cream", []),
                 })
        {
            var (ids, next) = await PageAsync("q=" + q);
            Assert.True(expected.Order().SequenceEqual(ids.Order()), $"q={q}: {string.Join(",", ids)}");
            Assert.Null(next);
        }
    }

    [Fact]
    public async Task An_author_is_found_by_the_display_name_exactly_through_its_look_alike_keys()
    {
        var alice = await _server.Sessions.UserAsync(displayName: "Alice");
        var alicia = await _server.Sessions.UserAsync(displayName: "Alicia");
        var published = new List<string>();
        foreach (var user in new[] { alice, alice, alicia })
        {
            // The same builder call is used for both names, so it is the publishing session that
            // tells the levels apart by author.
            var id = Levels.NewId();
            await user.PutAsync("games/" + id, Levels.Game(id));
            if (user == alice)
                published.Add(id);
        }
        foreach (var (author, expected) in new (string, int)[]
                 {
                     ("Alice", 2), ("alice", 2), ("ALICE", 2), ("%D0%90lice", 2), ("Alic%C3%A9", 2), ("%20Alice%20", 2),
                     ("AIice", 2), ("Alicia", 1), ("Ali", 0), ("Alice%202", 0),
                 })
        {
            var (ids, _) = await PageAsync("author=" + author);
            Assert.True(ids.Count == expected, $"author={author}: {ids.Count}");
            if (expected == 2)
                Assert.True(published.Order().SequenceEqual(ids.Order()));
        }
        // with words too: both must hold
        Assert.Equal(published.Order(), (await PageAsync("author=alice&q=two%20steps")).Ids.Order());
        Assert.Empty((await PageAsync("author=alice&q=three")).Ids);
    }

    [Fact]
    public async Task Every_sort_in_both_orders_pages_through_all_levels_with_ties_by_key_and_unknown_values_last()
    {
        // ties on every counter, a level without a date, pars for some levels only
        var random = new Random(5);
        // The seed makes the numbers the same in each run, and the small ranges force ties among
        // 23 levels. ToList is needed: without it each later pass over the query would draw new
        // numbers, and the planted levels would not fit the expected ones. The two-digit ids sort
        // by text as they do by number.
        var games = Enumerable.Range(0, 23).Select(i =>
        {
            var id = $"-Ns{i:D2}";
            return (Id: id, Likes: (long)random.Next(4), Dislikes: (long)random.Next(3), Played: (long)random.Next(5), Won: (long)random.Next(2),
                Date: i == 7 ? (double?)null : 1.7e12 + random.Next(6) * 1000, Par: i % 3 == 0 ? null : (long?)random.Next(4));
        }).ToList();
        await Plant.RecordsAsync(_server, "games", games.Select(g => (g.Id, Game(g.Id, likes: g.Likes, dislikes: g.Dislikes, played: g.Played, won: g.Won, date: g.Date))));
        // The par is kept in a record of its own, apart from the level. The eight levels whose
        // index divides by 3 get none and count as unknown.
        await Plant.RecordsAsync(_server, "levelRecords", games.Where(g => g.Par is not null).Select(g => (g.Id, $$"""{"par":{{g.Par}}}""")));

        // Null stands for an unknown value. Rating is taken from the server's own WilsonRating, so
        // this test checks the order by rating and not the formula.
        var sorts = new Dictionary<string, Func<(string Id, long Likes, long Dislikes, long Played, long Won, double? Date, long? Par), double?>>
        {
            ["likes"] = g => g.Likes,
            ["dislikes"] = g => g.Dislikes,
            ["played"] = g => g.Played,
            ["won"] = g => g.Won,
            ["date"] = g => g.Date,
            ["rating"] = g => Quaddle.Server.Search.WilsonRating.Of(g.Likes, g.Dislikes),
            ["par"] = g => g.Par,
        };
        foreach (var (sort, value) in sorts)
        {
            foreach (var order in new[] { "asc", "desc" })
            {
                var valued = games.Where(g => value(g) is not null);
                // Descending turns the tie-break by id round as well, so it is the exact reverse
                // of ascending among levels with a value.
                var ordered = order == "asc"
                    ? valued.OrderBy(g => value(g)).ThenBy(g => g.Id, StringComparer.Ordinal)
                    : valued.OrderByDescending(g => value(g)).ThenByDescending(g => g.Id, StringComparer.Ordinal);
                var unknown = games.Where(g => value(g) is null).Select(g => g.Id).Order(StringComparer.Ordinal);
                // Levels without a value come last in both orders, but their ids follow the
                // direction. For par, ascending ends with -Ns00, -Ns03 up to -Ns21, and descending
                // ends with -Ns21 down to -Ns00.
                var expected = ordered.Select(g => g.Id).Concat(order == "asc" ? unknown : unknown.Reverse()).ToList();

                // Pages of four over 23 levels make five full pages and one of three, so ties are
                // also cut by page ends.
                var ids = await AllPagesAsync($"sort={sort}&order={order}&limit=4");
                Assert.True(expected.SequenceEqual(ids), $"sort={sort}&order={order}: {string.Join(",", ids)}");
            }
        }
        // without an order each sort has its own: highest first, but the quickest par first
        Assert.Equal(await AllPagesAsync("sort=likes&order=desc&limit=50"), await AllPagesAsync("sort=likes"));
        Assert.Equal(await AllPagesAsync("sort=par&order=asc&limit=50"), await AllPagesAsync("sort=par"));
        // An empty query is the newest first.
        Assert.Equal(await AllPagesAsync("sort=date&order=desc&limit=50"), await AllPagesAsync(""));

        // the par bounds hold levels whose par is known only
        var between = games.Where(g => g.Par is >= 1 and <= 2).Select(g => g.Id).Order(StringComparer.Ordinal);
        // Both bounds are inclusive: pars 1 and 2 are in, 0 and 3 are out.
        Assert.Equal(between, (await AllPagesAsync("minPar=1&maxPar=2&limit=3")).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Rating_puts_many_good_votes_above_a_few_perfect_ones()
    {
        await Plant.RecordsAsync(_server, "games", [
            ("-Nr1", Game("-Nr1", likes: 3, dislikes: 0)),
            ("-Nr2", Game("-Nr2", likes: 900, dislikes: 100)),
            ("-Nr3", Game("-Nr3", likes: 0, dislikes: 0)),
            ("-Nr4", Game("-Nr4", likes: 10, dislikes: 40)),
        ]);
        // 900 of 1000 votes stand above 3 of 3, and a level without votes comes below one with
        // mostly dislikes.
        Assert.Equal(["-Nr2", "-Nr1", "-Nr4", "-Nr3"], (await PageAsync("sort=rating")).Ids);

        // a like counted through the rules moves the rating with it
        for (var i = 0; i < 3; i++)
        {
            // A new user for each like, as each adds one to the counter.
            var user = await _server.Sessions.UserAsync();
            // an opinion comes from a player who has won the level
            await Plant.WonAsync(_server, user.Id, "-Nr3");
            // The user's own list is written before the counter, after the win that permits it.
            await user.PutAsync($"players/{user.Id}/likes", """["-Nr3"]""");
            // The counter is written as its new total and not as a step, so the three users send
            // 1, 2 and 3.
            await user.PutAsync("games/-Nr3/likes", (i + 1).ToString(CultureInfo.InvariantCulture));
        }
        // -Nr3 now has 3 likes and no dislikes, the same as -Nr1, and the tie goes to the higher
        // id because rating sorts descending here.
        Assert.Equal(["-Nr2", "-Nr3", "-Nr1", "-Nr4"], (await PageAsync("sort=rating")).Ids);
    }

    [Fact]
    public async Task Paging_while_levels_are_added_sees_every_level_once()
    {
        // 7 and 60 share no factor, so i * 7 % 60 gives each number from 0 to 59 once but out of
        // order: 0, 7, 14 and so on. The dates take nine values, so six or seven levels share
        // each.
        var start = Enumerable.Range(0, 60).Select(i => ($"-Np{i * 7 % 60:D3}", 1.7e12 + i % 9)).ToList();
        await Plant.RecordsAsync(_server, "games", start.Select(g => (g.Item1, Game(g.Item1, "Paged level", date: g.Item2))));
        var added = new List<string>();
        var user = await _server.Sessions.UserAsync();
        // Three levels come in before each further page and a page takes six or seven, so the
        // paging ends even if the new ones lie ahead of the cursor. Levels added during one query
        // stay for the next.
        foreach (var query in new[] { "sort=date&limit=7", "sort=date&order=asc&limit=7", "q=paged&sort=likes&limit=7", "sort=rating&order=asc&limit=6" })
        {
            // each page is taken after new levels came in: some before the place, some after, some tied with it
            var ids = await AllPagesAsync(query, async page =>
            {
                // The first date is before the whole starting set, the second equals one of its
                // dates and the third is after it.
                foreach (var date in new[] { 1.7e12 - 1, 1.7e12 + 4, 1.7e12 + 100 })
                {
                    var id = Levels.NewId();
                    await user.PutAsync("games/" + id, Levels.Game(id, title: "Paged level", date: date));
                    added.Add(id);
                }
            });
            // No id may repeat, added levels included. Just the starting levels must be complete,
            // because a new one may land before the place already reached.
            Assert.True(ids.Count == ids.Distinct().Count(), $"{query}: a level came twice");
            var missing = start.Select(g => g.Item1).Except(ids).ToList();
            Assert.True(missing.Count == 0, $"{query}: lost {string.Join(",", missing)}");
        }
        // Guards the test itself: had no further page been asked for, nothing would have been
        // added and the checks above would prove little.
        Assert.NotEmpty(added);
    }

    [Fact]
    public async Task Unplayed_by_leaves_out_the_callers_own_played_levels()
    {
        await Plant.RecordsAsync(_server, "games", Enumerable.Range(0, 6).Select(i => ($"-Nu{i}", Game($"-Nu{i}", "Maze"))));
        // The null, the number and the id of no level must be passed over without failing the
        // search.
        await _device.PutAsync($"players/{_device.Id}", """{"played":["-Nu1","-Nu4",null,7,"-Nnone"]}""");

        Assert.Equal(["-Nu0", "-Nu2", "-Nu3", "-Nu5"], (await PageAsync($"unplayedBy={_device.Id}&sort=date&order=asc")).Ids.Order(StringComparer.Ordinal));
        // Likes are equal, so ids decide. The page still holds two levels, which shows that played
        // ones are left out before the page is cut and do not use up places.
        Assert.Equal(["-Nu0", "-Nu2"], (await PageAsync($"unplayedBy={_device.Id}&sort=likes&order=asc&limit=2")).Ids);
        // a player who has played nothing (no record yet) sees everything
        var fresh = await _server.Sessions.DeviceAsync();
        Assert.Equal(6, (await PageAsync($"unplayedBy={fresh.Id}&q=maze", fresh)).Ids.Count);

        // somebody else's list is theirs alone
        var (status, body) = await SearchAsync($"unplayedBy={fresh.Id}");
        // The test's device asks with the id of the other one, so this is refused as forbidden and
        // not answered with an empty page.
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.NotNull(body["error"]);
    }

    [Fact]
    public async Task Bad_parameters_and_cursors_are_400_with_a_JSON_error()
    {
        await Plant.RecordsAsync(_server, "games", Enumerable.Range(0, 5).Select(i => ($"-Nx{i}", Game($"-Nx{i}"))));
        // Five levels with two to a page leave a cursor, which the cases below use with searches
        // it does not belong to.
        var next = (await PageAsync("sort=likes&limit=2")).Next!;
        Assert.NotNull(next);
        // Base64 of a JSON array without its padding: a made-up cursor that is closer to a real
        // one than random text.
        var forged = Convert.ToBase64String("[1,\"00\",\"1\",\"-Nx1\"]"u8.ToArray()).TrimEnd('=');
        // Limits are tried just outside: 0 and 51 for the page length, nine words, 201 characters.
        // Unknown and repeated parameters are refused and not ignored. The last three use a real
        // cursor with another order, other words and another sort.
        foreach (var query in new[]
                 {
                     "sort=stars", "order=up", "sort=likes&order=", "limit=0", "limit=51", "limit=ten", "limit=-1", "minPar=-1", "maxPar=1.5",
                     "minPar=5&maxPar=4", "q=%21%21%21", "q=a%20b%20c%20d%20e%20f%20g%20h%20i", "q=" + new string('a', 201),
                     "author=", "author=%20", "unplayedBy=a%2Fb", "colour=red", "q=a&q=b", "after=", "after=%25%25", "after=bm90IGEgY3Vyc29y",
                     "after=" + forged, "sort=likes&order=asc&limit=2&after=" + Uri.EscapeDataString(next),
                     "sort=likes&q=two&limit=2&after=" + Uri.EscapeDataString(next), "sort=date&limit=2&after=" + Uri.EscapeDataString(next),
                 })
        {
            var (status, body) = await SearchAsync(query);
            Assert.True(status == HttpStatusCode.BadRequest, $"{query}: {(int)status}");
            Assert.False(string.IsNullOrEmpty(body["error"]?.GetValue<string>()), query);
        }
        // the cursor still works with its own search, also with another page length
        Assert.Equal(3, (await PageAsync("sort=likes&limit=10&after=" + Uri.EscapeDataString(next))).Ids.Count);

        // no session: 401, as for the tree
        using var anonymous = await _server.Http.GetAsync("/search/games?q=two");
        // This client sends no Authorization header, and the query itself is a valid one.
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        Assert.NotNull(JsonNode.Parse(await anonymous.Content.ReadAsStringAsync())!["error"]);
    }

    [Fact]
    public async Task The_index_follows_removals_and_is_made_again_at_start_when_it_is_not_in_step()
    {
        await Plant.RecordsAsync(_server, "games", [("-Ni1", Game("-Ni1", "Lantern")), ("-Ni2", Game("-Ni2", "Lantern two"))]);
        // as the operators' games remove does
        Assert.True(await _server.Server.Store.RemoveRecordAsync("games", "-Ni2"));
        // Both titles held the word, so a leftover index entry for -Ni2 would show here.
        Assert.Equal(["-Ni1"], (await PageAsync("q=lantern")).Ids);
        // an operator's new title replaces the old words
        await _server.Server.Store.SetRecordAsync("games", "-Ni1", System.Text.Json.Nodes.JsonNode.Parse(Game("-Ni1", "Candle", likes: 4)));
        Assert.Empty((await PageAsync("q=lantern")).Ids);
        Assert.Equal(["-Ni1"], (await PageAsync("q=candle")).Ids);
        // Brings the word back, so that the search after the restart has one level to find.
        await _server.Server.Store.SetRecordAsync("games", "-Ni1", System.Text.Json.Nodes.JsonNode.Parse(Game("-Ni1", "Lantern")));

        // the index lost (as after a repair, or written by an older server): made again from the records at start
        var folder = _server.Folder;
        var postgres = _server.Postgres;
        // Stops the inner server alone; the folder stays, because the data in it is opened again
        // below.
        await _server.Server.DisposeAsync();
        if (postgres is not null)
        {
            await using var c = new Npgsql.NpgsqlConnection(postgres);
            await c.OpenAsync();
            // Clears the index columns but leaves the records, from which they are to be made
            // again.
            await using var forget = new Npgsql.NpgsqlCommand("UPDATE records SET s_version = NULL, s_words = NULL, s_rating = NULL", c);
            await forget.ExecuteNonQueryAsync();
        }
        else
        {
            using var db = Quaddle.Server.Tree.Database.Open(folder.Path);
            await db.WriteAsync((c, tx) =>
            {
                using var forget = c.CreateCommand();
                // Ties the command to the transaction of this write, so that both deletes are
                // committed together.
                forget.Transaction = tx;
                forget.CommandText = "DELETE FROM game_index; DELETE FROM game_words";
                return forget.ExecuteNonQuery();
            });
        }
        // Starts on the same folder, and this start has to notice the lost index and build it.
        await using var again = await TestServer.StartAsync(folder: folder);
        var device = await again.Sessions.DeviceAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/search/games?q=lantern&sort=rating");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", device.Token);
        using var response = await again.Http.SendAsync(request);
        var levels = JsonNode.Parse(await response.Content.ReadAsStringAsync())!["levels"]!.AsArray();
        // The query needs both parts of the index, words to match and rating to sort. The removed
        // -Ni2 must not come back.
        Assert.Equal(["-Ni1"], levels.Select(l => l!["id"]!.GetValue<string>()));
    }
}
