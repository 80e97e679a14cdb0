using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Quaddle.Server.Rules;

namespace Quaddle.Server.Tree;

/// <summary>One write request: what it changes and the precondition it carries.</summary>
public abstract record WriteRequest(DbPath Path, string? IfMatch)
{
    /// <summary>The record after the change, from the record before it.</summary>
    public abstract JsonNode? Apply(JsonNode? record);

    /// <summary>The one top-level field of the record this sets to a whole number, when the request is just that.</summary>
    public virtual bool SetsTopLevelInteger(out string field, out long value)
    {
        field = "";
        value = 0;
        return false;
    }
}

public sealed record SetValue(DbPath Path, JsonNode? Value, string? IfMatch) : WriteRequest(Path, IfMatch)
{
    /// <summary>The value's text: also the text now at the path once the write is done.</summary>
    public string ValueText { get; } = JsonValues.Text(Value);

    /// <summary>The ETag of <see cref="ValueText"/>, made with the request rather than in the write loop.</summary>
    public string ValueETag => _valueETag ??= JsonValues.ETagOfText(ValueText);

    private string? _valueETag;

    public override JsonNode? Apply(JsonNode? record) => JsonValues.With(record, Path.Inner, Value);

    public override bool SetsTopLevelInteger(out string field, out long value)
    {
        field = Path.Depth == 3 ? Path.Segments[2] : "";
        value = 0;
        return Path.Depth == 3 && JsonValues.TryInteger(Value, out value);
    }
}

public sealed record UpdateChildren(DbPath Path, IReadOnlyList<(string[] Relative, JsonNode? Value)> Children, string? IfMatch) : WriteRequest(Path, IfMatch)
{
    public override JsonNode? Apply(JsonNode? record)
    {
        foreach (var (relative, value) in Children)
            record = JsonValues.With(record, [.. Path.Inner, .. relative], value);
        return record;
    }

    public override bool SetsTopLevelInteger(out string field, out long value)
    {
        field = Path.Depth == 2 && Children.Count == 1 && Children[0].Relative.Length == 1 ? Children[0].Relative[0] : "";
        value = 0;
        return field.Length > 0 && JsonValues.TryInteger(Children[0].Value, out value);
    }
}

public enum WriteStatus
{
    Done,
    Conflict,
    Refused,
}

/// <summary>
/// Done: the value now at the path, as JSON text. Conflict: the value the precondition did not match.
/// Refused: the rule's answer. The text is made by the writer, as the records it reads from are shared with later writes.
/// </summary>
public sealed record WriteOutcome(WriteStatus Status, string Json, string ETag, Decision Decision);

/// <summary>Applies writes to records: precondition, rules, then the row, all inside one serialised transaction.</summary>
public sealed class RecordWriter(Database db, ChangeHub hub, RecordLimits? limits = null, PlayerPowerRules? power = null, bool countOncePerPlayer = false)
{
    private readonly RecordLimits _limits = limits ?? RecordLimits.Default;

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
            if (request.IfMatch is { } expected)
            {
                var currentJson = StoredJson.TextAt(before, path.Inner);
                var currentTag = JsonValues.ETagOfText(currentJson);
                if (!IfMatch.Holds(expected, currentTag, currentJson != "null"))
                {
                    KeepNewest(record, new Newest(pathText, currentTag, currentJson), added: true);
                    return new WriteOutcome(WriteStatus.Conflict, currentJson, currentTag, Decision.Allow);
                }
            }

