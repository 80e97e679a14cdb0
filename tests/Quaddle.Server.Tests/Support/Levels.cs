using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Quaddle.Server.Tests.Support;

/// <summary>Level records as the game publishes them.</summary>
public static class Levels
{
    public const string SmallMap =
        """{"L":3,"W":2,"Empty":[{"Y":1,"X":1}],"Fragile":[],"Hole":{"Y":1,"X":2},"StartPos":{"Y":0,"X":0},"Switches":[{"Pos":{"Y":0,"X":1},"LinkedSquares":[{"Y":1,"X":1}],"Heavy":false,"Alternate":false,"Activate":true,"Divide":false,"Once":false}]}""";

    /// <summary>Four cells in a row, the goal at the far end: <see cref="LineWin"/> wins it in 2, each "DU" before that adds 2 moves.</summary>
    public const string LineMap = """{"L":4,"W":1,"Empty":[],"Fragile":[],"Hole":{"Y":0,"X":3},"StartPos":{"Y":0,"X":0},"Switches":[]}""";
    public const string LineWin = "DD";

    /// <summary>The display name of the users the tests publish with.</summary>
    public const string Author = "Ann";

    /// <summary>
    /// The arguments are pasted into the text without escaping, so title and id must be valid
    /// inside a JSON string and map must be JSON itself. The four counters start at 0, and the
    /// default date is written as 1700000000000.
    /// </summary>
    public static string Game(string id, string map = SmallMap, string title = "Two steps", double date = 1.7e12) =>
        $$"""{"title":"{{title}}","map":{{map}},"likes":0,"dislikes":0,"played":0,"won":0,"date":{{date}},"author":"{{Author}}","id":"{{id}}"}""";

    /// <summary>
    /// "-L" and the first 18 of a Guid's 32 hex digits, 20 characters in all.
    /// </summary>
    public static string NewId() => "-L" + Guid.NewGuid().ToString("N")[..18];

    /// <summary>The record with one field replaced, as a test that breaks one rule needs it.</summary>
    public static string With(string gameJson, string field, JsonNode? value)
    {
        var node = JsonNode.Parse(gameJson)!.AsObject();
        // An existing field keeps its place and a new one goes to the end. A null value writes a
        // JSON null and does not remove the field. A node that already has a parent cannot be
        // assigned.
        node[field] = value;
        return node.ToJsonString();
    }

    public static string WithMap(string gameJson, string field, JsonNode? value)
    {
        var node = JsonNode.Parse(gameJson)!.AsObject();
        // The record must already have a map object; the field is set inside it by the same rules
        // as in With.
        node["map"]![field] = value;
        return node.ToJsonString();
    }

