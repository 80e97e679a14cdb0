using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Npgsql;
using NpgsqlTypes;
using Quaddle.Server.Rules;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Postgres;

/// <summary>
/// Tries on a contended record (one whose preconditions failed lately here) go through one open transaction per
/// record on this instance, as the SQLite writer does with its batches: the row is locked, each try is judged on the
/// newest value in turn, a refused one is answered at once (with that value, which may still be on its way to the
/// disk), and the accepted ones are committed together and answered after the commit. Several successive tries on
/// one counter so share one flush instead of one each. The lock is held at most <see cref="MaxOpen"/>; writes from
/// other instances wait for it as for any write's.
/// </summary>
public sealed partial class PostgresStore
{
    private static readonly TimeSpan MaxOpen = TimeSpan.FromMilliseconds(16);
    private static readonly TimeSpan RetryGap = TimeSpan.FromMilliseconds(2);
    private static readonly TimeSpan ContendedFor = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan SessionIdle = TimeSpan.FromSeconds(1);
    private const int MaxContended = 10_000;

    private readonly ConcurrentDictionary<string, long> _conflictedAt = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, RecordSession> _sessions = new(StringComparer.Ordinal);

    private bool IsContended(string record) =>
        _conflictedAt.TryGetValue(record, out var at) && Stopwatch.GetElapsedTime(at) < ContendedFor;

    private void Conflicted(string record)
    {
        if (_conflictedAt.Count >= MaxContended && !_conflictedAt.ContainsKey(record))
            _conflictedAt.Clear();
        _conflictedAt[record] = Stopwatch.GetTimestamp();
    }

    private async Task<WriteOutcome> WriteContendedAsync(string record, Principal who, WriteRequest request)
    {
        var attempt = new Attempt(who, request);
        while (true)
        {
            var session = _sessions.GetOrAdd(record, _ => new RecordSession(this, request.Path.Collection!, request.Path.Key!));
            if (session.TryAdd(attempt))
                return await attempt.Done.Task.ConfigureAwait(false);
            // that one just ended: the next one takes it
            _sessions.TryRemove(new KeyValuePair<string, RecordSession>(record, session));
        }
    }

