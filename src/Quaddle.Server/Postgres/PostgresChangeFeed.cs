using System.Globalization;
using System.Text;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Npgsql;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Postgres;

/// <summary>
/// This instance's side of the changes made through every instance: one connection LISTENs on the store's channel,
/// and one loop, in the order PostgreSQL delivers them (commit order), hands each change of a watched record to
/// the <see cref="ChangeHub"/>. The loop keeps the newest value and version of every record that has listeners
/// here, which is also what a new listener starts from, so nothing falls between its first value and its events.
/// When the connection is lost it reconnects, then reads every watched record again and sends what changed meanwhile;
/// every <see cref="CheckEvery"/> it also compares the watched records' versions, for a notice that was never sent.
/// </summary>
internal sealed class PostgresChangeFeed : IAsyncDisposable
{
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(5);

    /// <summary>How often the watched records' versions are compared with the database, for notices that never came.</summary>
    internal static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(5);

    private readonly string _connectionString;
    private readonly string _channel;
    private readonly ChangeHub _hub;
    private readonly Func<string, string, CancellationToken, Task<PostgresStore.Row>> _read;
    private readonly Func<IReadOnlyList<(string Collection, string Key)>, CancellationToken, Task<List<(string Collection, string Key, long Version)>>> _versions;
    private readonly ILogger _log;
    private readonly Channel<Work> _work = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Dictionary<string, Watched> _watched = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task _listen = Task.CompletedTask, _process = Task.CompletedTask;
    private int _connections;

    public PostgresChangeFeed(string connectionString, string channel, ChangeHub hub,
        Func<string, string, CancellationToken, Task<PostgresStore.Row>> read,
        Func<IReadOnlyList<(string Collection, string Key)>, CancellationToken, Task<List<(string Collection, string Key, long Version)>>> versions, ILogger log)
    {
        _versions = versions;
        _connectionString = connectionString;
        _channel = channel;
        _hub = hub;
        _read = read;
        _log = log;
    }

    /// <summary>How many times the listening connection was made (1 after the start; more after losses).</summary>
    public int Connections => Volatile.Read(ref _connections);

    private abstract record Work;
    private sealed record Note(string Payload) : Work;
    private sealed record Watch(DbPath Path, TaskCompletionSource<(ChangeHub.Listener, byte[]?)> Done) : Work;
    private sealed record Leave(ChangeHub.Listener Listener) : Work;
    private sealed record Resync(TaskCompletionSource? Done = null) : Work;

    private sealed class Watched(long version, string? value)
    {
        public long Version = version;
        public string? Value = value;
        public int Listeners;
    }

    /// <summary>A notification's text: version, collection and key on lines of their own, then the record when it fits.</summary>
    public static string Payload(long version, string collection, string key, string json)
    {
        var head = version.ToString(CultureInfo.InvariantCulture) + "\n" + collection + "\n" + key;
        var whole = head + "\n" + json;
        return Encoding.UTF8.GetByteCount(whole) <= PostgresStore.MaxNotifiedBytes ? whole : head;
    }

    /// <summary>Starts listening; returns once the first LISTEN is in place, so no change after the start is missed.</summary>
    public async Task StartAsync(CancellationToken cancel)
    {
        _process = Task.Run(ProcessAsync);
        _listen = Task.Run(ListenAsync);
        using var _ = cancel.Register(() => _listening.TrySetCanceled(cancel));
        await _listening.Task.ConfigureAwait(false);
    }

    public async Task<(ChangeHub.Listener, byte[]?)> WatchAsync(DbPath path, CancellationToken cancel)
    {
        var done = new TaskCompletionSource<(ChangeHub.Listener, byte[]?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_work.Writer.TryWrite(new Watch(path, done)))
            throw new ObjectDisposedException(nameof(PostgresChangeFeed));
        await using var _ = cancel.Register(() => done.TrySetCanceled(cancel));
        return await done.Task.ConfigureAwait(false);
    }

