using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Quaddle.Server.Tree;

/// <summary>
/// Reads and writes records (collection + key → JSON text) on a given connection. Reads answer with the stored text,
/// spliced together for a collection or an ordered query; nothing is parsed for them.
/// </summary>
public static class TreeStore
{
    internal const string ReadRecordSql = "SELECT json FROM records WHERE collection = $c AND key = $k";
    internal const string DeleteRecordSql = "DELETE FROM records WHERE collection = $c AND key = $k";
    internal const string UpsertRecordSql = "INSERT INTO records(collection, key, json) VALUES($c, $k, $j) "
        + "ON CONFLICT(collection, key) DO UPDATE SET json = excluded.json";
    private const string UpdateRecordSql = "UPDATE records SET json = $j WHERE collection = $c AND key = $k";
    private const string ReadCollectionSql = "SELECT key, json FROM records WHERE collection = $c ORDER BY key";

    /// <summary>A record as a tree, inside or outside the connection's open transaction (for operators and tests).</summary>
    public static JsonNode? ReadRecord(SqliteConnection c, string collection, string key)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = ReadRecordSql;
        cmd.Parameters.AddWithValue("$c", collection);
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() is string json ? JsonValues.ParseStored(json) : null;
    }

    /// <summary>A record's stored text, or null when there is none.</summary>
    public static string? ReadRecordText(SqliteConnection c, SqliteTransaction? tx, string collection, string key) =>
        Prepared.Command(c, tx, ReadRecordSql, ("$c", collection), ("$k", key)).ExecuteScalar() as string;

    /// <summary>A record's stored text in UTF-8 ("null" when there is none), read outside any transaction.</summary>
    internal static PooledBuffer ReadRecordUtf8(SqliteConnection c, string collection, string key)
    {
        var read = RawStatement.On(c, ReadRecordSql).Bind("$c", collection).Bind("$k", key);
        try
        {
            if (!read.Step())
                return PooledBuffer.Utf8Of("null");
            var json = read.Bytes(0);
            var buffer = new PooledBuffer(json.Length);
            buffer.Write(json);
            return buffer;
        }
        finally
        {
            read.Reset();
        }
    }

    /// <summary>The whole collection as one object, keys ascending; "null" when it is empty.</summary>
    public static string ReadCollectionText(SqliteConnection c, string collection)
    {
        var rows = Rows(Prepared.Command(c, null, ReadCollectionSql, ("$c", collection)));
        return rows.Count == 0 ? "null" : Encoding.UTF8.GetString(StoredJson.Object(rows));
    }

    /// <summary>The text of the value at any path of depth 1 or more ("null" when there is none).</summary>
    public static string ReadValueText(SqliteConnection c, DbPath path)
    {
        if (path.Depth == 1)
            return ReadCollectionText(c, path.Collection!);
        return StoredJson.TextAt(ReadRecordText(c, null, path.Collection!, path.Key!), path.Inner);
    }

    /// <summary>
    /// Children of a collection ascending by a field of theirs (missing values first), ties by key;
    /// with a limit, only the last <paramref name="limitToLast"/> of that order. The answer is UTF-8 JSON.
    /// </summary>
    public static byte[] ReadOrdered(SqliteConnection c, string collection, string field, int? limitToLast)
    {
        var (filter, orderBy) = OrderTerms(collection, field);
        var direction = limitToLast is null ? "ASC" : "DESC";
        var tieBreak = field == "$key" ? "" : $", key {direction}";
        var sql = $"SELECT key, json FROM records WHERE {filter} ORDER BY {orderBy} {direction}{tieBreak}" + (limitToLast is null ? "" : " LIMIT $n");
        var command = Prepared.Command(c, null, sql, ("$c", collection));
        if (orderBy.StartsWith("json_extract", StringComparison.Ordinal))
            Prepared.Command(c, null, sql, ("$path", "$.\"" + field + "\""));
        if (limitToLast is { } n)
            Prepared.Command(c, null, sql, ("$n", n));
        var rows = Rows(command);
        if (limitToLast is not null)
            rows.Reverse();
        return StoredJson.Object(rows);
    }

    /// <summary>
    /// The last <paramref name="limitToLast"/> children of a collection in the order of <see cref="ReadOrdered"/>,
    /// written to <paramref name="output"/> as they are read: the stored texts are spliced in, nothing is parsed, and
    /// memory stays at one chunk whatever the records' sizes. The order is fixed first (row ids only, newest last),
    /// then the rows are read in it, all in one read transaction so that the answer is one moment of the tree.
    /// Nothing reaches the client before the order is known and the first megabyte is read, so a failing read of
    /// an answer up to that size is still answered with an error (and one of that size is sent with its length).
    /// </summary>
    public static async Task WriteOrderedAsync(SqliteConnection c, string collection, string field, int limitToLast, PipeWriter output,
        Action<long>? wholeLength, CancellationToken cancel, Action<byte[]>? whole = null)
    {
        using var tx = c.BeginTransaction(deferred: true);
        var (filter, orderBy) = OrderTerms(collection, field);
        var descending = $" ORDER BY {orderBy} DESC" + (field == "$key" ? "" : ", key DESC") + " LIMIT $n";
        // rows are read as the bytes SQLite holds, into pooled buffers: an answer makes no string per record
        if (limitToLast <= SmallAnswer)
        {
            // a short answer (a top 50) is read in one statement, its rows kept (newest first) until they are all in
            using var rows = new StagedRows(limitToLast);
            var query = Query($"SELECT key, json FROM records WHERE {filter}{descending}");
            try
            {
                while (query.Step())
                    rows.Add(query.Bytes(0), query.Bytes(1));
            }
            finally
            {
                query.Reset();
            }
            using var small = new OrderedAnswerWriter(output, rows.Bytes + 64, cancel);
            for (var i = rows.Count - 1; i >= 0; i--)
                await rows.AddTo(small, i).ConfigureAwait(false);
            await small.FinishAsync(wholeLength, whole, OrderedAnswerCache.MaxAnswerBytes).ConfigureAwait(false);
            tx.Commit();
            return;
        }

        // a long one by row ids, so that only ids are held
        var ids = new List<long>();
        var idQuery = Query($"SELECT rowid FROM records WHERE {filter}{descending}");
        try
        {
            while (idQuery.Step())
                ids.Add(idQuery.Int64(0));
        }
        finally
        {
            idQuery.Reset();
        }
        using var answer = new OrderedAnswerWriter(output, ids.Count * 2048 + 64, cancel);
        var row = RawStatement.On(c, ReadRowSql);
        for (var i = ids.Count - 1; i >= 0; i--)
            await AddRow(row, ids[i], answer).ConfigureAwait(false);
        await answer.FinishAsync(wholeLength).ConfigureAwait(false);
        tx.Commit();

        RawStatement Query(string sql)
        {
            var statement = RawStatement.On(c, sql).Bind("$c", collection).Bind("$n", limitToLast);
            if (orderBy.StartsWith("json_extract", StringComparison.Ordinal))
                statement.Bind("$path", "$.\"" + field + "\"");
            return statement;
        }
    }

    /// <summary>Adds the row <paramref name="id"/> (gone since its id was read: nothing), copied while the row is current.</summary>
    private static Task AddRow(RawStatement row, long id, OrderedAnswerWriter answer)
    {
        try
        {
            return row.Bind("$r", id).Step() ? answer.AddAsync(row.Bytes(0), row.Bytes(1)) : Task.CompletedTask;
        }
        finally
        {
            row.Reset();
        }
    }

    /// <summary>Longest answer read in one statement: its rows are held at once (at most this many records' texts).</summary>
    private const int SmallAnswer = 100;

    private const string ReadRowSql = "SELECT key, json FROM records WHERE rowid = $r";

    /// <summary>
    /// What an ordered query selects and sorts by: the key, an indexed field's column (for the games, whose partial
    /// indexes the planner takes only when the filter is written as they are), or the field taken from the text.
    /// </summary>
    private static (string Filter, string OrderBy) OrderTerms(string collection, string field)
    {
        if (field == "$key")
            return ("collection = $c", "key");
        if (Schema.IndexedFields.Contains(field) && collection == Schema.IndexedCollection)
            return (Schema.IndexedFilter, $"o_{field}"); // a fixed column name from the list, never client text
        return ("collection = $c", "json_extract(json, $path)");
    }

    private static List<(string Key, string Json)> Rows(SqliteCommand command)
    {
        var rows = new List<(string Key, string Json)>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
            rows.Add((reader.GetString(0), reader.GetString(1)));
        return rows;
    }

    /// <summary>Stores a record, or removes it when <paramref name="value"/> is null.</summary>
    public static void WriteRecord(SqliteConnection c, SqliteTransaction tx, string collection, string key, JsonNode? value) =>
        WriteRecordText(c, tx, collection, key, value is null ? null : JsonValues.Text(value));

    /// <summary>
    /// Stores a record's text (as <see cref="JsonValues.Text"/> writes it), or removes the record when it is null.
    /// A game's indexed columns are written with it; <paramref name="onlyField"/>, when the caller knows that of all
    /// the indexed fields only that one can differ from the stored record's, limits that to its one column and index.
    /// <paramref name="exists"/>: the caller has just read the record, so it is updated rather than tried as a new row.
    /// </summary>
    public static void WriteRecordText(SqliteConnection c, SqliteTransaction tx, string collection, string key, string? json, string? onlyField = null,
        bool exists = false)
    {
        // search: the levels' index changes with every record it is made from, in the same transaction
        SearchIndex.Changed(c, tx, collection, key, json, onlyField);
        if (json is null)
        {
            Prepared.Command(c, tx, DeleteRecordSql, ("$c", collection), ("$k", key)).ExecuteNonQuery();
            return;
        }
        if (collection != Schema.IndexedCollection)
        {
            if (!exists || Prepared.Command(c, tx, UpdateRecordSql, ("$c", collection), ("$k", key), ("$j", json)).ExecuteNonQuery() != 1)
                Prepared.Command(c, tx, UpsertRecordSql, ("$c", collection), ("$k", key), ("$j", json)).ExecuteNonQuery();
            return;
        }
        if (onlyField is not null && Schema.IndexedFields.Contains(onlyField)
            && Prepared.Command(c, tx, UpdateGameFieldSql[onlyField], ("$c", collection), ("$k", key), ("$j", json)).ExecuteNonQuery() == 1)
            return;
        Prepared.Command(c, tx, UpsertGameSql, ("$c", collection), ("$k", key), ("$j", json)).ExecuteNonQuery();
    }

    private static readonly string UpsertGameSql =
        $"INSERT INTO records(collection, key, json{string.Concat(Schema.IndexedFields.Select(f => ", o_" + f))}) "
        + $"VALUES($c, $k, $j{string.Concat(Schema.IndexedFields.Select(f => ", " + Schema.FieldOf("$j", f)))}) "
        + $"ON CONFLICT(collection, key) DO UPDATE SET json = excluded.json{string.Concat(Schema.IndexedFields.Select(f => $", o_{f} = excluded.o_{f}"))}";

    // a fixed column name from the list, never client text
    private static readonly Dictionary<string, string> UpdateGameFieldSql = Schema.IndexedFields.ToDictionary(f => f,
        f => $"UPDATE records SET json = $j, o_{f} = {Schema.FieldOf("$j", f)} WHERE collection = $c AND key = $k");

    public static IEnumerable<(string Key, string Json)> List(SqliteConnection c, string collection) =>
        Rows(Prepared.Command(c, null, ReadCollectionSql, ("$c", collection)));
}
