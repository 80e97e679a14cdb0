using Microsoft.Data.Sqlite;

namespace Quaddle.Server.Tree;

/// <summary>Tables: one row per record of the tree, plus the sign-in tables.</summary>
internal static class Schema
{
    /// <summary>Fields of a record that ordered queries can use an index for; each has a generated column "o_" + name.</summary>
    public static readonly IReadOnlyList<string> IndexedFields = ["likes", "dislikes", "played", "won", "date"];

    public static void Create(SqliteConnection connection)
    {
        var columns = string.Join("", IndexedFields.Select(f => $",\n o_{f} GENERATED ALWAYS AS (json_extract(json, '$.{f}')) VIRTUAL"));
        var indexes = string.Join("", IndexedFields.Select(f => $"\nCREATE INDEX IF NOT EXISTS records_by_{f} ON records(collection, o_{f}, key);"));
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
             created_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS refresh_tokens(
             token_hash BLOB PRIMARY KEY,
             user_id TEXT NOT NULL,
             expires_ms INTEGER NOT NULL);
            """);
    }
}
