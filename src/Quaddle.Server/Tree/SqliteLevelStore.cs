/*
 * Serves reads, searches, writes and live listening over records held as JSON text by running
 * TreeStore and SqliteSearch on connections lent by the Database. Reads go straight through
 * Db.Read, and ordered answers first try a cache tied to the database's data version. Client
 * writes are handed to the RecordWriter, while TransactAsync collects a caller's changes, stores
 * them in one transaction and then publishes them to the ChangeHub. ListenAsync pairs a hub
 * subscription with the value at that moment, so a listener starts from a known state.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Text.Json.Nodes;
using Quaddle.Server.Auth;
using Quaddle.Server.Rules;

namespace Quaddle.Server.Tree;

/// <summary>The tree in the data folder's SQLite file: one process, writes serialised by <see cref="Database"/>'s loop.</summary>
public sealed class SqliteLevelStore : ILevelStore
{
    /// <summary>
    /// Holds some records in memory between writes, which is why TransactAsync names to it the ones
    /// it changed.
    /// </summary>
    private readonly RecordWriter _writer;
    private readonly OrderedAnswerCache _answers = new();
    public SqliteLevelStore(Database db, ChangeHub hub, RecordLimits limits, TimeProvider time, PlayerPowerRules? power = null, bool countOncePerPlayer = false)
    {
        Db = db;
        Hub = hub;
        _writer = new RecordWriter(db, hub, limits, power, countOncePerPlayer);
        Auth = new AuthStore(db, time);
    }

    public Database Db { get; }
    public ChangeHub Hub { get; }
    public IAuthStore Auth { get; }

    /// <summary>
    /// Depth 1 gives the whole collection, depth 2 a record and deeper paths a value inside it; an
    /// absent one is the text "null", not a null string.
    /// </summary>
    public Task<string> ReadValueTextAsync(DbPath path) => Task.FromResult(Db.Read(c => TreeStore.ReadValueText(c, path)));

    // a whole record, the usual read, is copied from SQLite's bytes without a string between
    public Task<PooledBuffer> ReadValueUtf8Async(DbPath path) => path.Depth == 2
        ? Task.FromResult(Db.Read(c => TreeStore.ReadRecordUtf8(c, path.Collection!, path.Key!)))
        : Task.FromResult(PooledBuffer.Utf8Of(Db.Read(c => TreeStore.ReadValueText(c, path))));

    public async Task WriteOrderedAsync(string collection, string field, int limitToLast, PipeWriter output, Action<long>? wholeLength, CancellationToken cancel)
    {
        var query = (collection, field, limitToLast);
        // taken before the read: an answer is kept only when nothing committed between this and its end
        var version = Db.DataVersion();
        if (_answers.Find(query, version) is { } kept)
        {
            // The length is reported before any byte is written, while the caller can still
            // announce it.
            wholeLength?.Invoke(kept.Length);
            output.Write(kept);
            await output.FlushAsync(cancel).ConfigureAwait(false);
            return;
        }
        // The callback that keeps the answer is passed on only for limits up to TreeStore's
        // SmallAnswer: a limit of 100 can be kept, one of 101 is streamed and read anew each time.
        await Db.ReadAsync(c => TreeStore.WriteOrderedAsync(c, collection, field, limitToLast, output, wholeLength, cancel,
            answer => _answers.Keep(query, version, Db.DataVersion(), answer))).ConfigureAwait(false);
    }

    public Task<Search.SearchPage> SearchGamesAsync(Search.GameSearch search, CancellationToken cancel) =>
        Task.FromResult(Db.Read(c => SqliteSearch.Page(c, search)));

    public Task<WriteOutcome> WriteAsync(Principal who, WriteRequest request) => _writer.WriteAsync(who, request);

    public Task<T> TransactAsync<T>(Func<Play.RecordTransaction, T> work)
    {
        var changes = new List<(string Collection, string Key, string? Before, string? After)>();
        return Db.WriteAsync((c, tx) =>
        {
            // The list lives outside the delegate, so clearing it keeps a repeated run from
            // publishing changes twice.
            changes.Clear();
            var records = new SqliteRecords(c, tx);
            // Writes made by the work are only gathered in records.Written; the tables change in
            // the loop below, so ReadStored sees the state from before them.
            var result = work(records);
            foreach (var ((collection, key), value) in records.Written)
            {
                var before = TreeStore.ReadRecordText(c, tx, collection, key);
                var after = value is null ? null : JsonValues.Text(value);
                // Equal texts need neither a write nor an event. Removing a record that does not
                // exist also ends here, as both sides are null.
                if (before == after)
                    continue;
                TreeStore.WriteRecordText(c, tx, collection, key, after, exists: before is not null);
                changes.Add((collection, key, before, after));
            }
            // what the writer remembers of these records is old now
            _writer.ForgetRemembered(changes.Select(c => (c.Collection, c.Key)));
            return result;
        }, _ =>
        {
            // Publishing waits for this second delegate because the transaction is still open in
            // the first.
            foreach (var (collection, key, before, after) in changes)
                Hub.Publish(collection, key, before, after);
        });
    }

    private sealed class SqliteRecords(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction tx) : Play.RecordTransaction
    {
        protected override JsonNode? ReadStored(string collection, string key) =>
            TreeStore.ReadRecordText(c, tx, collection, key) is { } text ? JsonValues.ParseStored(text) : null;
    }

    // between writes, so that nothing commits between the first read and the subscription
    public Task<(ChangeHub.Listener Listener, byte[]? Initial)> ListenAsync(DbPath path, CancellationToken cancel) =>
        Db.ExclusiveReadAsync<(ChangeHub.Listener, byte[]?)>(c => (Hub.Subscribe(path), ChangeHub.PutFrame("/", TreeStore.ReadValueText(c, path))), cancel);

    public void StopListening(ChangeHub.Listener listener) => Hub.Unsubscribe(listener);

    // SQLite's own failures (a damaged file, a full disk) are answered by the host's StoreFailures
    public (int Status, string Message)? FailureAnswer(Exception e) => null;

    public Task SetRecordAsync(string collection, string key, JsonNode? value) => Db.WriteAsync((c, tx) =>
    {
        TreeStore.WriteRecord(c, tx, collection, key, value);
        return 0;
    });

    public Task<bool> RemoveRecordAsync(string collection, string key) => Db.WriteAsync((c, tx) =>
    {
        // Read and removal share one write, so the answer matches what was removed; a missing
        // record gives false and writes nothing.
        var had = TreeStore.ReadRecord(c, collection, key) is not null;
        if (had)
            TreeStore.WriteRecord(c, tx, collection, key, null);
        return had;
    });

    public Task<IReadOnlyList<(string Key, string Json)>> ListAsync(string collection) =>
        Task.FromResult<IReadOnlyList<(string, string)>>(Db.Read(c => TreeStore.List(c, collection).ToList()));

    /// <summary>
    /// The store owns the Database given to its constructor and closes it here.
    /// </summary>
    public void Dispose() => Db.Dispose();
}
