using System.Text.Json.Nodes;

namespace Quaddle.Engine.Cloud;

/// <summary>What a transaction function decides: write this value, or leave the node as it is.</summary>
public sealed class TransactionResult
{
    private TransactionResult(bool commit, JsonNode? value)
    {
        Commit = commit;
        Value = value;
    }

    public bool Commit { get; }
    public JsonNode? Value { get; }

    public static TransactionResult Success(JsonNode? value) => new(true, value);
    public static TransactionResult Abort() => new(false, null);
}
