using System.Net;
using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

public sealed class OrderedQueryTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private Session _device = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _device = await _server.Sessions.DeviceAsync();
        // likes 0..59 over 60 games, two pairs tied; one game without a likes field at all
        var games = Enumerable.Range(0, 60).Select(i =>
        {
            // Two digits make key order equal to number order. Dates run the other way: g00 gets
            // 1059 and g59 gets 1000, so ordering by date cannot pass by falling back to the key.
            var id = $"g{i:D2}";
            var likes = i switch { 58 => 57, 59 => 57, _ => i };
            return (id, Levels.With(Levels.Game(id, date: 1000 + (59 - i)), "likes", likes));
        }).Append(("nolikes", Levels.With(Levels.Game("nolikes"), "likes", null)));
        await Plant.RecordsAsync(_server, "games", games);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// JsonObject keeps its properties in the order they were parsed, so the list has the order of
    /// the response text, and the tests can check positions in it. Any status but 200 fails here.
    /// </summary>
    private async Task<List<(string Key, JsonNode Value)>> QueryAsync(string query)
    {
        using var response = await _device.Http.SendAsync(_device.Request(HttpMethod.Get, "games", query: query));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        return body.Select(p => (p.Key, p.Value!)).ToList();
    }

    [Fact]
    public async Task Limit_to_last_gives_the_highest_values_in_ascending_order_with_ties_by_key()
    {
        // Of 61 games the limit drops the 11 lowest: nolikes, which sorts before every number, and
        // g00 to g09. That leaves g10 first.
        var result = await QueryAsync("orderBy=%22likes%22&limitToLast=50");

        Assert.Equal(50, result.Count);
        var likes = result.Select(r => (int)r.Value["likes"]!).ToList();
        Assert.Equal(likes.Order().ToList(), likes);
        Assert.Equal(57, likes[^1]);
        // the three 57s: g57, g58, g59 by key; the top 50 reach down to likes 10
        Assert.Equal(["g57", "g58", "g59"], result.TakeLast(3).Select(r => r.Key));
        Assert.Equal("g10", result[0].Key);
    }

    [Fact]
    public async Task An_answer_too_long_to_make_whole_is_sent_in_pieces_as_the_same_text()
    {
        // compared with the SQLite file's own reading
        await using var server = await TestServer.StartAsync(sqlite: true);
        var device = await server.Sessions.DeviceAsync();
        // about 2 MB: long unicode titles, likes with many ties, a decimal date
        var padding = string.Concat(Enumerable.Repeat("Stufe \u00fcber Br\u00fccken \ud83e\uddf1 ", 30));
        await Plant.RecordsAsync(server, "games", Enumerable.Range(0, 1500).Select(i =>
        {
            // some keys are escaped in the answer: non-ASCII letters, an HTML character, one outside the basic plane
            var id = i % 5 == 0 ? $"-Nl\u00e4ng<{i:D4}\ud83e\uddf1" : $"-Nlong{i:D4}";
            var game = Levels.With(Levels.Game(id, title: padding + i, date: 1.7e12 + i + 0.25), "likes", i % 37);
            return (id, game);
        }));

        foreach (var (query, limit) in new[] { ("orderBy=%22likes%22&limitToLast=10000", 10_000), ("orderBy=%22$key%22&limitToLast=1200", 1200), ("orderBy=%22title%22&limitToLast=3", 3),
                     ("orderBy=%22likes%22&limitToLast=50", 50), ("orderBy=%22$key%22&limitToLast=100", 100) })
        {
            using var response = await device.Http.SendAsync(device.Request(HttpMethod.Get, "games", query: query));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var text = await response.Content.ReadAsStringAsync();
            using var db = Quaddle.Server.Tree.Database.Open(server.Folder.Path);
            var field = query.Contains("likes") ? "likes" : query.Contains("title") ? "title" : "$key";
            // the same text as the answer made whole, and as that answer read into a tree and written out again
            var whole = System.Text.Encoding.UTF8.GetString(db.Read(c => Quaddle.Server.Tree.TreeStore.ReadOrdered(c, "games", field, limit)));
            Assert.Equal(whole, text);
            Assert.Equal(Quaddle.Server.Tree.JsonValues.Text(Quaddle.Server.Tree.JsonValues.ParseStored(whole)), text);
            // only an answer small enough to be made whole knows its length beforehand
            Assert.Equal(text.Length >= 1024 * 1024, response.Headers.TransferEncodingChunked == true);
            if (limit == 10_000)
                Assert.True(text.Length > 1024 * 1024, "the whole collection is long enough to go in pieces");
        }
    }

    [Fact]
    public async Task A_repeated_query_shows_every_change_committed_since_even_from_another_process()
    {
        // the same query twice, so that a kept answer would be given if nothing told it apart
        Assert.Equal("g59", (await QueryAsync("orderBy=%22likes%22&limitToLast=3"))[^1].Key);
        Assert.Equal("g59", (await QueryAsync("orderBy=%22likes%22&limitToLast=3"))[^1].Key);

        // written past the server, on a handle of its own to the file (as an operator's command writes)
        await Plant.RecordsAsync(_server, "games", [("top", Levels.With(Levels.Game("top"), "likes", 1000))]);
        var after = await QueryAsync("orderBy=%22likes%22&limitToLast=3");
        Assert.Equal(["g58", "g59", "top"], after.Select(r => r.Key));

        await Plant.RecordsAsync(_server, "games", [("top", Levels.With(Levels.Game("top"), "likes", 1))]);
        Assert.Equal(["g57", "g58", "g59"], (await QueryAsync("orderBy=%22likes%22&limitToLast=3")).Select(r => r.Key));
        Assert.Equal(1, (int)(await QueryAsync("orderBy=%22likes%22&limitToLast=100")).Single(r => r.Key == "top").Value["likes"]!);
    }

    [Fact]
    public async Task A_limit_over_the_count_gives_every_child_ascending_and_a_missing_field_sorts_first()
    {
        var result = await QueryAsync("orderBy=%22likes%22&limitToLast=10000");
        Assert.Equal(61, result.Count);
        Assert.Equal("nolikes", result[0].Key);
        Assert.Equal("g00", result[1].Key);
    }

    /// <summary>
    /// By date g59 comes first with 1000, and nolikes last because the date Levels.Game gives by
    /// default lies above 1059. By key, and among equal titles, "nolikes" follows every "g" key.
    /// </summary>
    [Theory]
    [InlineData("date", "g59", "nolikes")]
    [InlineData("$key", "g00", "nolikes")]
    [InlineData("title", "g00", "nolikes")] // not an indexed field: all titles tie, so by key
    public async Task Other_fields_and_the_key_order_too(string field, string first, string last)
    {
        // Escaping turns $key into %24key, so the key order is also asked for here with an encoded
        // dollar sign; the long-answer test sends it plain.
        var result = await QueryAsync($"orderBy=%22{Uri.EscapeDataString(field)}%22&limitToLast=10000");
        Assert.Equal(first, result[0].Key);
        Assert.Equal(last, result[^1].Key);
    }

    [Fact]
    public async Task A_limit_larger_than_the_collection_gives_everything_and_codes_are_never_listed()
    {
        Assert.Equal(61, (await QueryAsync("orderBy=%22won%22&limitToLast=1000")).Count);

        using var codes = await _device.Http.SendAsync(_device.Request(HttpMethod.Get, "codePromos", query: "orderBy=%22x%22&limitToLast=5"));
        Assert.Equal(HttpStatusCode.Forbidden, codes.StatusCode); // the code list itself is never listed
    }
}
