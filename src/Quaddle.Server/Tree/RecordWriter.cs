using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Quaddle.Server.Rules;

namespace Quaddle.Server.Tree;

/// <summary>Applies writes to records: judged by <see cref="WriteJudge"/>, then the row, all inside one serialised transaction.</summary>
public sealed class RecordWriter(Database db, ChangeHub hub, RecordLimits? limits = null, PlayerPowerRules? power = null, bool countOncePerPlayer = false)
{
    private readonly WriteJudge _judge = new(limits ?? RecordLimits.Default, power, countOncePerPlayer);

    // The record this writer last read or wrote, valid only inside the same transaction: transactions hold the
    // file's write lock, and while the server runs its records are written only through here. Tries that race
    // on one record (a counter under contention) then mostly skip reading and parsing it again.
    // Touched only by the database's write loop, one job at a time.
    private SqliteTransaction? _lastTx;
    private string? _lastCollection, _lastKey;
    private string? _lastText;
    private JsonNode? _lastTree;
    private bool _lastParsed;

    // Records whose preconditions have failed (contended ones), with the newest value the writer has seen at one
    // path of each (the last path written or checked there), set before any answer shows it. A precondition that
    // does not match it is refused right here, without a turn in the write queue: under contention most tries are
    // such refusals, and they would otherwise queue up behind one another. One that matches still goes to the
    // writer, which decides; so a change this process did not make (an operator's command) is put right by the
    // first try that reaches the writer.
    internal const int MaxContended = 10_000;
    /// <summary>Longer values are not kept in memory (tries on them go to the writer): a bound on what the memory holds.</summary>
    internal const int MaxRememberedText = 4096;
    private readonly ConcurrentDictionary<string, Newest> _newest = new(StringComparer.Ordinal);

    private sealed record Newest(string Path, string ETag, string Json);

    public Task<WriteOutcome> WriteAsync(Principal who, WriteRequest request)
    {
        var path = request.Path;
        var collection = path.Collection!;
        var key = path.Key!;
        var record = collection + "/" + key;
        var pathText = path.ToString();
        if (TryKnownConflict(request, record, pathText, out var refused))
        {
            db.ExpectRetry();
            return Task.FromResult(refused);
        }
        // the answer to a value set is mostly that value: its tag is made here, on the request's own thread
        var set = request as SetValue;
        _ = set?.ValueETag;

        string? before = null, after = null;
        var changed = false;
        var written = db.WriteAsync((c, tx) =>
        {
            var cached = ReferenceEquals(tx, _lastTx) && collection == _lastCollection && key == _lastKey;
            before = cached ? _lastText : TreeStore.ReadRecordText(c, tx, collection, key);
            if (!cached)
                Remember(tx, collection, key, before, null);
            var verdict = _judge.Judge(who, request, new Reads(this, c, tx, before));
            if (verdict.Outcome.Status == WriteStatus.Conflict)
                KeepNewest(record, new Newest(pathText, verdict.Outcome.ETag, verdict.Outcome.Json), added: true);
            if (!verdict.Accepted)
                return verdict.Outcome;
            if (verdict.NeedsCredits && WriteJudge.SettleCredits(who, key, verdict, CreditReader(c, tx), CreditWriter(c, tx)) is { Allowed: false } notCounted)
                return WriteVerdict.Refused(notCounted).Outcome;
            changed = verdict.Changed;
            after = verdict.AfterText;
            if (changed)
            {
                // a level's only change is one counter going up (the rules allow no other): its one column changes
                TreeStore.WriteRecordText(c, tx, collection, key, after, before is null ? null : verdict.Raised, exists: before is not null);
                Remember(tx, collection, key, after, verdict.AfterTree);
            }
            if (_newest.ContainsKey(record))
                KeepNewest(record, new Newest(pathText, verdict.Outcome.ETag, verdict.Outcome.Json), added: false);
            return verdict.Outcome;
        }, outcome =>
        {
            if (outcome.Status == WriteStatus.Done && changed)
                hub.Publish(collection, key, before, after);
        },
        // a refused precondition or rule wrote nothing: its caller need not wait for the flush
        changedNothing: outcome => outcome.Status != WriteStatus.Done,
        // tries that queued up together with the same stale tag are mostly refused before reading anything
        known: (out WriteOutcome answer) => TryKnownConflict(request, record, pathText, out answer));
        return ForgetIfLost(written, record);
    }

    private static CountOncePerPlayer.Read CreditReader(SqliteConnection c, SqliteTransaction tx) =>
        (collection, key) => TreeStore.ReadRecordText(c, tx, collection, key) is { } text ? JsonValues.ParseStored(text) : null;

    private static CountOncePerPlayer.Write CreditWriter(SqliteConnection c, SqliteTransaction tx) =>
        (collection, key, value) => TreeStore.WriteRecord(c, tx, collection, key, value);

    /// <summary>Keeps the newest value of a record's path in memory, or forgets the record when the value is long.</summary>
    private void KeepNewest(string record, Newest newest, bool added)
    {
        if (newest.Json.Length > MaxRememberedText)
        {
            _newest.TryRemove(record, out _);
            return;
        }

        if (added && _newest.Count >= MaxContended)
            _newest.Clear();
        _newest[record] = newest;
    }

    private bool TryKnownConflict(WriteRequest request, string record, string pathText, out WriteOutcome conflict)
    {
        if (request.IfMatch is not null && _newest.TryGetValue(record, out var newest) && newest.Path == pathText
            && WriteJudge.Conflict(request, newest.Json, newest.ETag) is { } known)
        {
            conflict = known;
            return true;
        }
        conflict = null!;
        return false;
    }

    /// <summary>A write whose commit failed leaves no trace, not even in what the writer remembers of its record.</summary>
    private async Task<WriteOutcome> ForgetIfLost(Task<WriteOutcome> written, string record)
    {
        try
        {
            return await written.ConfigureAwait(false);
        }
        catch
        {
            _newest.TryRemove(record, out _);
            throw;
        }
    }

    /// <summary>Forgets what it remembers of records another job of the write loop has just changed.</summary>
    internal void ForgetRemembered(IEnumerable<(string Collection, string Key)> changed)
    {
        _lastTx = null;
        foreach (var (collection, key) in changed)
            _newest.TryRemove(collection + "/" + key, out _);
    }

    /// <summary>The judge's reads: the record as remembered, other records inside the write's transaction.</summary>
    private sealed class Reads(RecordWriter writer, SqliteConnection c, SqliteTransaction tx, string? text) : IWriteReads
    {
        public string? RecordText => text;

        public JsonNode? RecordTree() => writer.BeforeTree();

        public JsonNode? Lookup(string collection, string key) =>
            TreeStore.ReadRecordText(c, tx, collection, key) is { } stored ? JsonValues.ParseStored(stored) : null;
    }

    /// <summary>The remembered record as a tree, parsed on first need.</summary>
    private JsonNode? BeforeTree()
    {
        if (!_lastParsed)
        {
            _lastTree = _lastText is null ? null : JsonValues.ParseStored(_lastText);
            _lastParsed = true;
        }
        return _lastTree;
    }

    private void Remember(SqliteTransaction tx, string collection, string key, string? text, JsonNode? tree)
    {
        _lastTx = tx;
        _lastCollection = collection;
        _lastKey = key;
        _lastText = text;
        _lastTree = tree;
        _lastParsed = tree is not null || text is null;
    }
}
