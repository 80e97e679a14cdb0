using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Quaddle.Server.Tree;

/// <summary>
/// The server's SQLite file. Writes go through one connection, in order, and are committed with synchronous FULL
/// before the caller hears of them; reads use pooled connections and see committed data (WAL).
/// Writes that queue up while a commit is on its way to disk are committed together (each in its own savepoint,
/// so one that fails leaves the others), which spends one flush on the lot instead of one each.
/// </summary>
public sealed class Database : IDisposable
{
    public const string FileName = "levels.db";

    /// <summary>Most writes committed together; a bound on how long the first of them waits for the rest.</summary>
    private const int MaxBatch = 256;

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;

    private Database(string connectionString, SqliteConnection writer)
    {
        _connectionString = connectionString;
        _writer = writer;
        _loop = Task.Run(WriteLoopAsync);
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
    /// Runs <paramref name="work"/> in a write transaction and commits unless it throws (then nothing of it is kept);
    /// then, still before the next write, <paramref name="committed"/> (so that listeners hear of changes in commit order).
    /// Writes run one at a time in the order they were asked for; each sees the ones before it.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, Action<T>? committed = null, CancellationToken cancel = default) =>
        Enqueue(new WriteJob<T>(work, committed), cancel);

    /// <summary>Runs <paramref name="work"/> between writes, so that what it reads and what it subscribes to line up.</summary>
    public Task<T> ExclusiveReadAsync<T>(Func<SqliteConnection, T> work, CancellationToken cancel = default) =>
        Enqueue(new ReadJob<T>(work), cancel);

    private Task<T> Enqueue<T>(Job<T> job, CancellationToken cancel)
    {
        if (cancel.CanBeCanceled)
            job.CancelWith(cancel);
        if (!_jobs.Writer.TryWrite(job))
            throw new ObjectDisposedException(nameof(Database));
        return job.Task;
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<Job>(MaxBatch);
        Job? next = null;
        while (next is not null || await _jobs.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            if (next is null && !_jobs.Reader.TryRead(out next))
                continue;
            if (!next.Start())
            {
                next = null;
                continue;
            }
            if (next.IsWrite)
            {
                batch.Add(next);
                next = null;
                // the writes already waiting join this commit; a read between writes waits for it
                while (batch.Count < MaxBatch && _jobs.Reader.TryRead(out var more))
                {
                    if (!more.Start())
                        continue;
                    if (!more.IsWrite)
                    {
                        next = more;
                        break;
                    }
                    batch.Add(more);
                }
                Commit(batch);
                batch.Clear();
            }
            else
            {
                next.RunAlone(_writer);
                next = null;
            }
        }
    }

    private void Commit(List<Job> batch)
    {
        try
        {
            using var tx = _writer.BeginTransaction(deferred: false);
            foreach (var job in batch)
            {
                if (batch.Count == 1)
                {
                    job.Run(_writer, tx);
                    continue;
                }
                tx.Save("w");
                try
                {
                    job.Run(_writer, tx);
                    tx.Release("w");
                }
                catch
                {
                    tx.Rollback("w");
                    tx.Release("w");
                }
            }
            tx.Commit();
        }
        catch (Exception e)
        {
            // the commit itself failed (or a lone write threw): nothing of the batch is kept
            foreach (var job in batch)
                job.Abandon(e);
            return;
        }
        foreach (var job in batch)
            job.Finish();
    }

    private abstract class Job
    {
        private int _state; // 0 queued, 1 started, 2 cancelled

        public abstract bool IsWrite { get; }

        /// <summary>False when the caller has given up waiting; the job is then skipped.</summary>
        public bool Start() => Interlocked.CompareExchange(ref _state, 1, 0) == 0;

        protected bool TryCancel() => Interlocked.CompareExchange(ref _state, 2, 0) == 0;

        /// <summary>A write's work inside the batch's transaction; throws when the work did.</summary>
        public abstract void Run(SqliteConnection c, SqliteTransaction tx);

        /// <summary>After the commit: the committed callback, then the caller's answer.</summary>
        public abstract void Finish();

        public abstract void Abandon(Exception e);

        public abstract void RunAlone(SqliteConnection c);
    }

    private abstract class Job<T> : Job
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private CancellationTokenRegistration _cancel;

        public Task<T> Task => _done.Task;

        public void CancelWith(CancellationToken cancel) =>
            _cancel = cancel.Register(() =>
            {
                if (TryCancel())
                    _done.TrySetCanceled(cancel);
            });

        protected void Succeed(T result)
        {
            _cancel.Dispose();
            _done.TrySetResult(result);
        }

        public override void Abandon(Exception e)
        {
            _cancel.Dispose();
            _done.TrySetException(e);
        }
    }

    private sealed class WriteJob<T>(Func<SqliteConnection, SqliteTransaction, T> work, Action<T>? committed) : Job<T>
    {
        private T _result = default!;
        private Exception? _error;

        public override bool IsWrite => true;

        public override void Run(SqliteConnection c, SqliteTransaction tx)
        {
            try
            {
                _result = work(c, tx);
            }
            catch (Exception e)
            {
                _error = e;
                throw;
            }
        }

        public override void Finish()
        {
            if (_error is not null)
            {
                Abandon(_error);
                return;
            }
            try
            {
                committed?.Invoke(_result);
            }
            catch (Exception e)
            {
                // it is committed all the same; the caller hears what went wrong after it
                Abandon(e);
                return;
            }
            Succeed(_result);
        }

        public override void RunAlone(SqliteConnection c) => throw new InvalidOperationException("a write runs in a batch");
    }

    private sealed class ReadJob<T>(Func<SqliteConnection, T> work) : Job<T>
    {
        public override bool IsWrite => false;

        public override void Run(SqliteConnection c, SqliteTransaction tx) => throw new InvalidOperationException("a read runs alone");

        public override void Finish() => throw new InvalidOperationException("a read runs alone");

        public override void RunAlone(SqliteConnection c)
        {
            T result;
            try
            {
                result = work(c);
            }
            catch (Exception e)
            {
                Abandon(e);
                return;
            }
            Succeed(result);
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

    /// <summary>Finishes the writes already asked for, then closes the file.</summary>
    public void Dispose()
    {
        if (!_jobs.Writer.TryComplete())
            return;
        _loop.GetAwaiter().GetResult();
        _writer.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
