using System.IO.Pipelines;
using System.Text.Json.Nodes;
using Quaddle.Server.Auth;
using Quaddle.Server.Rules;

namespace Quaddle.Server.Tree;

/// <summary>The tree in the data folder's SQLite file: one process, writes serialised by <see cref="Database"/>'s loop.</summary>
public sealed class SqliteLevelStore : ILevelStore
{
    private readonly RecordWriter _writer;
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

    public Task<string> ReadValueTextAsync(DbPath path) => Task.FromResult(Db.Read(c => TreeStore.ReadValueText(c, path)));

    public Task WriteOrderedAsync(string collection, string field, int limitToLast, PipeWriter output, Action<long>? wholeLength, CancellationToken cancel) =>
        Db.ReadAsync(c => TreeStore.WriteOrderedAsync(c, collection, field, limitToLast, output, wholeLength, cancel));

    public Task<Search.SearchPage> SearchGamesAsync(Search.GameSearch search, CancellationToken cancel) =>
        Task.FromResult(Db.Read(c => SqliteSearch.Page(c, search)));

    public Task<WriteOutcome> WriteAsync(Principal who, WriteRequest request) => _writer.WriteAsync(who, request);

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
        var had = TreeStore.ReadRecord(c, collection, key) is not null;
        if (had)
            TreeStore.WriteRecord(c, tx, collection, key, null);
        return had;
    });

    public Task<IReadOnlyList<(string Key, string Json)>> ListAsync(string collection) =>
        Task.FromResult<IReadOnlyList<(string, string)>>(Db.Read(c => TreeStore.List(c, collection).ToList()));

    public void Dispose() => Db.Dispose();
}
