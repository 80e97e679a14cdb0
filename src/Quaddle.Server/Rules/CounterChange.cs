using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Rules;

/// <summary>
/// The one change a published level may undergo: exactly one counter up by exactly 1, nothing else touched, and not
/// past <see cref="NumberBounds.Ceiling"/>. A counter stored outside that range before the bound held keeps its value
/// while another one rises; below 0 it may still rise.
/// </summary>
public static class CounterChange
{
    public static readonly IReadOnlyList<string> Counters = ["likes", "dislikes", "played", "won"];

    /// <summary>
    /// <see cref="IsSingleIncrement"/> for a write that sets one top-level counter of a stored level to a whole number,
    /// judged on the record's stored text and, when allowed, the record's new text made by replacing (or appending)
    /// that one value; nothing else of the record can differ, so nothing else is compared. False when the write or
    /// the text is not of that kind: then the caller judges on trees.
    /// </summary>
    public static bool TryOnText(string before, string field, long value, out bool allowed, out string after)
    {
        allowed = false;
        after = "";
        var target = -1;
        for (var i = 0; i < Counters.Count; i++)
            if (Counters[i] == field)
                target = i;
        if (target < 0 || !Ascii.IsValid(before))
            return false;
        var bytes = Encoding.ASCII.GetBytes(before);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 128 });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            return false;
        int start = -1, end = -1;
        long old = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var counter = -1;
            for (var i = 0; i < Counters.Count && counter < 0; i++)
                if (reader.ValueTextEquals(Counters[i]))
                    counter = i;
            reader.Read();
            var at = (int)reader.TokenStartIndex;
            if (counter >= 0)
            {
                // a counter that holds anything but a whole number refuses every change, as on trees
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out var held))
                    return true;
                if (counter == target)
                {
                    old = held;
                    start = at;
                    end = (int)reader.BytesConsumed;
                }
            }
            else
                reader.Skip();
        }
        if (reader.TokenType != JsonTokenType.EndObject)
            return false;
        if (!RisesByOne(old, value))
            return true;
        allowed = true;
        var text = value.ToString(CultureInfo.InvariantCulture);
        after = start >= 0
            ? string.Concat(before.AsSpan(0, start), text, before.AsSpan(end))
            : string.Concat(before.AsSpan(0, before.Length - 1), ",\"" + field + "\":", text + "}");
        return true;
    }

    // below the ceiling, old + 1 cannot wrap
    private static bool RisesByOne(long old, long now) => old < NumberBounds.Ceiling && now == old + 1;

    public static bool IsSingleIncrement(JsonNode? before, JsonNode? after) => RaisedCounter(before, after) is not null;

    /// <summary>The one counter that went up by 1 with nothing else touched, or null when the change is anything else.</summary>
    public static string? RaisedCounter(JsonNode? before, JsonNode? after)
    {
        if (before is not JsonObject old || after is not JsonObject now)
            return null;
        var raised = 0;
        string? which = null;
        foreach (var counter in Counters)
        {
            var had = old[counter];
            var has = now[counter];
            long oldValue = 0;
            if (had is not null && !JsonValues.TryInteger(had, out oldValue))
                return null;
            if (has is null)
            {
                if (had is null)
                    continue;
                return null;
            }
            if (!JsonValues.TryInteger(has, out var newValue))
                return null;
            if (newValue == oldValue && had is not null)
                continue;
            if (!RisesByOne(oldValue, newValue))
                return null;
            raised++;
            which = counter;
        }
        if (raised != 1)
            return null;
        // everything but the counters stays as it was (compared in place: a level's map is most of the record)
        var others = 0;
        foreach (var (name, value) in now)
        {
            if (Counters.Contains(name))
                continue;
            if (!old.TryGetPropertyValue(name, out var was) || !JsonValues.Same(was, value))
                return null;
            others++;
        }
        foreach (var (name, _) in old)
            if (!Counters.Contains(name))
                others--;
        return others == 0 ? which : null;
    }
}
