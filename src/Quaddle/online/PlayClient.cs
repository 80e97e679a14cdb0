using System.Globalization;
using System.Text.Json.Nodes;
using Quaddle.Engine.Cloud;

namespace Quaddle.Online;

/// <summary>What the server said of a win: the replayed moves, what it earned, the player's best, the level's record and par.</summary>
public sealed record WinAnswer(int Moves, bool FirstWin, long Gained, int Best, int? Par, bool AtPar, bool NewRecord, int? RecordMoves, string? RecordName)
{
    public static WinAnswer From(JsonNode? answer) => new(
        Int(answer?["moves"]) ?? 0,
        answer?["firstWin"]?.GetValue<bool>() ?? false,
        Int(answer?["gained"]) ?? 0,
        Int(answer?["best"]) ?? 0,
        Int(answer?["par"]),
        answer?["atPar"]?.GetValue<bool>() ?? false,
        answer?["newRecord"]?.GetValue<bool>() ?? false,
        Int(answer?["record"]?["moves"]),
        answer?["record"]?["name"]?.GetValue<string>());

    /// <summary>
    /// The level-complete panel's line: "New record!", or "Record: N moves by NAME". A win at par is said by the
    /// panel's own "At par!" mark, which the server's par lights when the game has none yet.
    /// </summary>
    public string Line() =>
        NewRecord ? "New record!"
            : RecordMoves is { } n ? string.Format(CultureInfo.InvariantCulture, "Record: {0} by {1}", Globals.MovesText(n), RecordName) : "";

    private static int? Int(JsonNode? node) => node is JsonValue v && v.TryGetValue<int>(out var n) ? n : null;
}

/// <summary>
/// Verified play on the level server: a level is published with the moves that won its test play, and every win
/// is sent as its moves, which the server replays before it counts anything.
/// </summary>
public static class PlayClient
{
    /// <summary>Publishes <paramref name="game"/> (its id, date and author set) with its winning moves; ends with the record as published.</summary>
    public static async Task<GameStruct> PublishAsync(CloudDatabase db, GameStruct game, string moves)
    {
        var body = new JsonObject { ["level"] = JsonNode.Parse(LevelJson.Encode(game)), ["moves"] = moves };
        await db.PostAsync("play/publish", body).ConfigureAwait(false);
        return game;
    }

    /// <summary>The signed-in user's new account takes over the record of the device that <paramref name="deviceToken"/> proves.</summary>
    public static Task<JsonNode?> TakeOverDeviceAsync(CloudDatabase db, string deviceToken) =>
        db.PostAsync("play/takeover", new JsonObject { ["deviceToken"] = deviceToken });

    /// <summary>Sends a win of a published level (its id) or of a built-in level (its number).</summary>
    public static async Task<WinAnswer> WinAsync(CloudDatabase db, JsonNode level, string moves) =>
        WinAnswer.From(await db.PostAsync("play/win", new JsonObject { ["level"] = level, ["moves"] = moves }).ConfigureAwait(false));
}
