using System.Buffers;
using System.Data;
using System.IO.Pipelines;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using NpgsqlTypes;
using Quaddle.Server.Auth;
using Quaddle.Server.Rules;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Postgres;

/// <summary>
/// The tree in a PostgreSQL database shared by several server instances. One row per record, with a version that goes
/// up by one with every change. A write reads the row, checks the precondition and the rules against it, and stores
/// its result only if the row still has the version it read (one conditional statement); when another write got in
/// between, it starts again from that one. So an If-Match or a counter rule is always checked against the very
/// value the write replaces, whichever instance made it. Removed records keep their row (json null) so that their
/// version never goes back. After its commit every change is announced (<see cref="PostgresNotifier"/>) to every
/// instance's <see cref="PostgresChangeFeed"/>, which passes each record's versions on in order.
/// </summary>
public sealed partial class PostgresStore : ILevelStore
{
    /// <summary>Notifications carry the record when it fits well inside PostgreSQL's limit (8000 bytes); else listeners read it.</summary>
    internal const int MaxNotifiedBytes = 7000;

    private readonly NpgsqlDataSource _data;
    private readonly WriteJudge _judge;
    private readonly PostgresChangeFeed _feed;
    private readonly ILoggerFactory? _ownedLogs;
    private readonly PostgresFailures _failures;
    private readonly PostgresNotifier _notifier;

    private PostgresStore(NpgsqlDataSource data, string channel, ChangeHub hub, WriteJudge judge, TimeProvider time,
        PostgresChangeFeed feed, ILoggerFactory? ownedLogs, ILogger log)
    {
        _data = data;
        Channel = channel;
        Hub = hub;
        _judge = judge;
        _feed = feed;
        _ownedLogs = ownedLogs;
        _failures = new PostgresFailures(log, time);
        _notifier = new PostgresNotifier(data, channel, log);
        Auth = new PostgresAuthStore(data, time);
    }

    /// <summary>The notification channel: one per schema, so two deployments in one database do not hear each other.</summary>
    public string Channel { get; }
    public ChangeHub Hub { get; }
    public IAuthStore Auth { get; }

    internal NpgsqlDataSource Data => _data;

    /// <summary>
    /// Uses the writer's credit for a raised counter, or leaves the credits a player's record gains, inside the
    /// transaction that changes the record (whose row it already holds locked). Credits are rows of their own
    /// collection, read with FOR UPDATE: of two transactions on one credit, from any instances, the second waits and
    /// then sees it used.
    /// </summary>
    private static Decision SettleCredits(NpgsqlConnection c, NpgsqlTransaction tx, Principal who, string key, in WriteVerdict verdict)
    {
        JsonNode? Read(string collection, string creditKey)
        {
            using var read = new NpgsqlCommand("SELECT json FROM records WHERE collection = $1 AND key = $2 FOR UPDATE", c, tx);
            read.Parameters.Add(new NpgsqlParameter { Value = collection, NpgsqlDbType = NpgsqlDbType.Text });
            read.Parameters.Add(new NpgsqlParameter { Value = creditKey, NpgsqlDbType = NpgsqlDbType.Text });
            return read.ExecuteScalar() is string json ? JsonValues.ParseStored(json) : null;
        }

        void Write(string collection, string creditKey, JsonNode? value)
        {
            // nobody listens to credits: no notice, but the version still only goes up
            using var write = new NpgsqlCommand(
                "INSERT INTO records(collection, key, json, version) VALUES($1, $2, $3, 1) ON CONFLICT (collection, key) DO UPDATE SET json = EXCLUDED.json, version = records.version + 1", c, tx);
            write.Parameters.Add(new NpgsqlParameter { Value = collection, NpgsqlDbType = NpgsqlDbType.Text });
            write.Parameters.Add(new NpgsqlParameter { Value = creditKey, NpgsqlDbType = NpgsqlDbType.Text });
            write.Parameters.Add(new NpgsqlParameter { Value = value is null ? DBNull.Value : (object)JsonValues.Text(value), NpgsqlDbType = NpgsqlDbType.Text });
            write.ExecuteNonQuery();
        }

        return WriteJudge.SettleCredits(who, key, verdict, Read, Write);
    }

