using System.Text.Json.Nodes;

namespace Quaddle.Online;

/// <summary>
/// One thing the player earned, kept until the level server takes it: a win with its moves, a count of a level
/// (played, likes, dislikes), a video's reward or a code. <see cref="Player"/> is the record it belongs to, so it is
/// sent only while that player is in force.
/// </summary>
public sealed record OutboxEntry(string Kind, string Player, JsonNode? Level = null, string Moves = "", string Field = "", string Id = "", int Amount = 0, string Code = "")
{
    public const string Win = "win";
    public const string Count = "count";
    public const string Reward = "reward";
    public const string UseCode = "code";

    /// <summary>Names this entry in the store, so an answer finds it however the store was read meanwhile.</summary>
    public string Key { get; init; } = Guid.NewGuid().ToString("N");

    /// <summary>Answers that were not an answer (a server error) so far; past a few the entry is given up.</summary>
    public int Failures { get; init; }

    /// <summary>
    /// Whether a try was started before this one (the store marks it as each first try starts): such a try may have
    /// got half way, and a count sent again finishes what it began.
    /// </summary>
    public bool Tried { get; init; }

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["key"] = Key, ["kind"] = Kind, ["player"] = Player };
        if (Level is not null)
        {
            o["level"] = Level.DeepClone();
        }

        foreach (var (name, value) in new[] { ("moves", Moves), ("field", Field), ("id", Id), ("code", Code) })
        {
            if (value.Length > 0)
            {
                o[name] = value;
            }
        }

        if (Amount != 0)
        {
            o["amount"] = Amount;
        }

        if (Failures != 0)
        {
            o["failures"] = Failures;
        }

        if (Tried)
        {
            o["tried"] = true;
        }

        return o;
    }

    /// <summary>The entry a stored object holds, or null when it is not one (a damaged store loses that entry only).</summary>
    public static OutboxEntry? FromJson(JsonNode? node)
    {
        if (node is not JsonObject o || Text(o["kind"]) is not { } kind || Text(o["player"]) is not { Length: > 0 } player
            || kind is not (Win or Count or Reward or UseCode))
        {
            return null;
        }

        return new OutboxEntry(kind, player, o["level"]?.DeepClone(), Text(o["moves"]) ?? "", Text(o["field"]) ?? "", Text(o["id"]) ?? "",
            Number(o["amount"]), Text(o["code"]) ?? "")
        {
            Key = Text(o["key"]) ?? Guid.NewGuid().ToString("N"),
            Failures = Number(o["failures"]),
            Tried = o["tried"] is JsonValue t && t.TryGetValue<bool>(out var tried) && tried,
        };
    }

    /// <summary>What the player is told when the server refuses it.</summary>
    public string Refused(string reason) => Kind switch
    {
        Win => "Your win was not counted: " + reason,
        Count => "Your " + (Field == "played" ? "play" : Field.TrimEnd('s')) + " was not counted: " + reason,
        Reward => "Your video reward was not counted: " + reason,
        _ => reason,
    };

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static int Number(JsonNode? node) => node is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;
}

/// <summary>How a try to send an entry ended: taken (with the server's answer), kept for later, or refused and dropped.</summary>
public sealed record OutboxOutcome(OutboxOutcome.Ending End, JsonNode? Answer = null, string Message = "")
{
    public const string Saved = "Saved — will be sent when online";

    public enum Ending
    {
        Sent,
        Waiting,
        Refused,
    }

    public bool IsSent => End == Ending.Sent;
}

/// <summary>A refusal the game itself makes before anything is written (a code that does not exist, or is used).</summary>
public sealed class OutboxRefusal(string message) : Exception(message);