    /// <summary>Plants a published game directly with any counters, as an operator-side fixture would.</summary>
    public static async Task PublishAsync(Session user, string id, int likes = 0, double date = 1.7e12)
    {
        // Both the level and its likes go through ordinary requests, so the server's rules apply
        // to them. Likes rise by one per request: likes = 3 sends 1, 2 and 3.
        await user.PutAsync("games/" + id, Game(id, date: date));
        for (var i = 0; i < likes; i++)
            await user.PutAsync($"games/{id}/likes", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>The verified-play endpoints, as a client calls them.</summary>
public static class PlayCalls
{
    public static async Task<(HttpStatusCode Status, JsonNode? Body)> PostAsync(Session who, string path, string json)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
        using var response = await who.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return (response.StatusCode, JsonNode.Parse(text));
    }

    /// <summary>POST /play/publish of a level record (any author: the server names the publisher) with its moves (none when null).</summary>
    public static Task<(HttpStatusCode Status, JsonNode? Body)> PublishAsync(Session who, string level, string? moves = Levels.LineWin) =>
        PostAsync(who, "/play/publish", moves is null ? $$"""{"level":{{level}}}""" : $$"""{"level":{{level}},"moves":"{{moves}}"}""");

    /// <summary>POST /play/win: <paramref name="level"/> as JSON (a quoted id, or a built-in level's number).</summary>
    public static Task<(HttpStatusCode Status, JsonNode? Body)> WinAsync(Session who, string level, string moves = Levels.LineWin) =>
        PostAsync(who, "/play/win", $$"""{"level":{{level}},"moves":"{{moves}}"}""");

    /// <summary>A line level published by <paramref name="author"/> through /play/publish; its id.</summary>
    public static async Task<string> PublishedAsync(Session author)
    {
        var id = Levels.NewId();
        var (status, body) = await PublishAsync(author, Levels.Game(id, Levels.LineMap));
        Assert.True(status == HttpStatusCode.OK, body?.ToJsonString());
        return id;
    }
}

public static class Plant
{
    /// <summary>A player record holding verified wins of the levels (planted: most fixture levels have no solution).</summary>
    public static Task WonAsync(TestServer server, string player, params string[] ids) =>
        RecordsAsync(server, "players", [(player, new JsonObject
        {
            ["played"] = new JsonArray(),
            ["won"] = new JsonArray([.. ids.Select(i => (JsonNode)i)]),
            ["likes"] = new JsonArray(),
            ["dislikes"] = new JsonArray(),
            ["power"] = 10 + ids.Length,
            ["ach"] = 1,
        }.ToJsonString())]);

    /// <summary>Writes records straight into the server's database, bypassing the rules, for fixtures with given counters.</summary>
    public static async Task RecordsAsync(TestServer server, string collection, IEnumerable<(string Key, string Json)> records)
    {
        if (server.Postgres is { } postgres)
        {
            // A second store on the same database, with its own ChangeHub, the default record
            // limits and the system clock, not those of the running server.
            using var store = await Quaddle.Server.Postgres.PostgresStore.OpenAsync(postgres, new Quaddle.Server.Tree.ChangeHub(),
                Quaddle.Server.Rules.RecordLimits.Default, TimeProvider.System);
            foreach (var (key, json) in records)
                await store.SetRecordAsync(collection, key, Quaddle.Server.Tree.JsonValues.ParseStored(json));
            return;
        }
        // Opens the file in the server's folder beside the server itself. All records are written
        // in one callback and share its transaction.
        using var db = Quaddle.Server.Tree.Database.Open(server.Folder.Path);
        await db.WriteAsync((c, tx) =>
        {
            foreach (var (key, json) in records)
                Quaddle.Server.Tree.TreeStore.WriteRecord(c, tx, collection, key, Quaddle.Server.Tree.JsonValues.ParseStored(json));
            return 0;
        });
    }
}

public static class Snapshot
{
    /// <summary>Every row of the tree, to show a refused request changed nothing.</summary>
    public static string Of(TestServer server)
    {
        if (server.Postgres is { } postgres)
        {
            using var c = new Npgsql.NpgsqlConnection(postgres);
            c.Open();
            // Skips rows whose json is null, which GetString could not read. The fixed order makes
            // equal contents give equal text.
            using var read = new Npgsql.NpgsqlCommand("SELECT collection, key, json FROM records WHERE json IS NOT NULL ORDER BY collection, key", c);
            using var rows = read.ExecuteReader();
            var text = new System.Text.StringBuilder();
            while (rows.Read())
                text.Append(rows.GetString(0)).Append('/').Append(rows.GetString(1)).Append('=').Append(rows.GetString(2)).Append('\n');
            return text.ToString();
        }
        // One line per row, as collection/key=json, the same form as above. Compare snapshots of
        // the same server only, since sorting may differ between the two databases.
        using var db = Quaddle.Server.Tree.Database.Open(server.Folder.Path);
        return db.Read(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT collection, key, json FROM records ORDER BY collection, key";
            using var r = cmd.ExecuteReader();
            var rows = new System.Text.StringBuilder();
            while (r.Read())
                rows.Append(r.GetString(0)).Append('/').Append(r.GetString(1)).Append('=').Append(r.GetString(2)).Append('\n');
            return rows.ToString();
        });
    }
}
