/*
 * Copies the records first, then the sign-in tables, then the signing key, over one PostgreSQL
 * connection. RunAsync drives it: ReadAllRecords and ReadAll load a SQLite table whole into
 * memory, RunAsync inserts its rows one by one, and CheckAsync then counts them and adds to the
 * list that RunAsync returns. An exception before the commit disposes the transaction uncommitted,
 * which rolls back the rows inserted so far.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quaddle.Server.Auth;
using Quaddle.Server.Rules;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Postgres;

/// <summary>
/// Copies a data folder (its SQLite database, and its signing key so that tokens already out stay valid) into a
/// PostgreSQL store that holds nothing yet, in one transaction, and checks that every table has as many rows there
/// as in the file before it commits.
/// </summary>
internal static class PostgresMigration
{
    /// <summary>
    /// Each column list serves both the SQLite SELECT and the PostgreSQL INSERT, and values are
    /// matched by position, so a name must exist in both databases. The list is split on commas to
    /// count parameters, so only plain column names fit here.
    /// </summary>
    private static readonly (string Table, string Columns)[] SignInTables =
    [
        ("devices", "device_id, secret_hash, created_ms"),
        ("accounts", "name, password_hash, user_id, display_name, created_ms, display_key, failed_logins, wait_until_ms, display_skeleton, folded_skeleton"),
        ("refresh_tokens", "token_hash, user_id, expires_ms"),
    ];

    public static async Task<List<(string Table, long Count)>> RunAsync(string dataDir, string postgres)
    {
        if (!File.Exists(Path.Combine(dataDir, Database.FileName)))
            throw new InvalidOperationException($"no {Database.FileName} in {dataDir}");
        using var file = Database.Open(dataDir); // brings an older file's tables up to date first
        using var store = await PostgresStore.OpenAsync(postgres, new ChangeHub(), RecordLimits.Default, TimeProvider.System).ConfigureAwait(false);
        await using var c = await store.Data.OpenConnectionAsync().ConfigureAwait(false);
        // Rows whose json is null count too, so a store holding nothing but those is refused as
        // well. Adding count(*) values gives a bigint, hence the cast to long.
        await using (var any = new NpgsqlCommand("SELECT (SELECT count(*) FROM records) + (SELECT count(*) FROM accounts) + (SELECT count(*) FROM devices)", c))
            if ((long)(await any.ExecuteScalarAsync().ConfigureAwait(false))! != 0)
                throw new InvalidOperationException("the PostgreSQL store already holds records or sign-ins; migrate only into an empty one");
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        var counts = new List<(string, long)>();

        var columns = string.Join(", ", PostgresSchema.IndexedFields.Select(f => "o_" + f));
        // $1 to $3 are collection, key and json, so the first indexed field is $4. The numbers
        // travel as text and are cast by the server, which keeps their digits as written in the
        // JSON.
        var values = string.Join(", ", PostgresSchema.IndexedFields.Select((_, i) => $"${i + 4}::numeric"));
        long copied = 0;
        // The search columns are not set here: their s_version stays null, which is how
        // PostgresSearch.FillAsync finds these rows at a later start.
        await using (var insert = new NpgsqlCommand($"INSERT INTO records(collection, key, json, version, {columns}) VALUES($1, $2, $3, 1, {values})", c, tx))
        {
            // The type is given up front because the statement is prepared before any value is
            // known, and a null value would not reveal one.
            for (var i = 0; i < 3 + PostgresSchema.IndexedFields.Count; i++)
                insert.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
            await insert.PrepareAsync().ConfigureAwait(false);
            foreach (var (collection, key, json) in file.Read(ReadAllRecords))
            {
                var record = JsonValues.ParseStored(json) as JsonObject;
                insert.Parameters[0].Value = collection;
                insert.Parameters[1].Value = key;
                insert.Parameters[2].Value = json;
                // Parameters count from 0 here but from 1 in the SQL: field 0 is Parameters[3],
                // which is $4. A missing or non-number field, or a record that is not a JSON
                // object, gives null.
                for (var f = 0; f < PostgresSchema.IndexedFields.Count; f++)
                    insert.Parameters[3 + f].Value = record?[PostgresSchema.IndexedFields[f]] is JsonValue v && v.GetValueKind() == JsonValueKind.Number
                        ? v.ToJsonString()
                        : DBNull.Value;
                await insert.ExecuteNonQueryAsync().ConfigureAwait(false);
                copied++;
            }
        }
        await CheckAsync(c, tx, "records", "WHERE json IS NOT NULL", copied, counts).ConfigureAwait(false);

        foreach (var (table, names) in SignInTables)
        {
            var rows = file.Read(r => ReadAll(r, table, names));
            // Three names, as for devices, give width 3 and VALUES($1, $2, $3).
            var width = names.Split(',').Length;
            await using var insert = new NpgsqlCommand(
                $"INSERT INTO {table}({names}) VALUES({string.Join(", ", Enumerable.Range(1, width).Select(i => "$" + i))})", c, tx);
            foreach (var row in rows)
            {
                // Fresh parameters for each row let the type follow the value: SQLite hands
                // integers over as long and blobs as byte[]. PostgreSQL narrows the long for the
                // integer column failed_logins on assignment.
                insert.Parameters.Clear();
                foreach (var value in row)
                    insert.Parameters.Add(new NpgsqlParameter { Value = value });
                await insert.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
            await CheckAsync(c, tx, table, "", rows.Count, counts).ConfigureAwait(false);
        }

        var keyFile = Path.Combine(dataDir, SigningKey.FileName);
        if (File.Exists(keyFile))
        {
            // The emptiness test does not look at shared_settings, so a signing key may already be
            // there; the folder's key replaces it.
            await using var key = new NpgsqlCommand("INSERT INTO shared_settings(name, value) VALUES('signing_key', $1) ON CONFLICT (name) DO UPDATE SET value = excluded.value", c, tx);
            key.Parameters.Add(new NpgsqlParameter { Value = File.ReadAllText(keyFile).Trim() });
            await key.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        await tx.CommitAsync().ConfigureAwait(false);
        return counts;
    }

    private static List<(string Collection, string Key, string Json)> ReadAllRecords(SqliteConnection c)
    {
        using var read = c.CreateCommand();
        read.CommandText = "SELECT collection, key, json FROM records ORDER BY collection, key";
        using var r = read.ExecuteReader();
        var rows = new List<(string, string, string)>();
        while (r.Read())
            rows.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
        return rows;
    }

    private static List<object[]> ReadAll(SqliteConnection c, string table, string names)
    {
        using var read = c.CreateCommand();
        read.CommandText = $"SELECT {names} FROM {table}"; // fixed table and column names, never input
        using var r = read.ExecuteReader();
        var rows = new List<object[]>();
        while (r.Read())
        {
            var row = new object[r.FieldCount];
            // A NULL arrives as DBNull.Value, which can go into an insert parameter unchanged.
            r.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// Counts inside the open transaction, so it sees the rows just inserted. With 120 expected and
    /// 119 found it throws, and the commit is never reached; only a matching table is added to
    /// counts.
    /// </summary>
    private static async Task CheckAsync(NpgsqlConnection c, NpgsqlTransaction tx, string table, string where, long expected, List<(string, long)> counts)
    {
        await using var count = new NpgsqlCommand($"SELECT count(*) FROM {table} {where}", c, tx);
        var have = (long)(await count.ExecuteScalarAsync().ConfigureAwait(false))!;
        if (have != expected)
            throw new InvalidOperationException($"{table}: {expected} rows in the file but {have} in PostgreSQL; nothing was kept");
        counts.Add((table, have));
    }
}
