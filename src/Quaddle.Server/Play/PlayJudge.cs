using System.Text.Json.Nodes;
using Quaddle.Rules;

namespace Quaddle.Server.Play;

/// <summary>A level's map judged by the rules: sound, and won by the given moves.</summary>
public static class PlayJudge
{
    /// <summary>The map's model, or why the map cannot be published (everything wrong with it, in one line).</summary>
    public static GridLevel? Level(JsonObject map, out string? problem)
    {
        problem = null;
        foreach (var (field, what) in new[] { ("Hole", "goal"), ("StartPos", "start") })
            if (map[field] is not JsonObject)
            {
                problem = $"the level has no {what} (\"{field}\")";
                return null;
            }
        var decoded = LevelJson.DecodeMap(map.ToJsonString());
        if (decoded is null)
        {
            problem = "the level's map cannot be read";
            return null;
        }
        if (LevelCheck.Problems(decoded) is { Count: > 0 } problems)
        {
            problem = string.Join("; ", problems.Select(p => p.Text));
            return null;
        }
        var g = GridLevel.From(decoded, out var why);
        problem = why;
        return g;
    }

    /// <summary>The model of a stored level's map (a level published before this check may be unsound: then null).</summary>
    public static GridLevel? Stored(JsonNode? game) =>
        (game as JsonObject)?["map"] is JsonObject map ? GridLevel.From(LevelJson.DecodeMap(map.ToJsonString()), out _) : null;

    /// <summary>The replay's failure in words and as fields of a 400 answer, or null when the moves win.</summary>
    public static JsonObject? Failure(GridLevel g, string moves, out ReplayResult result)
    {
        result = ModelReplay.Run(g, moves);
        if (result.Outcome == Outcome.Won)
            return null;
        return new JsonObject
        {
            ["error"] = "the moves do not win the level: " + result,
            ["won"] = false,
            ["outcome"] = result.Outcome.ToString().ToLowerInvariant(),
            ["at"] = result.Moves,
        };
    }

    /// <summary>The fewest moves within <paramref name="stateLimit"/> states (time and memory grow with it), or null.</summary>
    public static int? Par(GridLevel g, int stateLimit, out bool givenUp)
    {
        var r = new BfsSolver(g, stateLimit).Solve();
        givenUp = r.Status != SolveStatus.Solved;
        return r.Status == SolveStatus.Solved ? r.Moves : null;
    }
}