            string answer;
            JsonNode? afterTree = null;
            string? counted = null;
            (JsonNode? Before, JsonNode? After)? grants = null;
            if (collection == AccessRules.Games && before is not null && request.SetsTopLevelInteger(out var field, out var number)
                && CounterChange.TryOnText(before, field, number, out var allowed, out var spliced))
            {
                // a counter going up: judged and written on the stored text, the rest of the level untouched
                if (!allowed)
                    return new WriteOutcome(WriteStatus.Refused, "null", "", AccessRules.CounterRefusal);
                counted = field;
                after = spliced;
                changed = true;
                answer = set is not null ? set.ValueText : after;
            }
            else
            {
                var beforeTree = BeforeTree();
                afterTree = request.Apply(beforeTree);
                var decision = AccessRules.CanChange(who, path, beforeTree, afterTree);
                if (decision.Allowed && power is not null && collection == AccessRules.Players)
                    decision = power.Check(key, beforeTree, afterTree,
                        (other, otherKey) => TreeStore.ReadRecordText(c, tx, other, otherKey) is { } text ? JsonValues.ParseStored(text) : null);
                if (!decision.Allowed)
                    return new WriteOutcome(WriteStatus.Refused, "null", "", decision);
                if (collection == AccessRules.Games && beforeTree is not null)
                    counted = CounterChange.RaisedCounter(beforeTree, afterTree);
                grants = collection == AccessRules.Players ? (beforeTree, afterTree) : null;
                // a whole record set is the request's value, whose text is already made
                after = afterTree is null ? null : path.Depth == 2 && set is not null ? set.ValueText : JsonValues.Text(afterTree);
                // equal text is an equal tree; unequal text of the same length may still be one (keys in another order)
                changed = after != before && (after is null || before is null || after.Length != before.Length || !JsonValues.Same(beforeTree, afterTree));
                answer = path.Depth == 2 ? after ?? "null"
                    : set is not null ? set.ValueText
                    : JsonValues.Text(JsonValues.At(afterTree, path.Inner));
            }
            if (changed && _limits.Check(collection, after, afterTree) is { Allowed: false } overLimit)
                return new WriteOutcome(WriteStatus.Refused, "null", "", overLimit);
            // the credits of counting once per player change with the record, in the same transaction, after every other check
            if (countOncePerPlayer && CountOnce(c, tx, who, key, counted, grants) is { Allowed: false } notCounted)
                return new WriteOutcome(WriteStatus.Refused, "null", "", notCounted);
            if (changed)
            {
                // a level's only change is one counter going up (the rules allow no other): its one column changes
                TreeStore.WriteRecordText(c, tx, collection, key, after, before is null ? null : counted, exists: before is not null);
                Remember(tx, collection, key, after, afterTree);
            }
            var outcome = new WriteOutcome(WriteStatus.Done, answer,
                set is not null && ReferenceEquals(answer, set.ValueText) ? set.ValueETag : JsonValues.ETagOfText(answer), Decision.Allow);
            if (_newest.ContainsKey(record))
                KeepNewest(record, new Newest(pathText, outcome.ETag, outcome.Json), added: false);
            return outcome;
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

    /// <summary>A level's counter uses up the writer's credit; a player's record gaining ids leaves credits.</summary>
    private static Decision CountOnce(SqliteConnection c, SqliteTransaction tx, Principal who, string key, string? counted, (JsonNode? Before, JsonNode? After)? grants)
    {
        JsonNode? Read(string other, string otherKey) => TreeStore.ReadRecordText(c, tx, other, otherKey) is { } text ? JsonValues.ParseStored(text) : null;
        void Write(string other, string otherKey, JsonNode? value) => TreeStore.WriteRecord(c, tx, other, otherKey, value);
        if (grants is { } g)
        {
            CountOncePerPlayer.Grant(key, g.Before, g.After, Read, Write);
            return Decision.Allow;
        }

        return counted is null ? Decision.Allow : CountOncePerPlayer.Use(who, key, counted, Read, Write);
    }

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
        if (request.IfMatch is { } tag && _newest.TryGetValue(record, out var newest) && newest.Path == pathText
            && !IfMatch.Holds(tag, newest.ETag, newest.Json != "null"))
        {
            conflict = new WriteOutcome(WriteStatus.Conflict, newest.Json, newest.ETag, Decision.Allow);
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
