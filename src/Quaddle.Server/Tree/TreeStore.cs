using System.Buffers;
using System.IO.Pipelines;
using System.Text.Json;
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

    /// <summary>
    /// An ordered answer up to this size is made whole before any of it is sent (the usual case, so a failed read is
    /// still an error answer); past it, it goes out in chunks of <see cref="StreamChunkBytes"/>.
    /// </summary>
    private const int WholeAnswerBytes = 1024 * 1024;
    private const int StreamChunkBytes = 32 * 1024;

    /// <summary>
    /// The last <paramref name="limitToLast"/> children of a collection in the order of <see cref="ReadOrdered"/>,
    /// written to <paramref name="output"/> as they are read: the stored texts are spliced in, nothing is parsed, and
    /// memory stays at one chunk whatever the records' sizes. The order is fixed first (row ids only, newest last),
    /// then the rows are read in it, all in one read transaction so that the answer is one moment of the tree.
    /// Nothing reaches the client before the order is known and the first megabyte is read, so a failing read of
    /// an answer up to that size is still answered with an error (and one of that size is sent with its length).
    /// </summary>
    public static async Task WriteOrderedAsync(SqliteConnection c, string collection, string field, int limitToLast, PipeWriter output,
        Action<long>? wholeLength, CancellationToken cancel)
    {
        using var tx = c.BeginTransaction(deferred: true);
        var ids = new List<long>(Math.Min(limitToLast, 1024));
        using (var order = c.CreateCommand())
        {
            order.Transaction = tx;
            order.CommandText = $"SELECT rowid FROM records WHERE collection = $c ORDER BY {OrderTerm(order, field)} DESC"
                + (field == "$key" ? "" : ", key DESC") + " LIMIT $n";
            order.Parameters.AddWithValue("$c", collection);
            order.Parameters.AddWithValue("$n", limitToLast);
            using var reader = order.ExecuteReader();
            while (reader.Read())
                ids.Add(reader.GetInt64(0));
        }
        using var row = c.CreateCommand();
        row.Transaction = tx;
        row.CommandText = "SELECT key, json FROM records WHERE rowid = $r";
        var id = row.Parameters.Add("$r", SqliteType.Integer);
        // a chunk is made here and then handed on whole, so that what failed to be read never went out half-made
        var chunk = new ArrayBufferWriter<byte>(StreamChunkBytes * 2);
        var handedOn = false;
        // the default encoder, as the tree's own text uses for names
        using var json = new Utf8JsonWriter(chunk, new JsonWriterOptions { SkipValidation = true });
        json.WriteStartObject();
        for (var i = ids.Count - 1; i >= 0; i--)
        {
            id.Value = ids[i];
            using (var reader = row.ExecuteReader())
            {
                if (!reader.Read())
                    continue;
                json.WritePropertyName(reader.GetString(0));
                json.WriteRawValue(reader.GetString(1), skipInputValidation: true);
            }
            if (json.BytesPending + chunk.WrittenCount >= (handedOn ? StreamChunkBytes : WholeAnswerBytes))
                await HandOnAsync().ConfigureAwait(false);
        }
        json.WriteEndObject();
        json.Flush();
        if (!handedOn)
            wholeLength?.Invoke(chunk.WrittenCount);
        await HandOnAsync().ConfigureAwait(false);
        tx.Commit();

        async Task HandOnAsync()
        {
            json.Flush();
            handedOn = true;
            output.Write(chunk.WrittenSpan);
            chunk.ResetWrittenCount();
            await output.FlushAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>What an ordered query sorts by: the key, an indexed field's column, or the field taken from the text.</summary>
    private static string OrderTerm(SqliteCommand command, string field)
    {
        if (field == "$key")
            return "key";
        if (Schema.IndexedFields.Contains(field))
            return $"o_{field}"; // a fixed column name from the list, never client text
        command.Parameters.AddWithValue("$path", "$.\"" + field + "\"");
        return "json_extract(json, $path)";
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
