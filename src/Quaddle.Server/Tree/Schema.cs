using Microsoft.Data.Sqlite;

namespace Quaddle.Server.Tree;

/// <summary>Tables: one row per record of the tree, plus the sign-in tables.</summary>
internal static class Schema
{
    /// <summary>
    /// Fields of a record that ordered queries can use an index for; each has a column "o_" + name holding
    /// json_extract(json, '$.' + name) for the games (null for other records), written with the record's text.
    /// Plain columns rather than generated ones: a write names the ones it changes, so a counter going up updates
    /// its one index and evaluates no field of the text, where a generated column made every write recompute and
    /// re-index all of them.
    /// </summary>
    public static readonly IReadOnlyList<string> IndexedFields = ["likes", "dislikes", "played", "won", "date"];

    /// <summary>The one collection whose children are ordered by those fields; the indexes hold its rows only.</summary>
    public const string IndexedCollection = "games";
    public const string IndexedFilter = "collection = 'games'";

    /// <summary>The value an indexed field's column holds, taken from the text bound as <paramref name="text"/>.</summary>
    public static string FieldOf(string text, string field) => $"json_extract({text}, '$.{field}')";

    public static void Create(SqliteConnection connection)
    {
        var columns = string.Join("", IndexedFields.Select(f => $",\n o_{f}"));
        Database.Execute(connection, $"""
            CREATE TABLE IF NOT EXISTS records(
             collection TEXT NOT NULL,
             key TEXT NOT NULL,
             json TEXT NOT NULL{columns},
             PRIMARY KEY(collection, key));
            """);
        ConvertGeneratedColumns(connection);
        // partial: a write of any other record (a player's) touches none of them
        var indexes = string.Join("", IndexedFields.Select(f =>
            $"\nDROP INDEX IF EXISTS records_by_{f};\nCREATE INDEX IF NOT EXISTS games_by_{f} ON records(collection, o_{f}, key) WHERE {IndexedFilter};"));
        Database.Execute(connection, $"""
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
             wait_until_ms INTEGER NOT NULL DEFAULT 0,
             display_skeleton TEXT,
             folded_skeleton TEXT);
            CREATE TABLE IF NOT EXISTS refresh_tokens(
             token_hash BLOB PRIMARY KEY,
             user_id TEXT NOT NULL,
             expires_ms INTEGER NOT NULL);
            """);
        AddAccountColumns(connection);
        Database.Execute(connection, """
            CREATE INDEX IF NOT EXISTS accounts_by_display_key ON accounts(display_key);
            CREATE UNIQUE INDEX IF NOT EXISTS accounts_by_display_skeleton ON accounts(display_skeleton);
            CREATE UNIQUE INDEX IF NOT EXISTS accounts_by_folded_skeleton ON accounts(folded_skeleton);
            """);
        FillDisplayKeys(connection);
        FillLookAlikeKeys(connection);
        SearchIndex.Create(connection);
    }

    /// <summary>
    /// Files made when the indexed fields were generated columns get plain ones, filled from the games' texts,
    /// in one transaction (a file left half way would order by empty columns).
    /// </summary>
    private static void ConvertGeneratedColumns(SqliteConnection connection)
    {
        using (var info = connection.CreateCommand())
        {
            // hidden 2 and 3: a generated column (virtual, stored)
            info.CommandText = "SELECT count(*) FROM pragma_table_xinfo('records') WHERE name LIKE 'o\\_%' ESCAPE '\\' AND hidden IN (2, 3)";
            if ((long)info.ExecuteScalar()! == 0)
                return;
        }
        using var tx = connection.BeginTransaction();
        foreach (var f in IndexedFields)
        {
            Execute(connection, tx, $"DROP INDEX IF EXISTS records_by_{f}; DROP INDEX IF EXISTS games_by_{f};");
            Execute(connection, tx, $"ALTER TABLE records DROP COLUMN o_{f}; ALTER TABLE records ADD COLUMN o_{f};");
        }
        FillIndexedFields(connection, tx);
        tx.Commit();
    }

    /// <summary>Sets every game's indexed columns from its text (after rows were copied in without them).</summary>
    public static void FillIndexedFields(SqliteConnection connection, SqliteTransaction tx) =>
        Execute(connection, tx, $"UPDATE records SET {string.Join(", ", IndexedFields.Select(f => $"o_{f} = {FieldOf("json", f)}"))} WHERE {IndexedFilter}");

    private static void Execute(SqliteConnection connection, SqliteTransaction tx, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Files made before display names were kept unique (by case, then by look-alike keys) and logins counted get the columns for that.</summary>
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
        foreach (var (column, type) in new[]
                 {
                     ("display_key", "TEXT"), ("failed_logins", "INTEGER NOT NULL DEFAULT 0"), ("wait_until_ms", "INTEGER NOT NULL DEFAULT 0"),
                     ("display_skeleton", "TEXT"), ("folded_skeleton", "TEXT"),
                 })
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

    /// <summary>
    /// Accounts made before display names were compared by their look-alike keys get them, the oldest first. A key
    /// already held by an older account stays with it: the later look-alike keeps its name and its sign-in, holds no
    /// such key (NULL, which the unique index allows any number of), and is tried again at the next start.
    /// </summary>
    private static void FillLookAlikeKeys(SqliteConnection connection)
    {
        var missing = new List<(string Name, string DisplayName)>();
        using (var find = connection.CreateCommand())
        {
            find.CommandText = "SELECT name, display_name FROM accounts WHERE display_skeleton IS NULL OR folded_skeleton IS NULL ORDER BY created_ms, name";
            using var r = find.ExecuteReader();
            while (r.Read())
                missing.Add((r.GetString(0), r.GetString(1)));
        }
        if (missing.Count == 0)
            return;
        using var tx = connection.BeginTransaction();
        foreach (var (name, displayName) in missing)
        {
            var (drawn, folded) = Auth.LookAlikeKeys.Of(displayName);
            foreach (var (column, key) in new[] { ("display_skeleton", drawn), ("folded_skeleton", folded) })
            {
                using var update = connection.CreateCommand();
                update.Transaction = tx;
                update.CommandText = $"UPDATE OR IGNORE accounts SET {column} = $k WHERE name = $n AND {column} IS NULL";
                update.Parameters.AddWithValue("$k", key);
                update.Parameters.AddWithValue("$n", name);
                update.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }
}
