/*
 * Publishes levels and counts wins by replaying the submitted moves on the server, never on the
 * client's word that a level was won. Each of the three handlers first identifies the caller
 * through WhoAsync, which has already sent the 401 when it returns null. Publishing and winning
 * then parse the body, build the level's model and replay the moves before opening a store
 * transaction, which re-reads the records that decide the outcome and writes them together. A
 * published level whose par is still unknown goes to ParJob's queue only after that, while the
 * records request just reads and answers.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Quaddle.Rules;
using Quaddle.Server.Auth;
using Quaddle.Server.Http;
using Quaddle.Server.Rules;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Play;

/// <summary>
/// Verified play: POST /play/publish (a sound level with the publisher's winning moves, for 10 power), POST /play/win
/// (a replayed solution; the only way into "won" and up "ach") and GET /play/records/&lt;id&gt;.
/// </summary>
internal sealed class PlayEndpoints(ILevelStore store, TokenService tokens, PlaySettings settings, BuiltInLevels builtIn, ParJob pars, TimeProvider time)
{
    /// <summary>
    /// Equal to the power in NewPlayer, so a player can publish once straight away and is left with
    /// 0.
    /// </summary>
    public const int PublishCost = 10;
    private const string NoName = "Anonymous";

    /// <summary>
    /// What a transaction hands back, so that the HTTP response is written only after the
    /// transaction has finished. The refusals return before the first Write, so they store nothing.
    /// </summary>
    private sealed record Answer(int Status, JsonObject Body);

    public async Task PublishAsync(HttpContext ctx)
    {
        if (await WhoAsync(ctx).ConfigureAwait(false) is not { } who)
            return;
        // A device session may win levels and read records, but publishing needs a user.
        if (who.Kind != PrincipalKind.User)
        {
            await JsonResponses.Error(ctx, 403, "only a signed-in user can publish a level").ConfigureAwait(false);
            return;
        }
        var body = await BodyAsync(ctx).ConfigureAwait(false);
        var moves = Moves(body);
        if (body["level"] is not JsonObject level)
            throw new BadRequestException("give the level record as \"level\"");
        // The prefix is refused because built-in levels share the levelRecords collection: an id
        // of "builtin-7" would land on the record of built-in level 7.
        if (level["id"] is not JsonValue idValue || !idValue.TryGetValue<string>(out var id) || KeyRules.Problem(id) is not null
            || id.StartsWith(PlayCollections.BuiltInPrefix, StringComparison.Ordinal) || id.All(char.IsAsciiDigit) || id == Quaddle.Rules.GameStruct.Unpublished)
            // all digits would read as a built-in level's number in /play/records, and "local" is how the game marks
            // a level it has not published
            throw new BadRequestException("the level's \"id\" must be a new key, such as a push id");
        // who published it and when is the server's to say; a new level counts nothing yet
        level["author"] = who.DisplayName;
        level["date"] = (double)time.GetUtcNow().ToUnixTimeMilliseconds();
        // Overwrites whatever counts the client sent, and does so before the checks below, so they
        // judge the level exactly as it will be stored.
        foreach (var counter in CounterChange.Counters)
            level[counter] = 0L;
        if (GameRecordRules.Problem(id, level) is { } bad)
            throw new BadRequestException("not a valid level record: " + bad);
        // Relies on the record check above: the map must be present and an object by now.
        var g = PlayJudge.Level(level["map"]!.AsObject(), out var problem)
            ?? throw new BadRequestException("the level cannot be published: " + problem);
        if (PlayJudge.Failure(g, moves, out var replay) is { } failure)
        {
            await JsonResponses.Value(ctx, failure, 400).ConfigureAwait(false);
            return;
        }
        if (settings.Limits.Check(AccessRules.Games, JsonValues.Text(level), level) is { Allowed: false } over)
        {
            await JsonResponses.Error(ctx, over.Status, over.Error!).ConfigureAwait(false);
            return;
        }
        // The search runs outside the transaction because its time and memory grow with the state
        // limit. Giving up here is not recorded as ParGivenUp, so ParJob may still try with its
        // own limit.
        var par = PlayJudge.Par(g, settings.ParStatesAtPublish, out _);

        var answer = await store.TransactAsync(t =>
        {
            // A leftover level record blocks the id even when the game itself is gone; otherwise
            // the new level would inherit the old one's winners and best moves.
            if (t.Read(AccessRules.Games, id) is not null || t.Read(PlayCollections.LevelRecords, id) is not null)
                return new Answer(409, Error("a level with this id is published already; publish under a new id"));
            var player = PlayerRecord(t, who);
            var power = Int(player, "power", PlayerPowerRules.NewPower);
            // Power is read inside the transaction, so the balance checked is the one charged.
            // Exactly 10 is enough and leaves 0.
            if (power < PublishCost)
                return new Answer(403, Error($"publishing takes {PublishCost} power; you have {power}"));
            player["power"] = power - PublishCost;
            t.Write(AccessRules.Players, who.Id, player);
            t.Write(AccessRules.Games, id, level);
            t.Write(PlayCollections.LevelRecords, id, new LevelRecord { Par = par }.ToJson());
            return new Answer(200, new JsonObject { ["id"] = id, ["moves"] = replay.Moves, ["par"] = par, ["power"] = power - PublishCost });
        }).ConfigureAwait(false);
        // Queued only after the level is stored, because ParJob reads it back from the store and
        // drops an id it cannot find there.
        if (answer.Status == 200 && par is null)
            pars.Enqueue(id);
        await JsonResponses.Value(ctx, answer.Body, answer.Status).ConfigureAwait(false);
    }

    public async Task WinAsync(HttpContext ctx)
    {
        if (await WhoAsync(ctx).ConfigureAwait(false) is not { } who)
            return;
        var body = await BodyAsync(ctx).ConfigureAwait(false);
        var moves = Moves(body);
        // Exactly one of number and gameId is set when a level is found: number for a built-in
        // level, gameId for a published one. The key names the level in bests and levelRecords in
        // both cases.
        var (key, number, gameId, g, catalogPar) = await LevelOfAsync(body["level"]).ConfigureAwait(false);
        if (g is null)
        {
            await JsonResponses.Error(ctx, 404, "no such level").ConfigureAwait(false);
            return;
        }
        if (PlayJudge.Failure(g, moves, out var replay) is { } failure)
        {
            await JsonResponses.Value(ctx, failure, 400).ConfigureAwait(false);
            return;
        }
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var name = who.DisplayName.Length > 0 ? who.DisplayName : NoName;
        // Set inside the transaction and read after it; it stays false when the transaction
        // answers 404.
        var parUnknown = false;

        var answer = await store.TransactAsync(t =>
        {
            var player = PlayerRecord(t, who);
            var power = Int(player, "power", PlayerPowerRules.NewPower);
            var gained = 0L;
            bool firstWin;
            var bests = t.Read(PlayCollections.Bests, who.Id) as JsonObject ?? [];
            long? before = JsonValues.TryInteger(bests[key], out var b) ? b : null;
            if (number is { } n)
            {
                // Built-in levels are not kept in the player's "won" list, so having no stored
                // best is what marks a first win.
                firstWin = before is null;
                var ach = Int(player, "ach", 1);
                // progress made under another key catches up: any level at or past the next one raises it
                if (n >= ach && ach < settings.MaxProgress)
                {
                    // With ach 5, winning level 7 sets ach to 8 but still gains only 1 power;
                    // winning level 4 gains nothing, though it can be a first win. At MaxProgress
                    // no built-in level gains any more.
                    player["ach"] = Math.Min(n + 1, settings.MaxProgress);
                    gained = 1;
                }
            }
            else
            {
                // Read again because the level was looked up before the transaction and may have
                // gone since.
                if (t.Read(AccessRules.Games, gameId!) is not JsonObject game)
                    return new Answer(404, Error("no such level"));
                if (player["won"] is not JsonArray won)
                    player["won"] = won = [];
                firstWin = !won.Any(e => e is JsonValue v && v.TryGetValue<string>(out var s) && s == gameId);
                if (firstWin)
                {
                    won.Add(gameId);
                    // Raised only on a player's first win, so replaying a level does not inflate
                    // the count.
                    game["won"] = Int(game, "won", 0) + 1;
                    t.Write(AccessRules.Games, gameId!, game);
                    gained = 1;
                }
            }
            // No earlier best counts as the largest long, so the first win sets it. With a best of
            // 12, a win in 9 stores 9, and a win in 15 keeps 12 and writes nothing.
            var best = Math.Min(before ?? long.MaxValue, replay.Moves);
            // Every change to "ach" or "won" above comes with a gain of 1, so this test also
            // covers saving those.
            if (gained > 0)
            {
                player["power"] = power + gained;
                t.Write(AccessRules.Players, who.Id, player);
            }
            if (best != before)
            {
                bests[key] = best;
                t.Write(PlayCollections.Bests, who.Id, bests);
            }
            var record = LevelRecord.From(t.Read(PlayCollections.LevelRecords, key));
            record.Par ??= catalogPar;
            parUnknown = record.Par is null && !record.ParGivenUp;
            // Repeat wins go in too, since they may improve the player's place; firstWin only
            // decides whether the number of winners rises.
            var newRecord = record.Add(new Holder(who.Id, name, replay.Moves, now), firstWin);
            t.Write(PlayCollections.LevelRecords, key, record.ToJson());
            return new Answer(200, new JsonObject
            {
                ["won"] = true,
                ["moves"] = replay.Moves,
                ["firstWin"] = firstWin,
                ["power"] = power + gained,
                ["gained"] = gained,
                ["best"] = best,
                ["par"] = record.Par,
                ["atPar"] = record.Par is { } p && replay.Moves <= p,
                ["newRecord"] = newRecord,
                ["record"] = record.Best?.ToPublicJson(),
            });
        }).ConfigureAwait(false);
        // a level published before its par was searched for at publishing
        if (parUnknown && gameId is not null)
            pars.Enqueue(gameId);
        await JsonResponses.Value(ctx, answer.Body, answer.Status).ConfigureAwait(false);
    }

    public async Task RecordsAsync(HttpContext ctx, string id)
    {
        if (await WhoAsync(ctx).ConfigureAwait(false) is null)
            return;
        int? top = null;
        if (ctx.Request.Query.TryGetValue("top", out var topText))
        {
            // NumberStyles.None accepts digits alone, so "+5" and " 5" are refused, as are 0 and
            // 11. Without the parameter, top stays null and the answer has no "top" list.
            if (!int.TryParse(topText.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > LevelRecord.TopCount)
                throw new BadRequestException($"top is a whole number from 1 to {LevelRecord.TopCount}");
            top = n;
        }
        // The path holds only text, so digits are taken as a built-in level's number: "12" is
        // built-in level 12. This is unambiguous because publishing refuses ids made only of
        // digits.
        JsonNode level = long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : id;
        var (key, _, _, g, catalogPar) = await LevelOfAsync(level).ConfigureAwait(false);
        if (g is null)
        {
            await JsonResponses.Error(ctx, 404, "no such level").ConfigureAwait(false);
            return;
        }
        var text = await store.ReadValueTextAsync(DbPath.Of(PlayCollections.LevelRecords, key)).ConfigureAwait(false);
        var record = LevelRecord.From(JsonValues.ParseStored(text));
        record.Par ??= catalogPar;
        // The answer does not wait for the search: par is null this time, and a later request
        // shows it once ParJob has stored one.
        if (record.Par is null && !record.ParGivenUp && catalogPar is null)
            pars.Enqueue(key);
        await JsonResponses.Value(ctx, record.Answer(id, top)).ConfigureAwait(false);
    }

    /// <summary>The level a request names: a built-in level's number or a published level's id, with its model (null: none).</summary>
    private async Task<(string Key, long? Number, string? GameId, GridLevel? Model, int? CatalogPar)> LevelOfAsync(JsonNode? level)
    {
        if (level is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
        {
            if (!JsonValues.TryInteger(v, out var n) || n < 1 || n > builtIn.Count)
                return ("", null, null, null, null);
            // A catalog par of 0 or less counts as unknown.
            var catalogPar = builtIn.Get((int)n)?.Par is > 0 and var p ? (int?)p : null;
            return (PlayCollections.BuiltInKey(n), n, null, GridLevel.FromJson(builtIn.Text((int)n), out _), catalogPar);
        }
        if (level is not JsonValue s || !s.TryGetValue<string>(out var id))
            throw new BadRequestException("\"level\" is a level's id, or a built-in level's number");
        // A malformed key is answered as an unknown level, before it can become part of a store
        // path.
        if (KeyRules.Problem(id) is not null || id.StartsWith(PlayCollections.BuiltInPrefix, StringComparison.Ordinal))
            return ("", null, null, null, null);
        var game = await store.ReadValueTextAsync(DbPath.Of(AccessRules.Games, id)).ConfigureAwait(false);
        return (id, null, id, PlayJudge.Stored(JsonValues.ParseStored(game)), null);
    }

    /// <summary>The caller's player record, or a new player's when there is none yet.</summary>
    private static JsonObject PlayerRecord(RecordTransaction t, Principal who) =>
        t.Read(AccessRules.Players, who.Id) as JsonObject ?? JsonNode.Parse(NewPlayer)!.AsObject();

    /// <summary>
    /// Parsed afresh on each use, so the caller gets an object of its own to change; it is stored
    /// only if the caller writes it.
    /// </summary>
    private const string NewPlayer = """{"played":[],"won":[],"likes":[],"dislikes":[],"myGames":[],"usedCodes":[],"power":10,"ach":1}""";

    private async Task<Principal?> WhoAsync(HttpContext ctx)
    {
        var auth = await BearerToken.AuthenticateAsync(ctx, tokens).ConfigureAwait(false);
        if (auth.Who is { } who)
            return who;
        await JsonResponses.Error(ctx, 401, auth.Invalid ? "the token is invalid or expired" : "sign in first: a device session or a user token is required").ConfigureAwait(false);
        return null;
    }

    private async Task<JsonObject> BodyAsync(HttpContext ctx) =>
        JsonValues.ParseClient(await RequestBody.ReadAsync(ctx.Request, settings.MaxBodyBytes).ConfigureAwait(false)) as JsonObject
        ?? throw new BadRequestException("the body is a JSON object");

    private static string Moves(JsonObject body)
    {
        // A missing or non-string value is passed on as null, which PlayMoves.Problem has to
        // report, since the result is returned as non-null.
        var moves = body["moves"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        return PlayMoves.Problem(moves) is { } problem ? throw new BadRequestException(problem) : moves!;
    }

    private static JsonObject Error(string message) => new() { ["error"] = message };

    /// <summary>
    /// Falls back to the given value both when the field is missing and when it does not hold an
    /// integer.
    /// </summary>
    private static long Int(JsonObject record, string field, long absent) =>
        JsonValues.TryInteger(record[field], out var n) ? n : absent;
}

/// <summary>What verified play takes from the server's settings.</summary>
internal sealed record PlaySettings(int MaxBodyBytes, long MaxProgress, int ParStatesAtPublish, RecordLimits Limits);