    /// <summary>
    /// The judge's reads: a record's row as read (or as the tries before have left it, under contention), parsed on
    /// first need, and other records on the write's own connection.
    /// </summary>
    private sealed class RowReads(NpgsqlConnection c, string? json) : IWriteReads
    {
        private JsonNode? _tree;
        private bool _parsed = json is null;

        public string? RecordText { get; private set; } = json;

        /// <summary>The record as a tree when it has been parsed (or is absent); else null.</summary>
        public JsonNode? KnownTree => _parsed ? _tree : null;

        public JsonNode? RecordTree()
        {
            if (!_parsed)
            {
                _tree = JsonValues.ParseStored(RecordText!);
                _parsed = true;
            }
            return _tree;
        }

        /// <summary>The record as an accepted write left it.</summary>
        public void Moved(string? text, JsonNode? tree)
        {
            RecordText = text;
            _tree = tree;
            _parsed = tree is not null || text is null;
        }

        public JsonNode? Lookup(string collection, string key)
        {
            // rare (a newly won level, a newly used code) and short: read on the write's own connection
            using var read = new NpgsqlCommand("SELECT json FROM records WHERE collection = $1 AND key = $2", c);
            read.Parameters.Add(new NpgsqlParameter { Value = collection, NpgsqlDbType = NpgsqlDbType.Text });
            read.Parameters.Add(new NpgsqlParameter { Value = key, NpgsqlDbType = NpgsqlDbType.Text });
            return read.ExecuteScalar() is string stored ? JsonValues.ParseStored(stored) : null;
        }
    }

    /// <summary>The application name of this instance's listening connection.</summary>
    internal string ListenerName { get; private init; } = "";

    /// <summary>How many times the listening connection was made (more than 1 after a loss).</summary>
    internal int ListenerConnections => _feed.Connections;

    /// <summary>The listeners' periodic check of versions, at once (it otherwise runs every few seconds).</summary>
    internal Task CheckListenersNowAsync() => _feed.CheckNowAsync();

