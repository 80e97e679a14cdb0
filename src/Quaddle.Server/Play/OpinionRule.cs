using System.Text.Json.Nodes;

namespace Quaddle.Server.Play;

/// <summary>A player likes or dislikes only a level the player's record shows won (a verified win: "won" changes only through /play/win).</summary>
public static class OpinionRule
{
    public static Rules.Decision Check(JsonNode? before, JsonNode? after)
    {
        if (after is not JsonObject record)
            return Rules.Decision.Allow;
        var won = Ids(record["won"]);
        foreach (var list in new[] { "likes", "dislikes" })
            foreach (var id in Ids(record[list]).Except(Ids((before as JsonObject)?[list])))
                if (!won.Contains(id))
                    return Rules.Decision.Forbidden($"a level joins \"{list}\" only once the player has won it (POST /play/win)");
        return Rules.Decision.Allow;
    }

    private static HashSet<string> Ids(JsonNode? list) =>
        list is JsonArray a
            ? a.OfType<JsonValue>().Select(v => v.TryGetValue<string>(out var s) ? s : null).OfType<string>().ToHashSet(StringComparer.Ordinal)
            : [];
}
