using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Rules;

/// <summary>
/// What a player record's power may do. A new record starts at 10 power and progress 1 with no won levels and no used
/// codes. Progress and won levels change only through a verified win (POST /play/win, which credits its own power), so
/// a write of the record raises power only by what it gives in the same write: a code's stored value for each code
/// newly in "usedCodes", and at most the configured video reward once per video interval per player; power may always
/// go down (publishing), but not below 0.
/// Power stays from 0 to <see cref="NumberBounds.Ceiling"/>. Progress never falls and stays from 1 to the number of
/// built-in levels; won levels and used codes are never forgotten. A number stored outside its range before these
/// bounds held may stay or come back toward it, never go further out. Other fields are free.
/// </summary>
public sealed class PlayerPowerRules(long maxProgress, long videoReward, TimeSpan videoInterval, TimeProvider time)
{
    public const int NewPower = 10;
    private const int MaxRemembered = 100_000;

    /// <summary>When each player was last credited a video, while it still counts.</summary>
    private readonly ConcurrentDictionary<string, DateTimeOffset> _lastVideo = new(StringComparer.Ordinal);

    /// <summary>Reads a value of the tree inside the write (a code's value).</summary>
    public delegate JsonNode? Lookup(string collection, string key);

    public Decision Check(string key, JsonNode? before, JsonNode? after, Lookup lookup)
    {
        if (after is not null && Shape(after) is { } bad)
            return Decision.Forbidden(bad);
        if (before is null)
            return after is null || IsNew(after) ? Decision.Allow : Decision.Forbidden($"a new player record starts with power {NewPower}, ach 1, no won levels and no used codes");
        if (after is null)
            return IsNew(before) ? Decision.Allow : Decision.Forbidden("a player record that holds power or progress cannot be removed");

        var powerBefore = Int(before, "power", NewPower);
        var powerAfter = Int(after, "power", NewPower);
        if (!NumberBounds.Keeps(powerBefore, powerAfter, 0, NumberBounds.Ceiling))
            return Decision.Forbidden($"\"power\" is a whole number from 0 to {NumberBounds.CeilingText}");

        var achBefore = Int(before, "ach", 1);
        var achAfter = Int(after, "ach", 1);
        if (achAfter < achBefore)
            return Decision.Forbidden("\"ach\" never goes down");
        if (!NumberBounds.Keeps(achBefore, achAfter, 1, maxProgress))
            return Decision.Forbidden($"\"ach\" is a whole number from 1 to {maxProgress}");

        var wonBefore = Strings(before, "won");
        var wonAfter = Strings(after, "won");
        var codesBefore = Strings(before, "usedCodes");
        var codesAfter = Strings(after, "usedCodes");
        if (!wonBefore.IsSubsetOf(wonAfter) || !codesBefore.IsSubsetOf(codesAfter))
            return Decision.Forbidden("won levels and used codes are never removed");
        if (achAfter > achBefore || !wonAfter.IsSubsetOf(wonBefore))
            return Decision.Forbidden("\"won\" and \"ach\" change only with a verified win: POST /play/win");

        // in 128 bits: no sum of the codes' values and no difference of two stored numbers can wrap
        Int128 earned = 0;
        foreach (var code in codesAfter.Except(codesBefore))
            if (lookup(AccessRules.CodePromos, code) is { } value && CodeValue(value) is { } n)
                earned = checked(earned + n);

        var change = checked((Int128)powerAfter - powerBefore);
        if (change <= earned)
            return Decision.Allow;
        if (checked(change - earned) <= videoReward && TakeVideo(key))
            return Decision.Allow;
        return Decision.Forbidden("power goes up only by what a won level, a code or a rewarded video gives");
    }

    /// <summary>
    /// The power a stored code gives: a whole number from 1 to the ceiling. A code stored with another value before
    /// that bound held gives nothing.
    /// </summary>
    private static long? CodeValue(JsonNode value) =>
        JsonValues.TryInteger(value, out var n) && n is >= 1 and <= NumberBounds.Ceiling ? n : null;

    private bool TakeVideo(string key)
    {
        var now = time.GetUtcNow();
        if (_lastVideo.TryGetValue(key, out var last) && now - last < videoInterval)
            return false;
        if (_lastVideo.Count >= MaxRemembered)
        {
            foreach (var (k, at) in _lastVideo)
                if (now - at >= videoInterval)
                    _lastVideo.TryRemove(k, out _);
        }
        _lastVideo[key] = now;
        return true;
    }

    private bool IsNew(JsonNode record) =>
        Int(record, "power", NewPower) == NewPower && Int(record, "ach", 1) == 1
        && Strings(record, "won").Count == 0 && Strings(record, "usedCodes").Count == 0;

    private static string? Shape(JsonNode record)
    {
        if (record is not JsonObject o)
            return null; // refused as not an object by the access rules
        foreach (var field in new[] { "power", "ach" })
            if (o[field] is { } v && !JsonValues.TryInteger(v, out _))
                return $"\"{field}\" must be a whole number";
        foreach (var field in new[] { "won", "usedCodes" })
            if (o[field] is { } v && (v is not JsonArray a || a.Any(e => e is not JsonValue s || s.GetValueKind() != JsonValueKind.String)))
                return $"\"{field}\" must be a list of texts";
        return null;
    }

    private static long Int(JsonNode record, string field, long absent) =>
        (record as JsonObject)?[field] is { } v && JsonValues.TryInteger(v, out var n) ? n : absent;

    private static HashSet<string> Strings(JsonNode record, string field) =>
        (record as JsonObject)?[field] is JsonArray a ? a.Select(e => e!.GetValue<string>()).ToHashSet(StringComparer.Ordinal) : new HashSet<string>(StringComparer.Ordinal);
}
