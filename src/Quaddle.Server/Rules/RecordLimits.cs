using System.Text;
using System.Text.Json.Nodes;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Rules;

/// <summary>
/// How large and how deep a record may grow, measured as it would be after the write. Every write to a record rewrites
/// all of it in the one write loop, so an unbounded record slows everybody's writes; and the depth counts from the
/// record, not from the written value, so that a value written deep inside cannot make the record unreadable.
/// </summary>
public sealed class RecordLimits(int maxPlayerBytes, int maxGameBytes)
{
    public static readonly RecordLimits Default = new(64 * 1024, 64 * 1024);

    public int MaxBytes(string collection) => collection == AccessRules.Games ? maxGameBytes : maxPlayerBytes;

    /// <summary>
    /// Allowed; or 400 when the record after the write nests deeper than <see cref="JsonValues.MaxNesting"/>, 413 when
    /// its text is over the collection's size. Removing a record is always allowed. <paramref name="afterTree"/> is
    /// the record as a tree when the write built one; a write judged on the text alone (a counter) adds no depth.
    /// </summary>
    public Decision Check(string collection, string? afterText, JsonNode? afterTree)
    {
        if (afterText is null)
            return Decision.Allow;
        if (afterTree is not null && JsonValues.Depth(afterTree) > JsonValues.MaxNesting)
            return new Decision(400, $"values may nest at most {JsonValues.MaxNesting} levels, counted from the record (the path's segments too)");
        var max = MaxBytes(collection);
        return Encoding.UTF8.GetByteCount(afterText) <= max
            ? Decision.Allow
            : new Decision(413, $"the record would be over {max} bytes; keep it smaller");
    }
}
