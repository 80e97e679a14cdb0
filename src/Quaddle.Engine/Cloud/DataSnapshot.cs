using System.Text.Json.Nodes;

namespace Quaddle.Engine.Cloud;

/// <summary>A value read from the tree at one moment. Children of an ordered read come in the query's order.</summary>
public sealed class DataSnapshot
{
    internal DataSnapshot(string? key, JsonNode? value, IReadOnlyList<DataSnapshot>? orderedChildren = null)
    {
        Key = key;
        Value = value;
        _orderedChildren = orderedChildren;
    }

    private readonly IReadOnlyList<DataSnapshot>? _orderedChildren;

    public string? Key { get; }
    public JsonNode? Value { get; }
    public bool Exists => Value is not null;

    /// <summary>The value's JSON text ("null" when absent).</summary>
    public string GetRawJsonValue() => Value?.ToJsonString() ?? "null";

    public IReadOnlyList<DataSnapshot> Children => _orderedChildren
        ?? (Value is JsonObject o ? o.Select(p => new DataSnapshot(p.Key, p.Value?.DeepClone())).ToList() : []);
}
