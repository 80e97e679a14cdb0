using System.Text.Json.Nodes;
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
    public Task<WriteOutcome> WriteAsync(Principal who, WriteRequest request)
    {
        var path = request.Path;
        var collection = path.Collection!;
        var key = path.Key!;
        JsonNode? before = null, after = null;
        return db.WriteAsync((c, tx) =>
        {
            before = TreeStore.ReadRecord(c, collection, key);
            var current = JsonValues.At(before, path.Inner);
            if (request.IfMatch is { } expected && expected != JsonValues.ETag(current))
                return new WriteOutcome(WriteStatus.Conflict, current, JsonValues.ETag(current), Decision.Allow);
            after = request.Apply(before);
            var decision = AccessRules.CanChange(who, path, before, after);
            if (!decision.Allowed)
                return new WriteOutcome(WriteStatus.Refused, null, "", decision);
            if (!JsonValues.Same(before, after))
                TreeStore.WriteRecord(c, tx, collection, key, after);
            var now = JsonValues.At(after, path.Inner);
            return new WriteOutcome(WriteStatus.Done, now, JsonValues.ETag(now), decision);
        }, outcome =>
        {
            if (outcome.Status == WriteStatus.Done && !JsonValues.Same(before, after))
                hub.Publish(collection, key, before, after);
        });
    }
}
