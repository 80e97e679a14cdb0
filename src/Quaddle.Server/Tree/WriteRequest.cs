using System.Text.Json.Nodes;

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
