using System.Text.Json.Nodes;

namespace Quaddle.Server.Play;

/// <summary>
/// Several records read and changed together, with no access rules (the caller judged the change): the work of a
/// store's <see cref="Tree.ILevelStore.TransactAsync{T}"/>. Writes are kept until the work returns and then stored
/// in its one transaction; a read after a write sees the written value. The work may run more than once (a store
/// that met a concurrent change runs it again on the new values), so it must not change anything else.
/// </summary>
public abstract class RecordTransaction
{
    private readonly Dictionary<(string Collection, string Key), JsonNode?> _written = [];

    /// <summary>The records written, in no particular order: what the store stores once the work is done.</summary>
    internal IReadOnlyDictionary<(string Collection, string Key), JsonNode?> Written => _written;

    /// <summary>The record (null when there is none), as this transaction sees it.</summary>
    public JsonNode? Read(string collection, string key) =>
        _written.TryGetValue((collection, key), out var value) ? value?.DeepClone() : ReadStored(collection, key);

    /// <summary>Sets the record (null removes it) when the transaction is stored.</summary>
    public void Write(string collection, string key, JsonNode? value) =>
        // kept as stored text reads back: numbers made in code (an int) then read like any stored number
        _written[(collection, key)] = value is null ? null : Tree.JsonValues.ParseStored(value.ToJsonString());

    /// <summary>The record as stored, read inside the store's transaction (locking it where the store locks).</summary>
    protected abstract JsonNode? ReadStored(string collection, string key);
}
