using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Quaddle.Server.Auth;
using Quaddle.Server.Http;
using Quaddle.Server.Rules;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Play;

/// <summary>
/// POST /play/takeover {deviceToken}, with a user's token: a new account takes over the record of the device it was
/// made on — power, progress, the levels played, won and judged, the codes used, and the fewest moves of each win.
/// The caller proves both: the user by the bearer token, the device by a device session's id token. It happens once
/// per device record (the server keeps which were taken over), only into an account whose record is still a new
/// player's, and the device's record keeps its lists and progress but goes back to a new player's power, so no power
/// is counted twice.
/// </summary>
internal sealed class DeviceTakeover(ILevelStore store, TokenService tokens, int maxBodyBytes, TimeProvider time)
{
    /// <summary>The server's own record of each device record taken over, keyed by the device id.</summary>
    public const string TakenOver = "takenOver";

    private static readonly string[] Lists = ["played", "won", "likes", "dislikes", "myGames", "usedCodes"];

    private sealed record Answer(int Status, JsonObject Body);

    public async Task HandleAsync(HttpContext ctx)
    {
        var auth = await BearerToken.AuthenticateAsync(ctx, tokens).ConfigureAwait(false);
        if (auth.Who is not { Kind: PrincipalKind.User } user)
        {
            await JsonResponses.Error(ctx, auth.Who is null ? 401 : 403, "only a signed-in user can take over a device's record").ConfigureAwait(false);
            return;
        }

        var body = JsonValues.ParseClient(await RequestBody.ReadAsync(ctx.Request, maxBodyBytes).ConfigureAwait(false)) as JsonObject
            ?? throw new BadRequestException("the body is a JSON object");
        var deviceToken = body["deviceToken"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new BadRequestException("deviceToken is a device session's id token");
        if (await tokens.ValidateIdTokenAsync(deviceToken).ConfigureAwait(false) is not { Who: { Kind: PrincipalKind.Device } device })
        {
            await JsonResponses.Error(ctx, 403, "deviceToken is not a valid device session's id token").ConfigureAwait(false);
            return;
        }

        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var answer = await store.TransactAsync(t =>
        {
            if (t.Read(TakenOver, device.Id) is not null)
                return new Answer(409, Error("this device's record was taken over already"));
            var mine = t.Read(AccessRules.Players, user.Id) as JsonObject;
            if (mine is not null && !IsNew(mine) || t.Read(PlayCollections.Bests, user.Id) is JsonObject { Count: > 0 })
                return new Answer(409, Error("this account has a record of its own already"));
            if (t.Read(AccessRules.Players, device.Id) is not JsonObject theirs)
                return new Answer(404, Error("this device has no record"));

            var taken = (JsonObject)theirs.DeepClone();
            t.Write(AccessRules.Players, user.Id, taken);
            if (t.Read(PlayCollections.Bests, device.Id) is JsonObject bests)
                t.Write(PlayCollections.Bests, user.Id, bests);
            // the device keeps what cannot be earned twice anyway; its power went to the account
            theirs["power"] = PlayerPowerRules.NewPower;
            t.Write(AccessRules.Players, device.Id, theirs);
            t.Write(TakenOver, device.Id, new JsonObject { ["user"] = user.Id, ["at"] = now });
            return new Answer(200, taken);
        }).ConfigureAwait(false);
        await JsonResponses.Value(ctx, answer.Body, answer.Status).ConfigureAwait(false);
    }

    /// <summary>A record as a new player's is: a new player's power and progress, nothing in any list.</summary>
    private static bool IsNew(JsonObject record) =>
        Number(record["power"], PlayerPowerRules.NewPower) == PlayerPowerRules.NewPower
        && Number(record["ach"], 1) == 1
        && Lists.All(list => record[list] is null or JsonArray { Count: 0 });

    private static long Number(JsonNode? node, long absent) => JsonValues.TryInteger(node, out var n) ? n : absent;

    private static JsonObject Error(string message) => new() { ["error"] = message };
}
