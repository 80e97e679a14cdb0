using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Quaddle.Server.Hosting;
using Quaddle.Server.Tests.Support;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Tests;

/// <summary>The columns the ordered queries use hold, for every game, the fields of its stored text.</summary>
public sealed class IndexedFieldTests
{
    private static readonly string[] Fields = ["likes", "dislikes", "played", "won", "date"];

    /// <summary>Rows whose columns differ from their text's fields (for a game) or are not empty (for any other record).</summary>
    private static List<string> Mismatched(string folder)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, Database.FileName), Pooling = false }.ToString());
        c.Open();
        using var query = c.CreateCommand();
        var differs = string.Join(" OR ", Fields.Select(f => $"o_{f} IS NOT (CASE WHEN collection = 'games' THEN json_extract(json, '$.{f}') END)"));
        query.CommandText = $"SELECT collection || '/' || key FROM records WHERE {differs}";
        using var reader = query.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
            rows.Add(reader.GetString(0));
        return rows;
    }

    private static List<string> TopKeys(Database db, string field, int count) =>
        JsonNode.Parse(db.Read(c => TreeStore.ReadOrdered(c, "games", field, count)))!.AsObject().Select(p => p.Key).ToList();

    [Fact]
    public async Task Every_kind_of_write_keeps_a_games_columns_equal_to_its_text()
    {
        // counters raised many times by one player: counting once per player is not what this is about
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with { CountOncePerPlayer = false }, sqlite: true);
        var user = await server.Sessions.UserAsync();
        var device = await server.Sessions.DeviceAsync();
        var (a, b) = (Levels.NewId(), Levels.NewId());
        await Levels.PublishAsync(user, a, likes: 3, date: 1.7e12);
        await Levels.PublishAsync(user, b, likes: 1, date: 1.6e12);
        // a counter set on the tree (PATCH of the record) and on the text (PUT of the field), a player's record
        using (var patch = await user.SendAsync(HttpMethod.Patch, "games/" + b, """{"played":1}"""))
            Assert.True(patch.IsSuccessStatusCode);
        await user.PutAsync($"games/{b}/won", "1");
        await device.PutAsync("players/" + device.Id, """{"likes":5,"progress":1}""");
        // a game planted by an operator with counters missing and a decimal date
        await Plant.RecordsAsync(server, "games", [("-Lplanted", Levels.With(Levels.With(Levels.Game("-Lplanted", date: 1.5e12 + 0.5), "likes", null), "won", 7))]);

        Assert.Empty(Mismatched(server.Folder.Path));
        using var db = Database.Open(server.Folder.Path);
        Assert.Equal(["-Lplanted", b, a], TopKeys(db, "likes", 3));
        Assert.Equal([a, b, "-Lplanted"], TopKeys(db, "won", 3));
        Assert.Equal(["-Lplanted", b, a], TopKeys(db, "date", 3));
    }

    [Fact]
    public async Task A_file_whose_columns_were_generated_gets_plain_ones_and_orders_as_before_also_when_repaired()
    {
        using var folder = new TempFolder();
        // the table as files were made before: the fields as generated columns, with their indexes
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder.Path, Database.FileName), Pooling = false }.ToString()))
        {
            c.Open();
            using var create = c.CreateCommand();
            create.CommandText = "CREATE TABLE records(collection TEXT NOT NULL, key TEXT NOT NULL, json TEXT NOT NULL"
                + string.Concat(Fields.Select(f => $", o_{f} GENERATED ALWAYS AS (json_extract(json, '$.{f}')) VIRTUAL"))
                + ", PRIMARY KEY(collection, key));"
                + string.Concat(Fields.Select(f => $"CREATE INDEX games_by_{f} ON records(collection, o_{f}, key) WHERE collection = 'games';"));
            create.ExecuteNonQuery();
            for (var i = 0; i < 5; i++)
            {
                using var insert = c.CreateCommand();
                insert.CommandText = "INSERT INTO records(collection, key, json) VALUES($c, $k, $j)";
                insert.Parameters.AddWithValue("$c", i == 4 ? "players" : "games");
                insert.Parameters.AddWithValue("$k", "k" + i);
                insert.Parameters.AddWithValue("$j", Levels.With(Levels.Game("k" + i), "likes", i * 7 % 5));
                insert.ExecuteNonQuery();
            }
        }

        using (var db = Database.Open(folder.Path))
        {
            // likes 0, 2, 4, 1 for k0..k3
            Assert.Equal(["k0", "k3", "k1", "k2"], TopKeys(db, "likes", 10));
            var generated = db.Read(c =>
            {
                using var info = c.CreateCommand();
                info.CommandText = "SELECT count(*) FROM pragma_table_xinfo('records') WHERE hidden <> 0";
                return (long)info.ExecuteScalar()!;
            });
            Assert.Equal(0, generated);
        }
        Assert.Empty(Mismatched(folder.Path));

        StoreRepair.Run(folder.Path);
        Assert.Empty(Mismatched(folder.Path));
        using (var repaired = Database.Open(folder.Path))
            Assert.Equal(["k0", "k3", "k1", "k2"], TopKeys(repaired, "likes", 10));
    }
}
