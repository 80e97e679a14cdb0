using System.Text.Json.Nodes;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Rules;

/// <summary>
/// What <see cref="WriteJudge"/> decided. Refused or a conflict: <see cref="Outcome"/> is the answer and nothing is
/// stored. Accepted: <see cref="Outcome"/> is the answer once the store has kept the record (when it changed) and
/// <see cref="WriteJudge.SettleCredits"/> has allowed it in the same transaction.
/// </summary>
public readonly record struct WriteVerdict(WriteOutcome Outcome)
{
    public bool Accepted => Outcome.Status == WriteStatus.Done;

    /// <summary>Whether the record differs from the one read; only then is it stored.</summary>
    public bool Changed { get; init; }

    /// <summary>The record's text after the write; null when it is removed.</summary>
    public string? AfterText { get; init; }

    /// <summary>The record after the write as a tree; null when removed, or when the write was judged on the text alone.</summary>
    public JsonNode? AfterTree { get; init; }

    /// <summary>The record before the write as a tree, when it was judged on trees.</summary>
    public JsonNode? BeforeTree { get; init; }

    /// <summary>The one counter of an existing level that goes up (nothing else of the level changes).</summary>
    public string? Raised { get; init; }

    /// <summary>The counter whose + 1 uses up the writer's credit (counting once per player).</summary>
    public string? CreditUsed { get; init; }

    /// <summary>Whether a player's record gains ids in its lists, which leaves credits (counting once per player).</summary>
    public bool GrantsCredits { get; init; }

    /// <summary>Whether <see cref="WriteJudge.SettleCredits"/> has anything to read or write.</summary>
    public bool NeedsCredits => CreditUsed is not null || GrantsCredits;

    public static WriteVerdict Refused(Decision decision) => new(new WriteOutcome(WriteStatus.Refused, "null", "", decision));
}
