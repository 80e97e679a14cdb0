using System.Text.Json.Nodes;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Play;

/// <summary>One player's best on a level: the moves, who, and since when (milliseconds since 1970 UTC).</summary>
public sealed record Holder(string Player, string Name, long Moves, long Since)
{
    public JsonObject ToJson() => new() { ["player"] = Player, ["name"] = Name, ["moves"] = Moves, ["since"] = Since };

    public JsonObject ToPublicJson() => new() { ["name"] = Name, ["moves"] = Moves, ["since"] = Since };

    public static Holder? From(JsonNode? node) =>
        node is JsonObject o && o["player"]?.GetValue<string>() is { } p && JsonValues.TryInteger(o["moves"], out var m)
            ? new Holder(p, o["name"]?.GetValue<string>() ?? "", m, JsonValues.TryInteger(o["since"], out var s) ? s : 0)
            : null;
}

/// <summary>
/// What the server keeps of a level's verified wins: its par (null while unknown), the first to win, how many players
/// have won it, and the ten best distinct players, fewest moves first, the earlier of two equal ones first. A player's
/// best only ever falls, so keeping the ten best as wins come in is exact.
/// </summary>
public sealed class LevelRecord
{
    public const int TopCount = 10;

    public int? Par { get; set; }

    /// <summary>The background search gave up on the par (too large within its budget): not tried again.</summary>
    public bool ParGivenUp { get; set; }
    public Holder? First { get; private set; }
    public long Winners { get; private set; }
    public List<Holder> Top { get; } = [];

    /// <summary>The fewest moves, or null before the first win.</summary>
    public Holder? Best => Top.Count > 0 ? Top[0] : null;

    public static LevelRecord From(JsonNode? node)
    {
        var r = new LevelRecord();
        if (node is not JsonObject o)
            return r;
        r.Par = JsonValues.TryInteger(o["par"], out var par) ? (int)par : null;
        r.ParGivenUp = o["parGivenUp"] is JsonValue g && g.TryGetValue<bool>(out var given) && given;
        r.First = Holder.From(o["first"]);
        r.Winners = JsonValues.TryInteger(o["winners"], out var w) ? w : 0;
        if (o["top"] is JsonArray top)
            r.Top.AddRange(top.Select(Holder.From).OfType<Holder>());
        return r;
    }

    /// <summary>Takes in a verified win; true when it is the level's new fewest moves.</summary>
    public bool Add(Holder win, bool firstWinOfPlayer)
    {
        if (firstWinOfPlayer)
            Winners++;
        First ??= win;
        var had = Top.FindIndex(h => h.Player == win.Player);
        if (had >= 0)
        {
            if (Top[had].Moves <= win.Moves)
                return false;
            Top.RemoveAt(had);
        }
        var at = Top.FindIndex(h => h.Moves > win.Moves);
        if (at < 0)
            at = Top.Count;
        if (at >= TopCount)
            return false;
        Top.Insert(at, win);
        if (Top.Count > TopCount)
            Top.RemoveAt(TopCount);
        return at == 0;
    }

    public JsonObject ToJson() => new()
    {
        ["par"] = Par,
        ["parGivenUp"] = ParGivenUp,
        ["first"] = First?.ToJson(),
        ["winners"] = Winners,
        ["top"] = new JsonArray([.. Top.Select(h => (JsonNode)h.ToJson())]),
    };

    /// <summary>The answer of GET /play/records/&lt;id&gt;: the record and who holds it, the first, the winners, the par.</summary>
    public JsonObject Answer(string level, int? top)
    {
        var answer = new JsonObject
        {
            ["level"] = level,
            ["record"] = Best?.ToPublicJson(),
            ["first"] = First?.ToPublicJson(),
            ["winners"] = Winners,
            ["par"] = Par,
        };
        if (top is { } n)
            answer["top"] = new JsonArray([.. Top.Take(n).Select(h => (JsonNode)h.ToPublicJson())]);
        return answer;
    }
}