    private sealed record Attempt(Principal Who, WriteRequest Request)
    {
        public TaskCompletionSource<WriteOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class RecordSession
    {
        private readonly PostgresStore _store;
        private readonly string _collection, _key;
        private readonly Channel<Attempt> _queue = System.Threading.Channels.Channel.CreateUnbounded<Attempt>(new UnboundedChannelOptions { SingleReader = true });
        private readonly object _gate = new();
        private bool _ended;

        public RecordSession(PostgresStore store, string collection, string key)
        {
            _store = store;
            _collection = collection;
            _key = key;
            _ = Task.Run(RunAsync);
        }

        public bool TryAdd(Attempt attempt)
        {
            lock (_gate)
                return !_ended && _queue.Writer.TryWrite(attempt);
        }

        private async Task RunAsync()
        {
            var reader = _queue.Reader;
            while (true)
            {
                using (var idle = new CancellationTokenSource(SessionIdle))
                {
                    try
                    {
                        await reader.WaitToReadAsync(idle.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        lock (_gate)
                        {
                            // nothing came: end, unless something slipped in just now
                            if (!reader.TryPeek(out _))
                            {
                                _ended = true;
                                _queue.Writer.TryComplete();
                                _store._sessions.TryRemove(new KeyValuePair<string, RecordSession>(_collection + "/" + _key, this));
                                return;
                            }
                        }
                    }
                }
                await BatchAsync(reader).ConfigureAwait(false);
            }
        }

        /// <summary>One transaction: the row locked, the tries judged in turn, the accepted ones committed together.</summary>
        private async Task BatchAsync(ChannelReader<Attempt> reader)
        {
            var accepted = new List<(Attempt Attempt, WriteOutcome Outcome)>();
            var taken = new List<Attempt>();
            try
            {
                await using var c = await _store._data.OpenConnectionAsync().ConfigureAwait(false);
                await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
                string? json;
                long version;
                await using (var lockRow = new NpgsqlCommand("SELECT json, version FROM records WHERE collection = $1 AND key = $2 FOR UPDATE", c, tx))
                {
                    lockRow.Parameters.Add(new NpgsqlParameter { Value = _collection, NpgsqlDbType = NpgsqlDbType.Text });
                    lockRow.Parameters.Add(new NpgsqlParameter { Value = _key, NpgsqlDbType = NpgsqlDbType.Text });
                    await using var r = await lockRow.ExecuteReaderAsync().ConfigureAwait(false);
                    if (!await r.ReadAsync().ConfigureAwait(false))
                    {
                        // no row to lock (never written): these go the ordinary way
                        await r.DisposeAsync().ConfigureAwait(false);
                        while (reader.TryRead(out var plain))
                            _ = Ordinary(plain);
                        return;
                    }
                    json = r.IsDBNull(0) ? null : r.GetString(0);
                    version = r.GetInt64(1);
                }
                var startJson = json;
                var reads = new RowReads(c, json);
                var opened = Stopwatch.GetTimestamp();
                var lastEarly = opened;
                while (Stopwatch.GetElapsedTime(opened) < MaxOpen)
                {
                    if (!reader.TryRead(out var attempt))
                    {
                        // a refused try's retry is usually on its way: wait a little for it
                        if (Stopwatch.GetElapsedTime(lastEarly) >= RetryGap)
                            break;
                        await Task.Yield();
                        continue;
                    }
                    taken.Add(attempt);
                    WriteVerdict verdict;
                    try
                    {
                        verdict = _store._judge.Judge(attempt.Who, attempt.Request, reads);
                    }
                    catch (Exception e)
                    {
                        // a try that cannot be applied (a write inside a list) is its own caller's error only
                        attempt.Done.TrySetException(e);
                        continue;
                    }
                    if (verdict.Outcome.Status == WriteStatus.Conflict)
                    {
                        attempt.Done.TrySetResult(verdict.Outcome);
                        _store.Conflicted(_collection + "/" + _key);
                        lastEarly = Stopwatch.GetTimestamp();
                        continue;
                    }
                    if (!verdict.Accepted)
                    {
                        attempt.Done.TrySetResult(verdict.Outcome);
                        continue;
                    }
                    if (verdict.NeedsCredits && SettleCredits(c, tx, attempt.Who, _key, verdict) is { Allowed: false } notCounted)
                    {
                        // answered after the commit, like the accepted ones: the credit it lacks may be one used in this transaction
                        accepted.Add((attempt, WriteVerdict.Refused(notCounted).Outcome));
                        continue;
                    }
                    accepted.Add((attempt, verdict.Outcome));
                    if (verdict.Changed)
                        reads.Moved(verdict.AfterText, verdict.AfterTree);
                }
                json = reads.RecordText;
                if (!JsonValues.SameText(startJson, json))
                {
                    await using var store = StoreCommand(c, _collection, _key, version, json, reads.KnownTree);
                    store.Transaction = tx;
                    if (await store.ExecuteNonQueryAsync().ConfigureAwait(false) != 1)
                        throw new InvalidOperationException("a locked row changed under its lock");
                    await tx.CommitAsync().ConfigureAwait(false);
                    _store._notifier.Send(PostgresChangeFeed.Payload(version + 1, _collection, _key, json ?? "null"));
                }
                else
                    await tx.CommitAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // nothing of this transaction was kept: the accepted tries hear why, the refused ones already had their answer
                foreach (var attempt in taken)
                    attempt.Done.TrySetException(e);
                // and so do those waiting for the next one, so that a database that is down fails them rather than turning the loop
                while (reader.TryRead(out var waiting))
                    waiting.Done.TrySetException(e);
                return;
            }
            foreach (var (attempt, outcome) in accepted)
                attempt.Done.TrySetResult(outcome);
        }

        private async Task Ordinary(Attempt attempt)
        {
            try
            {
                attempt.Done.TrySetResult(await _store.WriteOrdinaryAsync(attempt.Who, attempt.Request).ConfigureAwait(false));
            }
            catch (Exception e)
            {
                attempt.Done.TrySetException(e);
            }
        }
    }
}
