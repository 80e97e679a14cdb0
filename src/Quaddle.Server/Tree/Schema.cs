using Microsoft.Data.Sqlite;

namespace Quaddle.Server.Tree;

/// <summary>Tables: one row per record of the tree, plus the sign-in tables.</summary>
internal static class Schema
{
    /// <summary>Fields of a record that ordered queries can use an index for; each has a generated column "o_" + name.</summary>
    public static readonly IReadOnlyList<string> IndexedFields = ["likes", "dislikes", "played", "won", "date"];

    /// <summary>The one collection whose children are ordered by those fields; the indexes hold its rows only.</summary>
    public const string IndexedCollection = "games";
    public const string IndexedFilter = "collection = 'games'";

    public static void Create(SqliteConnection connection)
    {
        var columns = string.Join("", IndexedFields.Select(f => $",\n o_{f} GENERATED ALWAYS AS (json_extract(json, '$.{f}')) VIRTUAL"));
        // partial: a write of any other record (a player's) touches none of them and computes no field for them
        var indexes = string.Join("", IndexedFields.Select(f =>
            $"\nDROP INDEX IF EXISTS records_by_{f};\nCREATE INDEX IF NOT EXISTS games_by_{f} ON records(collection, o_{f}, key) WHERE {IndexedFilter};"));
        Database.Execute(connection, $"""
            CREATE TABLE IF NOT EXISTS records(
             collection TEXT NOT NULL,
             key TEXT NOT NULL,
             json TEXT NOT NULL{columns},
             PRIMARY KEY(collection, key));
            {indexes}
            CREATE TABLE IF NOT EXISTS devices(
             device_id TEXT PRIMARY KEY,
             secret_hash BLOB NOT NULL,
             created_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS accounts(
             name TEXT PRIMARY KEY,
             password_hash TEXT NOT NULL,
             user_id TEXT NOT NULL UNIQUE,
             display_name TEXT NOT NULL,
             created_ms INTEGER NOT NULL,
             display_key TEXT,
             failed_logins INTEGER NOT NULL DEFAULT 0,
             wait_until_ms INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS refresh_tokens(
             token_hash BLOB PRIMARY KEY,
             user_id TEXT NOT NULL,
             expires_ms INTEGER NOT NULL);
            """);
        AddAccountColumns(connection);
        Database.Execute(connection, "CREATE INDEX IF NOT EXISTS accounts_by_display_key ON accounts(display_key);");
        FillDisplayKeys(connection);
    }

    /// <summary>Files made before display names were kept unique and logins counted get the columns for that.</summary>
    private static void AddAccountColumns(SqliteConnection connection)
    {
        var have = new HashSet<string>(StringComparer.Ordinal);
        using (var info = connection.CreateCommand())
        {
            info.CommandText = "SELECT name FROM pragma_table_info('accounts')";
            using var r = info.ExecuteReader();
            while (r.Read())
                have.Add(r.GetString(0));
        }
        foreach (var (column, type) in new[] { ("display_key", "TEXT"), ("failed_logins", "INTEGER NOT NULL DEFAULT 0"), ("wait_until_ms", "INTEGER NOT NULL DEFAULT 0") })
            if (!have.Contains(column))
                Database.Execute(connection, $"ALTER TABLE accounts ADD COLUMN {column} {type}");
    }

    /// <summary>Accounts made before (or copied by a repair) get the key their display name is compared by.</summary>
    private static void FillDisplayKeys(SqliteConnection connection)
    {
        var missing = new List<(string Name, string DisplayName)>();
        using (var find = connection.CreateCommand())
        {
            find.CommandText = "SELECT name, display_name FROM accounts WHERE display_key IS NULL";
            using var r = find.ExecuteReader();
            while (r.Read())
                missing.Add((r.GetString(0), r.GetString(1)));
        }
        foreach (var (name, displayName) in missing)
        {
            using var update = connection.CreateCommand();
            update.CommandText = "UPDATE accounts SET display_key = $k WHERE name = $n";
            update.Parameters.AddWithValue("$k", Auth.AccountNames.DisplayKey(displayName));
            update.Parameters.AddWithValue("$n", name);
            update.ExecuteNonQuery();
        }
    }
}
