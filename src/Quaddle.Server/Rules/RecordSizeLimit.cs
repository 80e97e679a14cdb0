using System.Text;
using System.Text.Json.Nodes;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Rules;

/// <summary>
/// How large a record may grow, measured as it would be after the write: every write to a record rewrites all of it
/// in the one write loop, so an unbounded record slows everybody's writes.
/// </summary>
public sealed class RecordSizeLimit(int maxPlayerBytes, int maxGameBytes)
{
    public static readonly RecordSizeLimit Default = new(64 * 1024, 64 * 1024);

    public int MaxBytes(string collection) => collection == AccessRules.Games ? maxGameBytes : maxPlayerBytes;

    /// <summary>Allowed, or 413 when <paramref name="after"/> is over the collection's limit (removing a record is always allowed).</summary>
    public Decision Check(string collection, JsonNode? after)
    {
        if (after is null)
            return Decision.Allow;
        var max = MaxBytes(collection);
        return Encoding.UTF8.GetByteCount(JsonValues.Text(after)) <= max
            ? Decision.Allow
            : new Decision(413, $"the record would be over {max} bytes; keep it smaller");
    }
}