    /// <summary>Runs the periodic comparison of versions now, and returns once it is done.</summary>
    public Task CheckNowAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_work.Writer.TryWrite(new Resync(done)))
            throw new ObjectDisposedException(nameof(PostgresChangeFeed));
        return done.Task;
    }

    public void Unwatch(ChangeHub.Listener listener)
    {
        if (!_work.Writer.TryWrite(new Leave(listener)))
            _hub.Unsubscribe(listener); // stopping: nothing is watched any more
    }

    private async Task ListenAsync()
    {
        var retry = FirstRetry;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await using var c = new NpgsqlConnection(_connectionString);
                c.Notification += (_, e) => _work.Writer.TryWrite(new Note(e.Payload));
                await c.OpenAsync(_stop.Token).ConfigureAwait(false);
                await using (var listen = new NpgsqlCommand("LISTEN " + Quoted(_channel), c))
                    await listen.ExecuteNonQueryAsync(_stop.Token).ConfigureAwait(false);
                if (Interlocked.Increment(ref _connections) > 1)
                    _log.LogWarning("listening for changes again after a lost database connection");
                // whatever changed while nobody listened is read afresh
                _work.Writer.TryWrite(new Resync());
                _listening.TrySetResult();
                retry = FirstRetry;
                var checkedAt = System.Diagnostics.Stopwatch.GetTimestamp();
                while (true)
                {
                    await c.WaitAsync(CheckEvery, _stop.Token).ConfigureAwait(false);
                    if (System.Diagnostics.Stopwatch.GetElapsedTime(checkedAt) < CheckEvery)
                        continue;
                    _work.Writer.TryWrite(new Resync());
                    checkedAt = System.Diagnostics.Stopwatch.GetTimestamp();
                }
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                if (_stop.IsCancellationRequested)
                    return;
                if (!_listening.Task.IsCompleted)
                {
                    _listening.TrySetException(e);
                    return;
                }
                _log.LogWarning("the change listener lost its database connection ({Type}); retrying in {Delay} ms", e.GetType().Name, retry.TotalMilliseconds);
            }
            try
            {
                await Task.Delay(retry, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            retry = retry * 2 < LongestRetry ? retry * 2 : LongestRetry;
        }
    }

    private async Task ProcessAsync()
    {
        var reader = _work.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var work))
            {
                try
                {
                    switch (work)
                    {
                        case Note note:
                            await ChangedAsync(note.Payload).ConfigureAwait(false);
                            break;
                        case Watch watch:
                            await StartWatchingAsync(watch).ConfigureAwait(false);
                            break;
                        case Leave leave:
                            StopWatching(leave.Listener);
                            break;
                        case Resync resync:
                            await ResyncAsync().ConfigureAwait(false);
                            resync.Done?.TrySetResult();
                            break;
                    }
                }
                catch (Exception e) when (work is Watch watch)
                {
                    watch.Done.TrySetException(e);
                }
                catch (Exception e) when (work is Resync { Done: not null } resync)
                {
                    resync.Done.TrySetException(e);
                }
                catch (Exception e)
                {
                    // a change that could not be read is caught up by the next resync (after a reconnect)
                    _log.LogWarning("a change could not be passed on to listeners ({Type})", e.GetType().Name);
                }
            }
        }
        // stopping: every remaining listener is let go
        foreach (var work in Drain())
            if (work is Watch watch)
                watch.Done.TrySetException(new ObjectDisposedException(nameof(PostgresChangeFeed)));
    }

    private IEnumerable<Work> Drain()
    {
        while (_work.Reader.TryRead(out var work))
            yield return work;
    }

    private async Task ChangedAsync(string payload)
    {
        var first = payload.IndexOf('\n');
        var second = first < 0 ? -1 : payload.IndexOf('\n', first + 1);
        if (second < 0 || !long.TryParse(payload.AsSpan(0, first), NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            return;
        var third = payload.IndexOf('\n', second + 1);
        var collection = payload[(first + 1)..second];
        var key = third < 0 ? payload[(second + 1)..] : payload[(second + 1)..third];
        if (!_watched.TryGetValue(collection + "/" + key, out var watched) || version <= watched.Version)
            return;
        PostgresStore.Row now;
        if (third >= 0)
        {
            var json = payload[(third + 1)..];
            now = new PostgresStore.Row(json == "null" ? null : json, version);
        }
        else
        {
            // too long for a notification: read it (a later version may come back; its own notice is then skipped)
            now = await _read(collection, key, _stop.Token).ConfigureAwait(false);
            if (now.Version <= watched.Version)
                return;
        }
        Publish(collection, key, watched, now);
    }

    private void Publish(string collection, string key, Watched watched, PostgresStore.Row now)
    {
        var before = watched.Value;
        watched.Value = now.Json;
        watched.Version = now.Version;
        if (!JsonValues.SameText(before, now.Json))
            _hub.Publish(collection, key, before, now.Json);
    }

    private async Task StartWatchingAsync(Watch watch)
    {
        if (watch.Done.Task.IsCompleted)
            return; // the client gave up before its turn
        var path = watch.Path;
        var id = path.Collection + "/" + path.Key;
        if (!_watched.TryGetValue(id, out var watched))
        {
            var row = await _read(path.Collection!, path.Key!, _stop.Token).ConfigureAwait(false);
            watched = new Watched(row.Version, row.Json);
            _watched[id] = watched;
        }
        var listener = _hub.Subscribe(path);
        watched.Listeners++;
        if (!watch.Done.TrySetResult((listener, ChangeHub.PutFrame("/", StoredJson.TextAt(watched.Value, path.Inner)))))
            StopWatching(listener);
    }

    private void StopWatching(ChangeHub.Listener listener)
    {
        _hub.Unsubscribe(listener);
        var id = listener.Path.Collection + "/" + listener.Path.Key;
        if (_watched.TryGetValue(id, out var watched) && --watched.Listeners <= 0)
            _watched.Remove(id);
    }

    /// <summary>Reads again every watched record the database has a newer version of than this instance heard about.</summary>
    private async Task ResyncAsync()
    {
        if (_watched.Count == 0)
            return;
        var ids = _watched.Keys.Select(id => (id[..id.IndexOf('/')], id[(id.IndexOf('/') + 1)..])).ToList();
        foreach (var (collection, key, version) in await _versions(ids, _stop.Token).ConfigureAwait(false))
        {
            if (!_watched.TryGetValue(collection + "/" + key, out var watched) || version <= watched.Version)
                continue;
            var now = await _read(collection, key, _stop.Token).ConfigureAwait(false);
            if (now.Version > watched.Version)
                Publish(collection, key, watched, now);
        }
    }

    private static string Quoted(string identifier) => "\"" + identifier.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        _work.Writer.TryComplete();
        try
        {
            await Task.WhenAll(_listen, _process).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or NpgsqlException)
        {
        }
        _stop.Dispose();
    }
}
