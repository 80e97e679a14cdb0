/*
 * Runs the account endpoints of a live test server to check that a display name is refused when it
 * only looks like a taken one. The first test signs accounts up over HTTP and reads the status
 * codes. The second creates two accounts, stops the server, turns the store back into its older
 * shape with raw SQL, and starts the server on it twice to check logins, refusals and the stored
 * keys. A null Postgres connection string means the run uses SQLite, and that choice picks between
 * the two pairs of SQL helpers at the end.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quaddle.Server.Auth;
using Quaddle.Server.Tests.Support;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Tests;

/// <summary>Display names that only look like a taken one, on whichever store the run uses.</summary>
public sealed class LookAlikeNameTests
{
    private const string Password = "a long password";

    /// <summary>
    /// An empty body becomes null instead of being parsed, because JsonNode.Parse throws on empty
    /// text. The status is returned unchecked so that tests can assert refusals as well as
    /// successes.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonNode? Body)> PostAsync(HttpClient http, string url, object body)
    {
        using var response = await http.PostAsJsonAsync(url, body);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    /// <summary>
    /// The accounts made here share one password, which the second test relies on when it signs
    /// "second" in again.
    /// </summary>
    private static async Task<HttpStatusCode> SignUpAsync(TestServer server, string name, string displayName) =>
        (await PostAsync(server.Http, "/auth/accounts", new { name, password = Password, displayName })).Status;

    [Fact]
    public async Task With_Alice_taken_names_that_look_like_it_are_409_and_names_that_differ_are_not()
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal(HttpStatusCode.Created, await SignUpAsync(server, "alice", "Alice"));

        // The entries reach the same look by different routes: letters of another script,
        // compatibility forms, accents both combined and composed, and plain ASCII confusion. The
        // last entry differs from "Alice" only in case.
        var lookAlikes = new[]
        {
            "\u0410lice", // Cyrillic capital A
            "Al\u0456ce", // Ukrainian i
            "Alic\u0435", // Cyrillic e
            "\u1D00lice", // small capital A
            "AIice", // capital i for the l
            "Alice\u0301", // a combining accent
            "Alic\u00E9", // the same accent, composed
            "ALIC\u0415", // capitals with a Cyrillic E
            "\uFF21lice", // fullwidth A
            "Al\u0131ce", // dotless i
            "A\u217Cice", // the Roman numeral fifty
            "alice",
        };
        for (var i = 0; i < lookAlikes.Length; i++)
        {
            // The login name is new on each turn ("copy0", "copy1" and so on), so a 409 can only
            // come from the display name. The message check below confirms which rule refused it.
            var clash = await PostAsync(server.Http, "/auth/accounts", new { name = "copy" + i, password = Password, displayName = lookAlikes[i] });
            Assert.True(clash.Status == HttpStatusCode.Conflict, $"{lookAlikes[i]}: {(int)clash.Status} {clash.Body?.ToJsonString()}");
            Assert.Equal("another account already shows this display name", clash.Body!["error"]!.GetValue<string>());
        }

        // other names, also ones with accents of their own and look-alikes of each other
        foreach (var (name, shown) in new[] { ("alicia", "Alicia"), ("alice2", "Alice 2"), ("ali.ce", "Ali ce"), ("vietnamese", "L\u00EA Th\u1ECB H\u1ED3ng G\u1EA5m"), ("arnold", "arnold") })
            Assert.Equal(HttpStatusCode.Created, await SignUpAsync(server, name, shown));
        // This depends on "arnold" having been created in the loop above: "rn" reads like "m", so
        // whichever of the two names comes second is refused.
        Assert.Equal(HttpStatusCode.Conflict, await SignUpAsync(server, "amold", "amold"));
        // Three spaces against the one in "Ali ce", taken in the loop above: the length of a gap
        // does not make a name different.
        Assert.Equal(HttpStatusCode.Conflict, await SignUpAsync(server, "spaced", "Ali   ce"));
    }

    [Fact]
    public async Task Existing_look_alike_accounts_keep_working_after_the_upgrade_and_the_oldest_keeps_the_name()
    {
        using var folder = new TempFolder();
        string? postgres;
        await using (var before = await TestServer.StartAsync(folder: folder))
        {
            // Kept past the end of this block, because the later start must reach the same
            // database and the SQL below needs the connection string. The server is disposed
            // before the store is edited.
            postgres = before.Postgres;
            Assert.Equal(HttpStatusCode.Created, await SignUpAsync(before, "first", "Placeholder"));
            Assert.Equal(HttpStatusCode.Created, await SignUpAsync(before, "second", "Alice"));
        }
        // as the store was before display names had look-alike keys: "first", older, shows AIice (and has a password now
        // refused for new accounts), "second" shows Alice
        var weakHash = AuthStore.Hasher.HashPassword(new AuthStore.Account("", ""), "aaaaaaaa");
        // The display_key 'aiice' differs from "alice", so by that key alone both accounts can
        // stand. Setting created_ms to 1 makes "first" the older one, which decides who keeps the
        // look-alike keys.
        var older = $"UPDATE accounts SET display_name = 'AIice', display_key = 'aiice', created_ms = 1, password_hash = '{weakHash}' WHERE name = 'first'";
        // SQLite refuses to drop a column that an index still uses, so its indexes go first.
        // PostgreSQL drops such indexes together with the column.
        if (postgres is not null)
            await ExecuteAsync(postgres, older, "ALTER TABLE accounts DROP COLUMN display_skeleton, DROP COLUMN folded_skeleton", "UPDATE schema_version SET version = 1");
        else
            Execute(folder, older, "DROP INDEX accounts_by_display_skeleton", "DROP INDEX accounts_by_folded_skeleton",
                "ALTER TABLE accounts DROP COLUMN display_skeleton", "ALTER TABLE accounts DROP COLUMN folded_skeleton");

        // The first start has to upgrade the old store, and the second opens one that is already
        // upgraded. Both must give the same answers.
        for (var start = 0; start < 2; start++)
        {
            await using var after = await TestServer.StartAsync(folder: folder, postgres: postgres);
            foreach (var (name, password, shown) in new[] { ("first", "aaaaaaaa", "AIice"), ("second", Password, "Alice") })
            {
                var token = await PostAsync(after.Http, "/auth/accounts/token", new { name, password });
                Assert.Equal(HttpStatusCode.OK, token.Status);
                var user = await PostAsync(after.Http, "/auth/signin", new { accessToken = token.Body!["accessToken"]!.GetValue<string>() });
                Assert.Equal(shown, user.Body!["displayName"]!.GetValue<string>());
            }
            // The start number in the login names keeps the second round from clashing with
            // accounts of the first, so a 409 again speaks for the display name. "Bob 0" and "Bob
            // 1" differ visibly and both pass.
            Assert.Equal(HttpStatusCode.Conflict, await SignUpAsync(after, "third" + start, "Alic\u0435"));
            Assert.Equal(HttpStatusCode.Conflict, await SignUpAsync(after, "fourth" + start, "AIice"));
            Assert.Equal(HttpStatusCode.Created, await SignUpAsync(after, "fifth" + start, "Bob " + start));
        }
        // the older account holds both keys; the newer one only none that the older holds
        var held = postgres is not null
            ? await ScalarAsync(postgres, "SELECT string_agg(name, ',' ORDER BY name) FROM accounts WHERE display_skeleton IS NULL")
            : Scalar(folder, "SELECT group_concat(name, ',') FROM accounts WHERE display_skeleton IS NULL");
        // Exactly one name is expected: "first" holds the skeleton, and the "fifth" accounts got
        // theirs at sign-up. A further account without one would show up here as a comma-separated
        // list.
        Assert.Equal("second", held);
    }

    private static SqliteConnection Open(TempFolder folder)
    {
        // Without pooling, disposing the connection really closes the file, so no idle handle
        // stays on it when a server opens it next or the folder is removed.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder.Path, Database.FileName), Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// The statements run in the order given on one connection and each commits by itself, so an
    /// index can be dropped before its column.
    /// </summary>
    private static void Execute(TempFolder folder, params string[] statements)
    {
        using var c = Open(folder);
        foreach (var sql in statements)
        {
            using var command = c.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    private static object? Scalar(TempFolder folder, string sql)
    {
        using var c = Open(folder);
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static async Task ExecuteAsync(string postgres, params string[] statements)
    {
        await using var c = new NpgsqlConnection(postgres);
        await c.OpenAsync();
        foreach (var sql in statements)
        {
            await using var command = new NpgsqlCommand(sql, c);
            await command.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Gives the first column of the first row. The callers therefore fold several names into one
    /// value with an aggregate.
    /// </summary>
    private static async Task<object?> ScalarAsync(string postgres, string sql)
    {
        await using var c = new NpgsqlConnection(postgres);
        await c.OpenAsync();
        await using var command = new NpgsqlCommand(sql, c);
        return await command.ExecuteScalarAsync();
    }
}
