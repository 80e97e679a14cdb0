using System.Text.Json.Nodes;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Rules;

/// <summary>The one change a published level may undergo: exactly one counter up by exactly 1, nothing else touched.</summary>
public static class CounterChange
{
    public static readonly IReadOnlyList<string> Counters = ["likes", "dislikes", "played", "won"];

    public static bool IsSingleIncrement(JsonNode? before, JsonNode? after)
    {
        if (before is not JsonObject old || after is not JsonObject now)
            return false;
        var raised = 0;
        foreach (var counter in Counters)
        {
            var had = old[counter];
            var has = now[counter];
            long oldValue = 0;
            if (had is not null && !JsonValues.TryInteger(had, out oldValue))
                return false;
            if (has is null)
            {
                if (had is null)
                    continue;
                return false;
            }
            if (!JsonValues.TryInteger(has, out var newValue))
                return false;
            if (newValue == oldValue && had is not null)
                continue;
            if (newValue != oldValue + 1)
                return false;
            raised++;
        }
        if (raised != 1)
            return false;
        // everything but the counters stays as it was (compared in place: a level's map is most of the record)
        var others = 0;
        foreach (var (name, value) in now)
        {
            if (Counters.Contains(name))
                continue;
            if (!old.TryGetPropertyValue(name, out var was) || !JsonValues.Same(was, value))
                return false;
            others++;
        }
        foreach (var (name, _) in old)
            if (!Counters.Contains(name))
                others--;
        return others == 0;
    }
}
