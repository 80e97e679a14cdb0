using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Quaddle.Server.Tree;

/// <summary>Reads and writes records (collection + key → JSON) on a given connection.</summary>
public static class TreeStore
{
    internal const string ReadRecordSql = "SELECT json FROM records WHERE collection = $c AND key = $k";
    internal const string DeleteRecordSql = "DELETE FROM records WHERE collection = $c AND key = $k";
    internal const string UpsertRecordSql = "INSERT INTO records(collection, key, json) VALUES($c, $k, $j) "
        + "ON CONFLICT(collection, key) DO UPDATE SET json = excluded.json";

    public static JsonNode? ReadRecord(SqliteConnection c, string collection, string key)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = ReadRecordSql;
        cmd.Parameters.AddWithValue("$c", collection);
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() is string json ? JsonValues.ParseStored(json) : null;
    }

    /// <summary>The whole collection as one object, keys ascending.</summary>
    public static JsonObject? ReadCollection(SqliteConnection c, string collection)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, json FROM records WHERE collection = $c ORDER BY key";
        cmd.Parameters.AddWithValue("$c", collection);
        return Collect(cmd, reverse: false);
    }

    /// <summary>The value at any path of depth 1 or more.</summary>
    public static JsonNode? ReadValue(SqliteConnection c, DbPath path)
    {
        if (path.Depth == 1)
            return ReadCollection(c, path.Collection!);
        return JsonValues.At(ReadRecord(c, path.Collection!, path.Key!), path.Inner);
    }

    /// <summary>
    /// Children of a collection ascending by a field of theirs (missing values first), ties by key;
    /// with a limit, only the last <paramref name="limitToLast"/> of that order.
    /// </summary>
    public static JsonObject ReadOrdered(SqliteConnection c, string collection, string field, int? limitToLast)
    {
        using var cmd = c.CreateCommand();
        string orderBy;
        if (field == "$key")
            orderBy = "key";
        else if (Schema.IndexedFields.Contains(field))
            orderBy = $"o_{field}"; // a fixed column name from the list above, never client text
        else
        {
            orderBy = "json_extract(json, $path)";
            cmd.Parameters.AddWithValue("$path", "$.\"" + field + "\"");
        }
        var direction = limitToLast is null ? "ASC" : "DESC";
        var tieBreak = field == "$key" ? "" : $", key {direction}";
        cmd.CommandText = $"SELECT key, json FROM records WHERE collection = $c ORDER BY {orderBy} {direction}{tieBreak}"
            + (limitToLast is null ? "" : " LIMIT $n");
        cmd.Parameters.AddWithValue("$c", collection);
        if (limitToLast is { } n)
            cmd.Parameters.AddWithValue("$n", n);
        return Collect(cmd, reverse: limitToLast is not null) ?? new JsonObject();
    }

    private static JsonObject? Collect(SqliteCommand cmd, bool reverse)
    {
        var rows = new List<(string Key, string Json)>();
        using (var reader = cmd.ExecuteReader())
            while (reader.Read())
                rows.Add((reader.GetString(0), reader.GetString(1)));
        if (rows.Count == 0)
            return null;
        if (reverse)
            rows.Reverse();
        var result = new JsonObject();
        foreach (var (key, json) in rows)
            result[key] = JsonValues.ParseStored(json);
        return result;
    }

    /// <summary>Stores a record, or removes it when <paramref name="value"/> is null.</summary>
    public static void WriteRecord(SqliteConnection c, SqliteTransaction tx, string collection, string key, JsonNode? value)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.Parameters.AddWithValue("$c", collection);
        cmd.Parameters.AddWithValue("$k", key);
        if (value is null)
            cmd.CommandText = DeleteRecordSql;
        else
        {
            cmd.CommandText = UpsertRecordSql;
            cmd.Parameters.AddWithValue("$j", JsonValues.Text(value));
        }
        cmd.ExecuteNonQuery();
    }

    public static IEnumerable<(string Key, string Json)> List(SqliteConnection c, string collection)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, json FROM records WHERE collection = $c ORDER BY key";
        cmd.Parameters.AddWithValue("$c", collection);
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            yield return (reader.GetString(0), reader.GetString(1));
    }
}
