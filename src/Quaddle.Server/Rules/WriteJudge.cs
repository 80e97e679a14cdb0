using System.Text.Json.Nodes;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Rules;

/// <summary>
/// How a write to a record is judged, the same for every store, on the record the store read inside the write's
/// transaction. In this order, the first refusal answering:
/// <list type="number">
/// <item>the precondition: an <c>If-Match</c> that does not hold for the value at the path is a conflict (412);</item>
/// <item>a write that only sets one counter of an existing level is judged on the stored text
/// (<see cref="CounterChange.TryOnText"/>), the rest of the level untouched;</item>
/// <item>any other write on trees: the access rules (<see cref="AccessRules.CanChange"/>), then a player's power rules;</item>
/// <item>the size and depth of the record after it (<see cref="RecordLimits"/>), when it changes;</item>
/// <item>last, counting once per player (<see cref="SettleCredits"/>), which the store calls in the same transaction
/// once it holds the record's row.</item>
/// </list>
/// Whether the writer may write the path at all is asked before the record is read
/// (<see cref="AccessRules.CanAttemptWrite"/>), so a refused writer is never shown its value. The stores only read,
/// store and answer.
/// </summary>
public sealed class WriteJudge(RecordLimits limits, PlayerPowerRules? power, bool countOncePerPlayer)
{
    /// <summary>
    /// The conflict answer when the request's <c>If-Match</c> does not hold for the value at its path (its text, "null"
    /// when absent; <paramref name="currentTag"/> its ETag when already known); null when it holds or there is none.
    /// </summary>
    public static WriteOutcome? Conflict(WriteRequest request, string currentJson, string? currentTag = null)
    {
        if (request.IfMatch is not { } expected)
            return null;
        currentTag ??= JsonValues.ETagOfText(currentJson);
        return IfMatch.Holds(expected, currentTag, currentJson != "null")
            ? null
            : new WriteOutcome(WriteStatus.Conflict, currentJson, currentTag, Decision.Allow);
    }

    public WriteVerdict Judge(Principal who, WriteRequest request, IWriteReads reads)
    {
        var path = request.Path;
        var collection = path.Collection!;
        var before = reads.RecordText;
        if (request.IfMatch is not null && Conflict(request, StoredJson.TextAt(before, path.Inner)) is { } conflict)
            return new WriteVerdict(conflict);

        var set = request as SetValue;
        if (collection == AccessRules.Games && before is not null && request.SetsTopLevelInteger(out var field, out var number)
            && CounterChange.TryOnText(before, field, number, out var allowed, out var spliced))
        {
            if (!allowed)
                return WriteVerdict.Refused(AccessRules.CounterRefusal);
            if (limits.Check(collection, spliced, null) is { Allowed: false } tooLarge)
                return WriteVerdict.Refused(tooLarge);
            return Accept(set, set is not null ? set.ValueText : spliced) with
            {
                Changed = true,
                AfterText = spliced,
                Raised = field,
                CreditUsed = countOncePerPlayer ? field : null,
            };
        }

        var beforeTree = reads.RecordTree();
        var afterTree = request.Apply(beforeTree);
        var decision = AccessRules.CanChange(who, path, beforeTree, afterTree);
        if (decision.Allowed && power is not null && collection == AccessRules.Players)
            decision = power.Check(path.Key!, beforeTree, afterTree, reads.Lookup);
        if (!decision.Allowed)
            return WriteVerdict.Refused(decision);

        // a whole record set is the request's value, whose text is already made
        var after = afterTree is null ? null : path.Depth == 2 && set is not null ? set.ValueText : JsonValues.Text(afterTree);
        // equal text is an equal tree; unequal text of the same length may still be one (keys in another order)
        var changed = after != before && (after is null || before is null || after.Length != before.Length || !JsonValues.Same(beforeTree, afterTree));
        if (changed && limits.Check(collection, after, afterTree) is { Allowed: false } overLimit)
            return WriteVerdict.Refused(overLimit);
        var raised = collection == AccessRules.Games && beforeTree is not null ? CounterChange.RaisedCounter(beforeTree, afterTree) : null;
        var answer = path.Depth == 2 ? after ?? "null"
            : set is not null ? set.ValueText
            : JsonValues.Text(JsonValues.At(afterTree, path.Inner));
        return Accept(set, answer) with
        {
            Changed = changed,
            AfterText = after,
            AfterTree = afterTree,
            BeforeTree = beforeTree,
            Raised = raised,
            CreditUsed = countOncePerPlayer ? raised : null,
            GrantsCredits = countOncePerPlayer && changed && collection == AccessRules.Players && CountOncePerPlayer.Gains(beforeTree, afterTree),
        };
    }

    /// <summary>
    /// Counting once per player, the last step of an accepted write, in the transaction that stores its record: a
    /// raised counter uses up the writer's credit (refused when there is none), a player's record gaining ids leaves
    /// credits. A refusal must keep nothing of the write.
    /// </summary>
    public static Decision SettleCredits(Principal who, string key, in WriteVerdict verdict, CountOncePerPlayer.Read read, CountOncePerPlayer.Write write)
    {
        if (verdict.CreditUsed is { } counter)
            return CountOncePerPlayer.Use(who, key, counter, read, write);
        if (verdict.GrantsCredits)
            CountOncePerPlayer.Grant(key, verdict.BeforeTree, verdict.AfterTree, read, write);
        return Decision.Allow;
    }

    private static WriteVerdict Accept(SetValue? set, string answer) =>
        new(new WriteOutcome(WriteStatus.Done, answer,
            set is not null && ReferenceEquals(answer, set.ValueText) ? set.ValueETag : JsonValues.ETagOfText(answer), Decision.Allow));
}
