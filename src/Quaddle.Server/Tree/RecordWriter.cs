using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Quaddle.Server.Rules;

namespace Quaddle.Server.Tree;

/// <summary>One write request: what it changes and the precondition it carries.</summary>
public abstract record WriteRequest(DbPath Path, string? IfMatch)
{
    /// <summary>The record after the change, from the record before it.</summary>
    public abstract JsonNode? Apply(JsonNode? record);
}

public sealed record SetValue(DbPath Path, JsonNode? Value, string? IfMatch) : WriteRequest(Path, IfMatch)
{
    public override JsonNode? Apply(JsonNode? record) => JsonValues.With(record, Path.Inner, Value);
}

public sealed record UpdateChildren(DbPath Path, IReadOnlyList<(string[] Relative, JsonNode? Value)> Children, string? IfMatch) : WriteRequest(Path, IfMatch)
{
    public override JsonNode? Apply(JsonNode? record)
    {
        foreach (var (relative, value) in Children)
            record = JsonValues.With(record, [.. Path.Inner, .. relative], value);
        return record;
    }
}

public enum WriteStatus
{
    Done,
    Conflict,
    Refused,
}

/// <summary>Done: the value now at the path. Conflict: the value the precondition did not match. Refused: the rule's answer.</summary>
public sealed record WriteOutcome(WriteStatus Status, JsonNode? Value, string ETag, Decision Decision);

/// <summary>Applies writes to records: precondition, rules, then the row, all inside one serialised transaction.</summary>
public sealed class RecordWriter(Database db, ChangeHub hub)
{
    // The record this writer last read or wrote, valid only inside the same transaction: transactions hold the
    // file's write lock, and while the server runs its records are written only through here. Tries that race
    // on one record (a counter under contention) then mostly skip reading and parsing it again.
    // Touched only by the database's write loop, one job at a time.
    private SqliteTransaction? _lastTx;
    private string? _lastCollection, _lastKey;
    private JsonNode? _lastRecord;

    public Task<WriteOutcome> WriteAsync(Principal who, WriteRequest request)
    {
        var path = request.Path;
        var collection = path.Collection!;
        var key = path.Key!;
        JsonNode? before = null, after = null;
        return db.WriteAsync((c, tx) =>
        {
            before = ReferenceEquals(tx, _lastTx) && collection == _lastCollection && key == _lastKey
                ? _lastRecord
                : TreeStore.ReadRecord(c, collection, key);
            var current = JsonValues.At(before, path.Inner);
            if (request.IfMatch is { } expected && expected != JsonValues.ETag(current))
            {
                Remember(tx, collection, key, before);
                return new WriteOutcome(WriteStatus.Conflict, current, JsonValues.ETag(current), Decision.Allow);
            }
            after = request.Apply(before);
            var decision = AccessRules.CanChange(who, path, before, after);
            if (!decision.Allowed)
                return new WriteOutcome(WriteStatus.Refused, null, "", decision);
            if (!JsonValues.Same(before, after))
                TreeStore.WriteRecord(c, tx, collection, key, after);
            var now = JsonValues.At(after, path.Inner);
            var outcome = new WriteOutcome(WriteStatus.Done, now, JsonValues.ETag(now), decision);
            Remember(tx, collection, key, after);
            return outcome;
        }, outcome =>
        {
            if (outcome.Status == WriteStatus.Done && !JsonValues.Same(before, after))
                hub.Publish(collection, key, before, after);
        });
    }

    private void Remember(SqliteTransaction tx, string collection, string key, JsonNode? record)
    {
        _lastTx = tx;
        _lastCollection = collection;
        _lastKey = key;
        _lastRecord = record;
    }
}
