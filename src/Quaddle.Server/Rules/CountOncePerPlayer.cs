using System.Text.Json.Nodes;

namespace Quaddle.Server.Rules;

/// <summary>
/// A level's counter goes up by 1 only for a player whose own record has just gained the level's id in the list of the
/// same name ("played", "won", "likes", "dislikes"): that gain leaves one credit, kept in the server's own collection,
/// and the counter's + 1 by the same player uses it up. So replaying a request counts nothing, and a player who drops an
/// id from a list and adds it again gets no second credit. A player holds one opinion of a level: no like credit once a
/// dislike one exists, and the other way round.
/// </summary>
public static class CountOncePerPlayer
{
    /// <summary>The internal collection of credits; not reachable through the protocol.</summary>
    public const string Credits = "counted";

    /// <summary>Reads or writes (null removes) a record inside the write's transaction.</summary>
    public delegate JsonNode? Read(string collection, string key);

    public delegate void Write(string collection, string key, JsonNode? value);

    /// <summary>The credits a player record's change leaves: one per id newly in one of the four lists, never twice.</summary>
    public static void Grant(string playerKey, JsonNode? before, JsonNode? after, Read read, Write write)
    {
        foreach (var field in CounterChange.Counters)
        {
            var had = Ids(before, field);
            foreach (var id in Ids(after, field))
            {
                if (had.Contains(id) || read(Credits, CreditKey(playerKey, field, id)) is not null)
                    continue;
                if (Opposite(field) is { } other && read(Credits, CreditKey(playerKey, other, id)) is not null)
                    continue;
                write(Credits, CreditKey(playerKey, field, id), new JsonObject { ["used"] = false });
            }
        }
    }

    /// <summary>Whether a player record's change adds any id to one of the four lists: only then can it leave a credit.</summary>
    public static bool Gains(JsonNode? before, JsonNode? after)
    {
        foreach (var field in CounterChange.Counters)
        {
            var had = Ids(before, field);
            if (Ids(after, field).Any(id => !had.Contains(id)))
                return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="who"/> may raise <paramref name="field"/> of level <paramref name="gameKey"/> now; a yes uses the credit up.</summary>
    public static Decision Use(Principal who, string gameKey, string field, Read read, Write write)
    {
        var key = CreditKey(who.Id, field, gameKey);
        if (read(Credits, key) is not JsonObject credit || credit["used"]?.GetValue<bool>() != false)
            return Decision.Forbidden($"\"{field}\" of a level goes up once per player, together with that player's record gaining the level in \"{field}\"");
        write(Credits, key, new JsonObject { ["used"] = true });
        return Decision.Allow;
    }

    // keys of the tree never hold "/", so it parts the three names unambiguously
    private static string CreditKey(string playerKey, string field, string gameKey) => playerKey + "/" + field + "/" + gameKey;

    private static string? Opposite(string field) => field switch
    {
        "likes" => "dislikes",
        "dislikes" => "likes",
        _ => null,
    };

    private static HashSet<string> Ids(JsonNode? record, string field)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        if ((record as JsonObject)?[field] is JsonArray list)
        {
            foreach (var item in list)
            {
                if (item is JsonValue v && v.TryGetValue<string>(out var id))
                    ids.Add(id);
            }
        }
        return ids;
    }
}
