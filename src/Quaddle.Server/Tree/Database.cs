using Microsoft.Data.Sqlite;

namespace Quaddle.Server.Tree;

/// <summary>
/// The server's SQLite file. Writes go through one connection, one at a time, each in its own transaction
/// committed with synchronous FULL before the caller hears of it; reads use pooled connections and see committed data (WAL).
/// </summary>
public sealed class Database : IDisposable
{
    public const string FileName = "levels.db";

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    private Database(string connectionString, SqliteConnection writer)
    {
        _connectionString = connectionString;
        _writer = writer;
    }

    public static Database Open(string dataDir)
    {
        var file = Path.Combine(dataDir, FileName);
        DataFolder.EnsureOwnerOnlyFile(file);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var writer = new SqliteConnection(connectionString);
        writer.Open();
        Execute(writer, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;");
        Schema.Create(writer);
        return new Database(connectionString, writer);
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction and commits unless it throws; then, still before the next
    /// write, <paramref name="committed"/> (so that listeners hear of changes in commit order).
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, Action<T>? committed = null, CancellationToken cancel = default)
    {
        await _writeLock.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            using var tx = _writer.BeginTransaction(deferred: false);
            var result = work(_writer, tx);
            tx.Commit();
            committed?.Invoke(result);
            return result;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Runs <paramref name="work"/> while no write can happen, so that what it reads and what it subscribes to line up.</summary>
    public async Task<T> ExclusiveReadAsync<T>(Func<SqliteConnection, T> work, CancellationToken cancel = default)
    {
        await _writeLock.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            return work(_writer);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return work(connection);
    }

    internal static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _writer.Dispose();
        SqliteConnection.ClearAllPools();
        _writeLock.Dispose();
    }
}
