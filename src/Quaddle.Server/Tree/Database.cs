using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Quaddle.Server.Tree;

/// <summary>
/// The server's SQLite file. Writes go through one connection, in order; reads use pooled connections and see
/// committed data (WAL). Writes that arrive while a transaction is open join it (each in its own savepoint, so one
/// that fails leaves the others).
/// A commit only hands its pages to the write-ahead log; a thread of its own then flushes the log to disk and only
/// after that answers the batch's writes (and tells listeners of them). So every answered write is on disk, as with
/// synchronous FULL, while the next batch is already being written during the flush, and one flush takes in every
/// batch committed while the one before it ran.
/// A write that turns out to change nothing (a refused precondition) is answered at once, without waiting for the
/// flush: its caller learns the newest value and usually retries straight away, so the transaction stays open a
/// little longer for those retries. Several tries on one hot record then commit in one flush instead of one each.
/// </summary>
public sealed class Database : IDisposable
{
    public const string FileName = "levels.db";

    /// <summary>Most writes committed together.</summary>
    private const int MaxBatch = 256;

    /// <summary>The longest a transaction takes in more writes: a bound on how long the first of them waits for its commit.</summary>
    private static readonly TimeSpan MaxOpen = TimeSpan.FromMilliseconds(16);

    /// <summary>How long the writer's thread stays awake for the next write before it sleeps.</summary>
    private static readonly TimeSpan StayAwake = TimeSpan.FromMilliseconds(1);

    /// <summary>How long after an early answer an open transaction, with nothing else to do, waits for the retry.</summary>
    private static readonly TimeSpan RetryGap = TimeSpan.FromMilliseconds(2);

    private readonly string _connectionString;
    private readonly string _file;

    /// <summary>Whether the file has held data and its marker says so (set on the writer's thread).</summary>
    private bool _heldData;
    private readonly SqliteConnection _writer;
    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly List<Job> _batch = new(MaxBatch);
    private readonly Savepoints _savepoints;
    private long _retryExpected;
    private readonly Thread _loop;
    private readonly LogFlusher _flusher;
    private readonly ConcurrentBag<SqliteConnection> _readers = [];
    private int _idleReaders;
    private bool _closed;

    private Database(string connectionString, SqliteConnection writer, string file, bool heldData, Action? flushing)
    {
        _connectionString = connectionString;
        _writer = writer;
        _file = file;
        _heldData = heldData;
        _savepoints = new Savepoints(writer);
        _flusher = new LogFlusher(file + "-wal", Figures, flushing);
        // its own thread: the writes never queue behind request work for a pool thread, and stay in one cache
        _loop = new Thread(WriteLoop) { Name = "quaddle-writer", IsBackground = true };
        _loop.Start();
        _checkpoints = new Thread(CheckpointLoop) { Name = "quaddle-checkpoint", IsBackground = true };
        _checkpoints.Start();
    }

    /// <summary>How often the write-ahead log is copied into the file, when there were commits since.</summary>
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(100);

    private readonly Thread _checkpoints;
    private readonly ManualResetEventSlim _stopCheckpoints = new();
    private long _commits;

    /// <summary>
    /// Copies committed pages from the log into the database file on a connection and a thread of their own. Left to
    /// SQLite, every thousandth page makes the committing write do that copy and its flush, in the write loop, while
    /// every other writer waits; here it is off the writes' path. Passive: it never waits for a reader or a writer.
    /// </summary>
    private void CheckpointLoop()
    {
        using var connection = new SqliteConnection(_connectionString);
        var done = 0L;
        while (!_stopCheckpoints.Wait(CheckpointEvery))
        {
            var commits = Volatile.Read(ref _commits);
            if (commits == done)
                continue;
            try
            {
                if (connection.State != System.Data.ConnectionState.Open)
                {
                    connection.Open();
                    // the log is flushed before pages are copied from it, and the file after
                    Execute(connection, "PRAGMA synchronous=FULL");
                }
                Execute(connection, "PRAGMA wal_checkpoint(PASSIVE)");
                done = commits;
            }
            catch (SqliteException)
            {
                // a full disk or a damaged file: the writes meet it too and are answered for it; try again later
            }
        }
    }

    public static Database Open(string dataDir) => Open(dataDir, null);