    /// <summary>Connects, creates or migrates the tables and starts listening for changes.</summary>
    public static async Task<PostgresStore> OpenAsync(string connectionString, ChangeHub hub, RecordLimits limits, TimeProvider time,
        Action<ILoggingBuilder>? logging = null, CancellationToken cancel = default, PlayerPowerRules? power = null,
        bool countOncePerPlayer = false)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException)
        {
            // the text may hold a password: it is not repeated
            throw new InvalidOperationException("the PostgreSQL connection string is not valid (keys such as Host=...;Database=...;Username=...)");
        }
        builder.ApplicationName ??= "quaddle-server";
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 32;
        var logs = logging is null ? null : LoggerFactory.Create(logging);
        var log = logs?.CreateLogger("Quaddle.Server.Postgres") ?? (ILogger)NullLogger.Instance;
        var data = NpgsqlDataSource.Create(builder.ConnectionString);
        PostgresStore? store = null;
        try
        {
            var schema = await PostgresSchema.CreateAsync(data, cancel).ConfigureAwait(false);
            // a channel name is at most 63 bytes: a long schema name is stood in for by its hash
            var channel = Encoding.UTF8.GetByteCount(schema) <= 55
                ? "quaddle." + schema
                : "quaddle." + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(schema)))[..32].ToLowerInvariant();
            var listen = new NpgsqlConnectionStringBuilder(builder.ConnectionString)
            {
                Pooling = false,
                // told apart from other instances' in pg_stat_activity
                ApplicationName = builder.ApplicationName + " listener " + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant(),
                // a dead link is noticed within seconds even while nothing changes
                KeepAlive = 5,
            };
            var feed = new PostgresChangeFeed(listen.ConnectionString, channel, hub, (c, k, ct) => ReadRowAsync(data, c, k, ct),
                (ids, ct) => VersionsAsync(data, ids, ct), log);
            store = new PostgresStore(data, channel, hub, new WriteJudge(limits, power, countOncePerPlayer), time, feed, logs, log) { ListenerName = listen.ApplicationName };
            await feed.StartAsync(cancel).ConfigureAwait(false);
            return store;
        }
        catch when (store is not null)
        {
            store.Dispose(); // its writers and listener too, with the connections
            throw;
        }
        catch
        {
            await data.DisposeAsync().ConfigureAwait(false);
            logs?.Dispose();
            throw;
        }
    }

    /// <summary>A record's row: its stored text (null when absent or removed), its version (0 when it never existed).</summary>
    internal readonly record struct Row(string? Json, long Version)
    {
        public JsonNode? Value => Json is null ? null : JsonValues.ParseStored(Json);
    }

    internal static async Task<Row> ReadRowAsync(NpgsqlDataSource data, string collection, string key, CancellationToken cancel)
    {
        await using var c = await data.OpenConnectionAsync(cancel).ConfigureAwait(false);
        return await ReadRowAsync(c, collection, key, cancel).ConfigureAwait(false);
    }

    private static async Task<Row> ReadRowAsync(NpgsqlConnection c, string collection, string key, CancellationToken cancel = default)
    {
        await using var read = new NpgsqlCommand("SELECT json, version FROM records WHERE collection = $1 AND key = $2", c);
        read.Parameters.Add(new NpgsqlParameter { Value = collection, NpgsqlDbType = NpgsqlDbType.Text });
        read.Parameters.Add(new NpgsqlParameter { Value = key, NpgsqlDbType = NpgsqlDbType.Text });
        await using var r = await read.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await r.ReadAsync(cancel).ConfigureAwait(false))
            return new Row(null, 0);
        return new Row(r.IsDBNull(0) ? null : r.GetString(0), r.GetInt64(1));
    }

    /// <summary>The versions of the given records (those that have a row).</summary>
    private static async Task<List<(string Collection, string Key, long Version)>> VersionsAsync(NpgsqlDataSource data,
        IReadOnlyList<(string Collection, string Key)> ids, CancellationToken cancel)
    {
        await using var c = await data.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var read = new NpgsqlCommand(
            "SELECT r.collection, r.key, r.version FROM records r JOIN unnest($1::text[], $2::text[]) AS w(collection, key) ON r.collection = w.collection AND r.key = w.key", c);
        read.Parameters.Add(new NpgsqlParameter { Value = ids.Select(i => i.Collection).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        read.Parameters.Add(new NpgsqlParameter { Value = ids.Select(i => i.Key).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        var versions = new List<(string, string, long)>(ids.Count);
        await using var r = await read.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await r.ReadAsync(cancel).ConfigureAwait(false))
            versions.Add((r.GetString(0), r.GetString(1), r.GetInt64(2)));
        return versions;
    }

    public async Task<string> ReadValueTextAsync(DbPath path)
    {
        if (path.Depth == 1)
        {
            var all = await ListAsync(path.Collection!).ConfigureAwait(false);
            return all.Count == 0 ? "null" : Encoding.UTF8.GetString(StoredJson.Object(all));
        }
        var row = await ReadRowAsync(_data, path.Collection!, path.Key!, default).ConfigureAwait(false);
        return StoredJson.TextAt(row.Json, path.Inner);
    }

    public async Task WriteOrderedAsync(string collection, string field, int limitToLast, PipeWriter output, Action<long>? wholeLength, CancellationToken cancel)
    {
        // the last N in descending order inside, then ascending outside: one statement, so one moment of the tree
        string sortColumns, last, ascending;
        if (field == "$key")
            (sortColumns, last, ascending) = ("", "key DESC", "key");
        else if (PostgresSchema.IndexedFields.Contains(field))
            // a fixed column name from the list, never client text; missing values first, as in the SQLite file
            (sortColumns, last, ascending) = ($", o_{field} AS v", "v DESC NULLS LAST, key DESC", "v ASC NULLS FIRST, key");
        else
        {
            // any other field: SQLite's order of json_extract values (null, then numbers and booleans, then text)
            const string value = "(json::jsonb -> $3)";
            sortColumns = $"""
                , CASE jsonb_typeof({value}) WHEN 'number' THEN 1 WHEN 'boolean' THEN 1 WHEN 'string' THEN 2 WHEN 'object' THEN 2 WHEN 'array' THEN 2 ELSE 0 END AS r,
                CASE jsonb_typeof({value}) WHEN 'number' THEN ({value} #>> '{"{}"}')::numeric WHEN 'boolean' THEN CASE WHEN {value} = 'true'::jsonb THEN 1 ELSE 0 END END AS n,
                (CASE jsonb_typeof({value}) WHEN 'string' THEN {value} #>> '{"{}"}' WHEN 'object' THEN {value}::text WHEN 'array' THEN {value}::text END) COLLATE "C" AS t
                """;
            (last, ascending) = ("r DESC, n DESC, t DESC, key DESC", "r, n, t, key");
        }
        await using var c = await _data.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var query = new NpgsqlCommand(
            $"SELECT key, json FROM (SELECT key, json{sortColumns} FROM records WHERE collection = $1 AND json IS NOT NULL ORDER BY {last} LIMIT $2) newest ORDER BY {ascending}", c);
        query.Parameters.Add(new NpgsqlParameter { Value = collection, NpgsqlDbType = NpgsqlDbType.Text });
        query.Parameters.Add(new NpgsqlParameter { Value = limitToLast, NpgsqlDbType = NpgsqlDbType.Integer });
        if (field != "$key" && !PostgresSchema.IndexedFields.Contains(field))
            query.Parameters.Add(new NpgsqlParameter { Value = field, NpgsqlDbType = NpgsqlDbType.Text });
        await using var rows = await query.ExecuteReaderAsync(CommandBehavior.SequentialAccess, cancel).ConfigureAwait(false);
        using var answer = new OrderedAnswerWriter(output, OrderedAnswerWriter.StreamChunkBytes * 2, cancel);
        while (await rows.ReadAsync(cancel).ConfigureAwait(false))
            await answer.AddAsync(rows.GetString(0), rows.GetString(1)).ConfigureAwait(false);
        await answer.FinishAsync(wholeLength).ConfigureAwait(false);
    }

    public Task<Search.SearchPage> SearchGamesAsync(Search.GameSearch search, CancellationToken cancel) => PostgresSearch.PageAsync(_data, search, cancel);

    public async Task<WriteOutcome> WriteAsync(Principal who, WriteRequest request)
    {
        var record = request.Path.Collection + "/" + request.Path.Key;
        if (request.IfMatch is not null && IsContended(record))
            return await WriteContendedAsync(record, who, request).ConfigureAwait(false);
        var outcome = await WriteOrdinaryAsync(who, request).ConfigureAwait(false);
        if (outcome.Status == WriteStatus.Conflict)
            Conflicted(record);
        return outcome;
    }

    private async Task<WriteOutcome> WriteOrdinaryAsync(Principal who, WriteRequest request)
    {
        var path = request.Path;
        var collection = path.Collection!;
        var key = path.Key!;
        await using var c = await _data.OpenConnectionAsync().ConfigureAwait(false);
        while (true)
        {
            var row = await ReadRowAsync(c, collection, key).ConfigureAwait(false);
            var verdict = _judge.Judge(who, request, new RowReads(c, row.Json));
            if (!verdict.Accepted || !verdict.Changed)
                return verdict.Outcome;
            if (verdict.NeedsCredits)
            {
                // the credits change with the record in one transaction, after every other check
                switch (await TryStoreWithCreditsAsync(c, who, collection, key, row.Version, verdict).ConfigureAwait(false))
                {
                    case { Allowed: true }:
                        return verdict.Outcome;
                    case { } notCounted:
                        return WriteVerdict.Refused(notCounted).Outcome;
                }
            }
            else if (await TryStoreAsync(c, collection, key, row.Version, verdict.AfterText, verdict.AfterTree).ConfigureAwait(false))
                return verdict.Outcome;
            // another write (from any instance) came in after the read: decide again on its result
        }
    }

    /// <summary>
    /// Stores <paramref name="json"/> (null: removed; <paramref name="tree"/> is the same record when the caller has
    /// it) if the row is still at <paramref name="version"/>, and notifies every instance; false when the row had moved on.
    /// </summary>
    private async Task<bool> TryStoreAsync(NpgsqlConnection c, string collection, string key, long version, string? json, JsonNode? tree)
    {
        await using var store = StoreCommand(c, collection, key, version, json, tree);
        if (await store.ExecuteNonQueryAsync().ConfigureAwait(false) != 1)
            return false;
        _notifier.Send(PostgresChangeFeed.Payload(version + 1, collection, key, json ?? "null"));
        return true;
    }

    /// <summary>
    /// <see cref="TryStoreAsync"/> together with the record's credits, in one transaction: null when the row had moved
    /// on, else whether the credits allowed it (a refusal keeps nothing).
    /// </summary>
    private async Task<Decision?> TryStoreWithCreditsAsync(NpgsqlConnection c, Principal who, string collection, string key, long version,
        WriteVerdict verdict)
    {
        var json = verdict.AfterText;
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        await using (var store = StoreCommand(c, collection, key, version, json, verdict.AfterTree))
        {
            store.Transaction = tx;
            if (await store.ExecuteNonQueryAsync().ConfigureAwait(false) != 1)
            {
                await tx.RollbackAsync().ConfigureAwait(false);
                return null;
            }
        }
        // the record's row is locked from here to the end of the transaction
        var decision = SettleCredits(c, tx, who, key, verdict);
        if (!decision.Allowed)
        {
            await tx.RollbackAsync().ConfigureAwait(false);
            return decision;
        }
        await tx.CommitAsync().ConfigureAwait(false);
        _notifier.Send(PostgresChangeFeed.Payload(version + 1, collection, key, json ?? "null"));
        return decision;
    }

    /// <summary>
    /// Inserts a record (<paramref name="version"/> 0), or stores its new value if the row is still at
    /// <paramref name="version"/> (its version then one higher). <paramref name="tree"/> is the record as a tree when
    /// the caller has one; a record judged on its text alone is parsed for its ordered columns.
    /// </summary>
    private static NpgsqlCommand StoreCommand(NpgsqlConnection c, string collection, string key, long version, string? json, JsonNode? tree)
    {
        var value = tree ?? (json is null ? null : JsonValues.ParseStored(json));
        var columns = string.Join(", ", PostgresSchema.IndexedFields.Select(f => "o_" + f));
        var values = string.Join(", ", PostgresSchema.IndexedFields.Select((_, i) => $"${i + 4}::numeric"));
        // search: the record's search columns are stored with it, by the same statement
        columns += ", " + PostgresSearch.Columns;
        values += ", " + PostgresSearch.Values(PostgresSchema.IndexedFields.Count + 4);
        var sql = version == 0
            ? $"INSERT INTO records(collection, key, json, version, {columns}) VALUES($1, $2, $3, 1, {values}) ON CONFLICT DO NOTHING"
            : $"UPDATE records SET json = $3, version = version + 1, ({columns}) = ROW({values}) WHERE collection = $1 AND key = $2 AND version = ${PostgresSchema.IndexedFields.Count + PostgresSearch.ParameterCount + 4}";
        var store = new NpgsqlCommand(sql, c);
        store.Parameters.Add(new NpgsqlParameter { Value = collection, NpgsqlDbType = NpgsqlDbType.Text });
        store.Parameters.Add(new NpgsqlParameter { Value = key, NpgsqlDbType = NpgsqlDbType.Text });
        store.Parameters.Add(new NpgsqlParameter { Value = (object?)json ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        foreach (var field in PostgresSchema.IndexedFields)
            store.Parameters.Add(new NpgsqlParameter { Value = (object?)OrderValue(value, field) ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        PostgresSearch.AddParameters(store.Parameters, collection, json);
        // the version as a parameter too, so that the statement is prepared once
        if (version != 0)
            store.Parameters.Add(new NpgsqlParameter { Value = version, NpgsqlDbType = NpgsqlDbType.Bigint });
        return store;
    }

    /// <summary>The number an ordered query sorts by, as JSON number text; null when the field is missing or not a number.</summary>
    private static string? OrderValue(JsonNode? record, string field) =>
        record is JsonObject o && o[field] is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.ToJsonString() : null;

    public Task<(ChangeHub.Listener Listener, byte[]? Initial)> ListenAsync(DbPath path, CancellationToken cancel) => _feed.WatchAsync(path, cancel);

    public void StopListening(ChangeHub.Listener listener) => _feed.Unwatch(listener);

    public (int Status, string Message)? FailureAnswer(Exception e) => _failures.Answer(e);

    public Task SetRecordAsync(string collection, string key, JsonNode? value) => ChangeRecordAsync(collection, key, _ => value);

    public async Task<bool> RemoveRecordAsync(string collection, string key)
    {
        var had = false;
        await ChangeRecordAsync(collection, key, before =>
        {
            had = before is not null;
            return null;
        }).ConfigureAwait(false);
        return had;
    }

    /// <summary>An operator's change: no rules, but the same versioned write, so listeners on every instance hear of it.</summary>
    private async Task ChangeRecordAsync(string collection, string key, Func<JsonNode?, JsonNode?> change)
    {
        await using var c = await _data.OpenConnectionAsync().ConfigureAwait(false);
        while (true)
        {
            var row = await ReadRowAsync(c, collection, key).ConfigureAwait(false);
            var after = change(row.Value);
            if (JsonValues.Same(row.Value, after) || await TryStoreAsync(c, collection, key, row.Version, after is null ? null : JsonValues.Text(after), after).ConfigureAwait(false))
                return;
        }
    }

    public async Task<IReadOnlyList<(string Key, string Json)>> ListAsync(string collection)
    {
        await using var c = await _data.OpenConnectionAsync().ConfigureAwait(false);
        await using var list = new NpgsqlCommand("SELECT key, json FROM records WHERE collection = $1 AND json IS NOT NULL ORDER BY key", c);
        list.Parameters.Add(new NpgsqlParameter { Value = collection, NpgsqlDbType = NpgsqlDbType.Text });
        var rows = new List<(string, string)>();
        await using var r = await list.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false))
            rows.Add((r.GetString(0), r.GetString(1)));
        return rows;
    }

    /// <summary>How many records each collection holds (removed ones not counted).</summary>
    public async Task<Dictionary<string, long>> CountAsync()
    {
        await using var c = await _data.OpenConnectionAsync().ConfigureAwait(false);
        await using var count = new NpgsqlCommand("SELECT collection, count(*) FROM records WHERE json IS NOT NULL GROUP BY collection", c);
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        await using var r = await count.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false))
            counts[r.GetString(0)] = r.GetInt64(1);
        return counts;
    }

    /// <summary>The signing key every instance on this database shares when the settings give none: made by the first to start.</summary>
    public async Task<byte[]> SharedSigningKeyAsync(CancellationToken cancel = default)
    {
        await using var c = await _data.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using (var make = new NpgsqlCommand("INSERT INTO shared_settings(name, value) VALUES('signing_key', $1) ON CONFLICT DO NOTHING", c))
        {
            make.Parameters.Add(new NpgsqlParameter { Value = Convert.ToBase64String(RandomNumberGenerator.GetBytes(SigningKey.Bytes)), NpgsqlDbType = NpgsqlDbType.Text });
            await make.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await using var read = new NpgsqlCommand("SELECT value FROM shared_settings WHERE name = 'signing_key'", c);
        var text = (string)(await read.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
        return Convert.FromBase64String(text);
    }

    public void Dispose()
    {
        _notifier.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _feed.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _data.Dispose();
        _ownedLogs?.Dispose();
    }
}