    private static string ConnectionString(string file) => new SqliteConnectionStringBuilder
    {
        DataSource = file,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    /// <summary>
    /// Closes the idle pooled connections to <paramref name="file"/>, so it can be moved or opened afresh. Only this
    /// file's pool: clearing every pool would close connections that another database in the process is opening.
    /// </summary>
    internal static void ReleasePool(string file)
    {
        using var connection = new SqliteConnection(ConnectionString(file));
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>Opens the file; <paramref name="flushing"/> runs before each flush of the log (tests hold the flush with it).</summary>
    internal static Database Open(string dataDir, Action? flushing)
    {
        var file = Path.Combine(dataDir, FileName);
        // an emptied store is refused before anything makes a new one in its place
        HeldDataMarker.RefuseIfEmptied(file);
        DataFolder.EnsureOwnerOnlyFile(file);
        var connectionString = ConnectionString(file);
        var writer = new SqliteConnection(connectionString);
        writer.Open();
        bool marked;
        try
        {
            // NORMAL: a commit writes the log without flushing it; the flusher flushes it before anyone is answered
            Execute(writer, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000; PRAGMA wal_autocheckpoint=0;");
            var heldData = HeldDataMarker.HoldsData(writer);
            var marker = HeldDataMarker.For(file);
            if (!heldData && File.Exists(marker))
                throw Hosting.DamagedDatabaseException.Emptied(file, marker, "an empty database");
            // a file from before the marker, or one whose marker was lost, gets it now (else after a later commit)
            marked = heldData && HeldDataMarker.Mark(marker, file);
            Schema.Create(writer);
        }
        catch
        {
            writer.Dispose();
            SqliteConnection.ClearPool(writer);
            throw;
        }
        var db = new Database(connectionString, writer, file, marked, flushing);
        // what the schema wrote is on disk before the first request, as every later write is before its answer
        db._flusher.FlushNow();
        return db;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction and commits unless it throws (then nothing of it is kept);
    /// then, still before the next write, <paramref name="committed"/> (so that listeners hear of changes in commit order).
    /// Writes run one at a time in the order they were asked for; each sees the ones before it.
    /// When <paramref name="changedNothing"/> says so of a result, the caller gets it straight after the work, before
    /// the commit, and <paramref name="committed"/> is not called: such work must not have written anything.
    /// <paramref name="known"/>, asked when the write's turn comes, may give such an answer without any work at all.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, Action<T>? committed = null,
        Func<T, bool>? changedNothing = null, KnownAnswer<T>? known = null, CancellationToken cancel = default) =>
        Enqueue(new WriteJob<T>(work, committed, changedNothing, known), cancel);

    /// <summary>
    /// Somebody was just told that their write met a newer value (here or by a caller that answers such writes itself):
    /// a retry is on its way, and an open transaction waits a little for it.
    /// </summary>
    public void ExpectRetry() => Volatile.Write(ref _retryExpected, Stopwatch.GetTimestamp());

    /// <summary>What the writer's thread has spent its time on (the bench reports it).</summary>
    public WriterFigures Figures { get; } = new();

    /// <summary>An answer that needs neither reading nor writing, when there is one.</summary>
    public delegate bool KnownAnswer<T>(out T answer);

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

    private void WriteLoop()
    {
        // a read that ended a batch: already started there, so it runs without being started again
        Job? next = null;
        while (next is not null || WaitForJob())
        {
            Job job;
            if (next is not null)
            {
                job = next;
                next = null;
            }
            else if (!_jobs.Reader.TryRead(out var queued) || !queued.Start() || AnsweredAhead(queued))
                continue;
            else
                job = queued;
            if (job.IsWrite)
                next = RunBatch(job);
            else
            {
                // a read between writes sees only writes that are answered (and whose listeners have heard of them)
                _flusher.WaitUntilIdle();
                job.RunAlone(_writer);
            }
        }
        _flusher.Stop();
    }

    /// <summary>Blocks the writer's thread until a job is queued; false once the queue is closed and empty.</summary>
    private bool WaitForJob()
    {
        // a client that writes again mostly does so within a fraction of a millisecond: the thread stays awake (and
        // its caches warm) that long, instead of going to sleep and being woken for it
        var spin = new SpinWait();
        var idle = Stopwatch.GetTimestamp();
        while (!_jobs.Reader.TryPeek(out _) && Stopwatch.GetElapsedTime(idle) < StayAwake && !_jobs.Reader.Completion.IsCompleted)
            spin.SpinOnce(sleep1Threshold: -1);
        var waiting = _jobs.Reader.WaitToReadAsync();
        return waiting.IsCompleted ? waiting.Result : waiting.AsTask().GetAwaiter().GetResult();
    }

    /// <summary>One transaction: <paramref name="first"/> and the writes that follow it; returns a read that ended it.</summary>
    private Job? RunBatch(Job first)
    {
        var batch = _batch;
        batch.Clear();
        Job? read = null;
        long waited = 0;
        try
        {
            var opened = Stopwatch.GetTimestamp();
            using var tx = _writer.BeginTransaction(deferred: false);
            for (var job = first; job is not null; job = batch.Count < MaxBatch ? NextWrite() : null)
            {
                batch.Add(job);
                _savepoints.Save(tx);
                try
                {
                    job.Run(_writer, tx);
                    _savepoints.Release();
                }
                catch (Exception failure)
                {
                    try
                    {
                        _savepoints.RollBack();
                        _savepoints.Release();
                    }
                    catch
                    {
                        // SQLite ended the whole transaction itself (a full disk does): the batch fails with the cause
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
                    }
                }
                if (job.AnsweredEarly)
                    ExpectRetry();
            }
            var worked = Stopwatch.GetTimestamp();
            tx.Commit();
            Interlocked.Increment(ref _commits);
            if (!_heldData)
                NoteHeldData();
            Figures.Count(batch.Count, worked - opened - waited, Stopwatch.GetTimestamp() - worked, waited);
            // answered once the log is on disk, by the flusher, while this thread goes on with the next writes
            _flusher.Hand(batch);

            Job? NextWrite()
            {
                var asked = Stopwatch.GetTimestamp();
                try
                {
                    return More();
                }
                finally
                {
                    waited += Stopwatch.GetTimestamp() - asked;
                }
            }

            Job? More()
            {
                var spin = new SpinWait();
                while (Stopwatch.GetElapsedTime(opened) < MaxOpen)
                {
                    if (_jobs.Reader.TryRead(out var more))
                    {
                        if (!more.Start() || AnsweredAhead(more))
                            continue;
                        if (more.IsWrite)
                            return more;
                        // a read between writes waits for their commit
                        read = more;
                        return null;
                    }
                    if (Stopwatch.GetElapsedTime(Volatile.Read(ref _retryExpected)) >= RetryGap)
                        return null;
                    spin.SpinOnce(sleep1Threshold: -1);
                }
                return null;
            }
        }
        catch (Exception e)
        {
            // the transaction could not be opened or committed: nothing of the batch is kept
            if (batch.Count == 0)
                first.Abandon(e);
            foreach (var job in batch)
                job.Abandon(e);
            return read;
        }
        return read;
    }

    /// <summary>
    /// Once the file first holds data its marker is written, so that losing the file from then on is noticed at the
    /// next start. Done once per file's life, on the writer's thread after a commit; a marker that cannot be written
    /// yet (a full disk) is tried again after the next one.
    /// </summary>
    private void NoteHeldData()
    {
        try
        {
            _heldData = HeldDataMarker.HoldsData(_writer) && HeldDataMarker.Mark(HeldDataMarker.For(_file), _file);
        }
        catch (SqliteException)
        {
            // the commit's own callers hear of a damaged or full file; the marker waits for the next commit
        }
    }

    /// <summary>A write answered without any work tells of a refused try, as an early answer does: a retry is coming.</summary>
    private bool AnsweredAhead(Job job)
    {
        if (!job.AnsweredAhead())
            return false;
        ExpectRetry();
        return true;
    }

    /// <summary>
    /// Flushes the write-ahead log to disk for the batches the writer has committed, then answers their writes, in
    /// commit order. One flush covers every batch committed before it started. The log is flushed through a handle
    /// of its own: a flush covers the file's written pages whichever handle wrote them, and SQLite keeps no locks
    /// on the log file itself (they are on the -shm file), so this handle can neither take nor drop any of them.
    /// </summary>
    private sealed class LogFlusher
    {
        private readonly string _logFile;
        private readonly WriterFigures _figures;
        private readonly object _gate = new();
        private readonly Thread _thread;
        private List<Job> _pending = [];
        private List<Job> _spare = [];
        private long _handed, _flushed;
        private bool _stopping;
        private Microsoft.Win32.SafeHandles.SafeFileHandle? _log;

        private readonly Action? _flushing;

        public LogFlusher(string logFile, WriterFigures figures, Action? flushing)
        {
            _flushing = flushing;
            _logFile = logFile;
            _figures = figures;
            _thread = new Thread(Loop) { Name = "quaddle-flusher", IsBackground = true };
            _thread.Start();
        }

        /// <summary>The jobs of a committed batch, to be answered after the next flush.</summary>
        public void Hand(List<Job> batch)
        {
            lock (_gate)
            {
                _pending.AddRange(batch);
                _handed++;
                Monitor.Pulse(_gate);
            }
        }

        /// <summary>Blocks until everything handed so far is flushed and answered.</summary>
        public void WaitUntilIdle()
        {
            lock (_gate)
                while (_flushed != _handed)
                    Monitor.Wait(_gate);
        }

        /// <summary>Flushes on the calling thread (when nothing else runs yet).</summary>
        public void FlushNow() => Flush();

        /// <summary>Answers what is handed, then ends the thread.</summary>
        public void Stop()
        {
            lock (_gate)
            {
                _stopping = true;
                Monitor.Pulse(_gate);
            }
            _thread.Join();
            _log?.Dispose();
        }

        private void Loop()
        {
            while (true)
            {
                // the next commit mostly comes within a fraction of a millisecond: stay awake for it that long
                var spin = new SpinWait();
                var idle = Stopwatch.GetTimestamp();
                while (Volatile.Read(ref _handed) == _flushed && Stopwatch.GetElapsedTime(idle) < StayAwake && !Volatile.Read(ref _stopping))
                    spin.SpinOnce(sleep1Threshold: -1);
                List<Job> jobs;
                long handed;
                lock (_gate)
                {
                    while (_handed == _flushed && !_stopping)
                        Monitor.Wait(_gate);
                    if (_handed == _flushed)
                        return;
                    jobs = _pending;
                    _pending = _spare;
                    handed = _handed;
                }
                Exception? failed = null;
                var flushing = Stopwatch.GetTimestamp();
                try
                {
                    _flushing?.Invoke();
                    Flush();
                }
                catch (Exception e)
                {
                    // not known to be on disk: nobody is told it is (the writes may still be read until a restart)
                    failed = e;
                }
                var finishing = Stopwatch.GetTimestamp();
                foreach (var job in jobs)
                {
                    if (failed is null)
                        job.Finish();
                    else
                        job.Abandon(failed);
                }
                _figures.Flushed(finishing - flushing, Stopwatch.GetTimestamp() - finishing);
                jobs.Clear();
                lock (_gate)
                {
                    _spare = jobs;
                    _flushed = handed;
                    Monitor.PulseAll(_gate);
                }
            }
        }

        private void Flush()
        {
            // the log exists once the writer has opened the file in WAL mode and written the schema
            _log ??= File.OpenHandle(_logFile, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            if (OperatingSystem.IsLinux())
                DataSync(_log);
            else
                RandomAccess.FlushToDisk(_log);
        }

        /// <summary>
        /// fdatasync, as SQLite and PostgreSQL flush their logs on Linux: the data and what is needed to read it
        /// back (the file's length) reach the disk, without the times of last change that fsync also writes.
        /// </summary>
        private static void DataSync(Microsoft.Win32.SafeHandles.SafeFileHandle file)
        {
            var added = false;
            file.DangerousAddRef(ref added);
            try
            {
                const int interrupted = 4; // EINTR: a signal came first, nothing was decided
                int errno;
                do
                    errno = fdatasync((int)file.DangerousGetHandle()) == 0 ? 0 : System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
                while (errno == interrupted);
                if (errno != 0)
                    throw new IOException($"the log could not be flushed to disk (errno {errno})");
            }
            finally
            {
                if (added)
                    file.DangerousRelease();
            }
        }

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int fdatasync(int fd);
    }

    /// <summary>The savepoint around each write of a batch, its statements prepared once (every write takes one).</summary>
    private sealed class Savepoints(SqliteConnection c) : IDisposable
    {
        private readonly SqliteCommand _save = Command(c, "SAVEPOINT w");
        private readonly SqliteCommand _release = Command(c, "RELEASE w");
        private readonly SqliteCommand _rollBack = Command(c, "ROLLBACK TO w");

        private static SqliteCommand Command(SqliteConnection c, string sql)
        {
            var command = c.CreateCommand();
            command.CommandText = sql;
            return command;
        }

        public void Save(SqliteTransaction tx)
        {
            _save.Transaction = _release.Transaction = _rollBack.Transaction = tx;
            _save.ExecuteNonQuery();
        }

        public void Release() => _release.ExecuteNonQuery();

        public void RollBack() => _rollBack.ExecuteNonQuery();

        public void Dispose()
        {
            _save.Dispose();
            _release.Dispose();
            _rollBack.Dispose();
        }
    }

    private abstract class Job
    {
        private int _state; // 0 queued, 1 started, 2 cancelled

        public abstract bool IsWrite { get; }

        /// <summary>The caller already has its answer: the work changed nothing, so the commit need not be waited for.</summary>
        public bool AnsweredEarly { get; protected set; }

        /// <summary>Answers a write that needs no work (see <see cref="KnownAnswer{T}"/>); true when it did.</summary>
        public virtual bool AnsweredAhead() => false;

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

    private sealed class WriteJob<T>(Func<SqliteConnection, SqliteTransaction, T> work, Action<T>? committed, Func<T, bool>? changedNothing,
        KnownAnswer<T>? known) : Job<T>
    {
        private T _result = default!;
        private Exception? _error;

        public override bool IsWrite => true;

        public override bool AnsweredAhead()
        {
            if (known is null || !known(out var answer))
                return false;
            AnsweredEarly = true;
            Succeed(answer);
            return true;
        }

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
            if (changedNothing?.Invoke(_result) == true)
            {
                AnsweredEarly = true;
                Succeed(_result);
            }
        }

        public override void Finish()
        {
            if (AnsweredEarly)
                return;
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

    private readonly object _watchGate = new();
    private SqliteConnection? _watch;

    /// <summary>
    /// A number that changes whenever anything commits to the file: this server's writes, or another process's
    /// (SQLite's data_version, asked on a connection of its own that never writes).
    /// </summary>
    public long DataVersion()
    {
        lock (_watchGate)
        {
            ObjectDisposedException.ThrowIf(Volatile.Read(ref _closed), this);
            if (_watch is null)
            {
                _watch = new SqliteConnection(_connectionString);
                _watch.Open();
            }
            return (long)Prepared.Command(_watch, null, "PRAGMA data_version").ExecuteScalar()!;
        }
    }

    /// <summary>Reading connections kept open between reads; more than this many idle ones are closed.</summary>
    private const int MaxIdleReaders = 32;

    /// <summary>
    /// Runs <paramref name="work"/> on a reading connection of its own for the while (they see committed data).
    /// Connections stay open between reads, with their prepared statements.
    /// </summary>
    public T Read<T>(Func<SqliteConnection, T> work)
    {
        var connection = RentReader();
        try
        {
            return work(connection);
        }
        finally
        {
            ReturnReader(connection);
        }
    }

    /// <summary>Runs <paramref name="work"/> on a reading connection of its own, for reads that hand out their answer as they go.</summary>
    public async Task ReadAsync(Func<SqliteConnection, Task> work)
    {
        var connection = RentReader();
        try
        {
            await work(connection).ConfigureAwait(false);
        }
        finally
        {
            ReturnReader(connection);
        }
    }

    private SqliteConnection RentReader()
    {
        if (_readers.TryTake(out var connection))
        {
            Interlocked.Decrement(ref _idleReaders);
            return connection;
        }
        connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private void ReturnReader(SqliteConnection connection)
    {
        if (Volatile.Read(ref _closed) || Interlocked.Increment(ref _idleReaders) > MaxIdleReaders)
        {
            if (!Volatile.Read(ref _closed))
                Interlocked.Decrement(ref _idleReaders);
            connection.Dispose();
            return;
        }
        _readers.Add(connection);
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
        _loop.Join();
        _stopCheckpoints.Set();
        _checkpoints.Join();
        _stopCheckpoints.Dispose();
        Volatile.Write(ref _closed, true);
        while (_readers.TryTake(out var reader))
            reader.Dispose();
        lock (_watchGate)
            _watch?.Dispose();
        _savepoints.Dispose();
        _writer.Dispose();
        SqliteConnection.ClearPool(_writer);
    }
}
