/*
 * Handles each sign-in request in the same steps: read a size-capped JSON object, check its
 * fields, ask the store, then write a JSON answer. Malformed input leaves as a
 * BadRequestException, while a refusal by the store or token service is answered on the spot with
 * 401, 409 or 429. Accounts take two stages: sign-up or log-in yields a provider token, which
 * SignInAsync trades for an id token and a refresh token, and the latter feeds RefreshAsync and
 * SignOutAsync. Devices skip this and get an id token straight away, without a refresh token. The
 * class keeps no state between requests; that lives in the store.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Quaddle.Server.Auth;
using Quaddle.Server.Rules;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Http;

/// <summary>
/// Sign-in over JSON. Device sessions; the account service that plays the social network (sign-up, provider access tokens);
/// the exchange of a provider token for the game's user; refresh and sign-out. Answers never repeat a secret that was sent.
/// </summary>
internal sealed class AuthEndpoints(IAuthStore store, TokenService tokens, TimeSpan refreshLifetime, int maxBodyBytes,
    int failuresBeforeWait, TimeSpan accountWait)
{
    /// <summary>Longest name text read before normalising: room for decomposed letters, which are then refused anyway.</summary>
    private const int MaxGivenNameLength = 256;

    /// <summary>POST /auth/device {deviceId, deviceSecret} → {deviceId, idToken, expiresIn}</summary>
    public async Task DeviceAsync(HttpContext ctx)
    {
        var body = await ReadObjectAsync(ctx).ConfigureAwait(false);
        // The cap counts UTF-16 characters, so it is only a coarse bound; KeyRules.Problem then
        // judges the id itself.
        var deviceId = Text(body, "deviceId", KeyRules.MaxKeyBytes);
        if (KeyRules.Problem(deviceId) is { } problem)
            throw new BadRequestException("bad deviceId: " + problem);
        var secret = Text(body, "deviceSecret", AuthStore.MaxSecretLength);
        if (secret.Length < AuthStore.MinDeviceSecretLength)
            throw new BadRequestException($"deviceSecret must be at least {AuthStore.MinDeviceSecretLength} characters");
        // Results without a case here go on to the id token below, so a new refusing value of
        // DeviceCheck needs its own case that returns.
        switch (await store.CheckDeviceAsync(deviceId, secret).ConfigureAwait(false))
        {
            case DeviceCheck.WrongSecret:
                await JsonResponses.Error(ctx, 401, "this device id is registered with another secret").ConfigureAwait(false);
                return;
            case DeviceCheck.IdTaken:
                await JsonResponses.Error(ctx, 409, "this id cannot be used as a device id").ConfigureAwait(false);
                return;
        }
        var idToken = tokens.IssueIdToken(new Principal(PrincipalKind.Device, deviceId, ""));
        // The cast drops fractions of a second: a lifetime of 90.5 s is announced as 90, so a
        // client is not told a longer time than the token has.
        await JsonResponses.Value(ctx, new JsonObject
        {
            ["deviceId"] = deviceId,
            ["idToken"] = idToken,
            ["expiresIn"] = (long)tokens.IdTokenLifetime.TotalSeconds,
        }).ConfigureAwait(false);
    }

    /// <summary>POST /auth/accounts {name, password, displayName?} → 201 {name, displayName, accessToken, permissions, expiresIn}</summary>
    public async Task SignUpAsync(HttpContext ctx)
    {
        var body = await ReadObjectAsync(ctx).ConfigureAwait(false);
        var name = Name(body);
        var password = Password(body);
        // Made at sign-up only; LogInAsync applies just the length bounds in Password.
        if (AccountNames.PasswordProblem(password) is { } weak)
            throw new BadRequestException(weak);
        // The checked name stands in when displayName is absent or JSON null; an empty string
        // counts as given and goes through AccountNames.DisplayName.
        var displayName = name;
        if (OptionalText(body, "displayName", MaxGivenNameLength) is { } given)
        {
            var (shown, problem) = AccountNames.DisplayName(given);
            displayName = shown ?? throw new BadRequestException(problem!);
        }
        var (outcome, account) = await store.CreateAccountAsync(name, password, displayName).ConfigureAwait(false);
        if (outcome != AuthStore.SignUp.Created)
        {
            // Outcomes other than Created and NameTaken fall into the display name message, so a
            // new SignUp value would need its own text.
            await JsonResponses.Error(ctx, 409, outcome == AuthStore.SignUp.NameTaken
                ? "this account name is taken"
                : "another account already shows this display name").ConfigureAwait(false);
            return;
        }
        await AccessTokenAsync(ctx, name, account!, 201).ConfigureAwait(false);
    }

    /// <summary>POST /auth/accounts/token {name, password, permissions?} → {name, displayName, accessToken, permissions, expiresIn}</summary>
    public async Task LogInAsync(HttpContext ctx)
    {
        var body = await ReadObjectAsync(ctx).ConfigureAwait(false);
        var name = Name(body);
        var password = Password(body);
        // Absent, null and an empty array pass, as does ["public_profile"]; a bare string, a null
        // entry or another name is refused. The kind is tested first so that GetValue<string> is
        // not called on a number. The list is only checked: the answer names public_profile
        // whatever was asked.
        if (body["permissions"] is { } permissions
            && (permissions is not JsonArray list || list.Any(p => p?.GetValueKind() != JsonValueKind.String || p.GetValue<string>() != TokenService.PublicProfile)))
            throw new BadRequestException("only the permission \"public_profile\" can be granted");
        var (outcome, account) = await store.CheckPasswordAsync(name, password, failuresBeforeWait, accountWait).ConfigureAwait(false);
        // Tested before the null account, which would otherwise turn a waiting account's 429 into
        // a 401.
        if (outcome == AuthStore.LogIn.Waiting)
        {
            await JsonResponses.Error(ctx, 429, "too many wrong passwords for this account; it takes none for a while").ConfigureAwait(false);
            return;
        }
        if (account is null)
        {
            // The text leaves open which of the two was wrong, so it does not tell whether the
            // name is registered.
            await JsonResponses.Error(ctx, 401, "wrong account name or password").ConfigureAwait(false);
            return;
        }
        await AccessTokenAsync(ctx, name, account, 200).ConfigureAwait(false);
    }

    /// <summary>
    /// The provider token is issued for the account name, not the user id, and expiresIn is that
    /// token's lifetime, not an id token's.
    /// </summary>
    private Task AccessTokenAsync(HttpContext ctx, string name, AuthStore.Account account, int status) => JsonResponses.Value(ctx, new JsonObject
    {
        ["name"] = name,
        ["displayName"] = account.DisplayName,
        ["accessToken"] = tokens.IssueProviderToken(name),
        ["permissions"] = new JsonArray(TokenService.PublicProfile),
        ["expiresIn"] = (long)tokens.ProviderTokenLifetime.TotalSeconds,
    }, status);

    /// <summary>POST /auth/signin {accessToken} → the game's user</summary>
    public async Task SignInAsync(HttpContext ctx)
    {
        var body = await ReadObjectAsync(ctx).ConfigureAwait(false);
        var accessToken = Text(body, "accessToken", 8192);
        var name = await tokens.ValidateProviderTokenAsync(accessToken).ConfigureAwait(false);
        // The account is looked up afresh, so a valid token whose account the store does not find
        // ends in the same 401 as a bad token.
        var account = name is null ? null : await store.FindAccountAsync(name).ConfigureAwait(false);
        if (account is null)
        {
            await JsonResponses.Error(ctx, 401, "the access token is invalid, expired or lacks \"public_profile\"").ConfigureAwait(false);
            return;
        }
        var refresh = await store.IssueRefreshTokenAsync(account.UserId, refreshLifetime).ConfigureAwait(false);
        await UserAsync(ctx, account, refresh).ConfigureAwait(false);
    }

    /// <summary>POST /auth/refresh {refreshToken} → the user with a new id token and a new refresh token (the old one stops working)</summary>
    public async Task RefreshAsync(HttpContext ctx)
    {
        var body = await ReadObjectAsync(ctx).ConfigureAwait(false);
        var rotated = await store.RotateRefreshTokenAsync(Text(body, "refreshToken", 512), refreshLifetime).ConfigureAwait(false);
        if (rotated is not { } r)
        {
            await JsonResponses.Error(ctx, 401, "the refresh token is invalid or expired").ConfigureAwait(false);
            return;
        }
        // The id token is built from the account that the rotation returned, not from anything the
        // client sent.
        await UserAsync(ctx, r.Account, r.RefreshToken).ConfigureAwait(false);
    }

    /// <summary>POST /auth/signout {refreshToken} → {} (the refresh token stops working; id tokens run out by themselves)</summary>
    public async Task SignOutAsync(HttpContext ctx)
    {
        var body = await ReadObjectAsync(ctx).ConfigureAwait(false);
        // No result is looked at, so the answer does not say whether the token was known.
        await store.RevokeRefreshTokenAsync(Text(body, "refreshToken", 512)).ConfigureAwait(false);
        await JsonResponses.Value(ctx, new JsonObject()).ConfigureAwait(false);
    }

    /// <summary>
    /// Shared by sign-in and refresh, so both answer with the same fields; the principal carries
    /// the display name, which a device's leaves empty.
    /// </summary>
    private Task UserAsync(HttpContext ctx, AuthStore.Account account, string refreshToken) => JsonResponses.Value(ctx, new JsonObject
    {
        ["userId"] = account.UserId,
        ["displayName"] = account.DisplayName,
        ["idToken"] = tokens.IssueIdToken(new Principal(PrincipalKind.User, account.UserId, account.DisplayName)),
        ["refreshToken"] = refreshToken,
        ["expiresIn"] = (long)tokens.IdTokenLifetime.TotalSeconds,
    });

    private async Task<JsonObject> ReadObjectAsync(HttpContext ctx)
    {
        var bytes = await RequestBody.ReadAsync(ctx.Request, maxBodyBytes).ConfigureAwait(false);
        JsonNode? node;
        try
        {
            // Depth 8 is ample for flat bodies with one array. A repeated key, as in
            // {"name":"a","name":"b"}, is refused rather than one value being picked.
            node = JsonNode.Parse(bytes.Span, documentOptions: new JsonDocumentOptions { MaxDepth = 8, AllowDuplicateProperties = false });
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new BadRequestException("the body is not valid JSON");
        }
        // A literal null parses to a null node and is refused here along with arrays and plain
        // values; an empty body already fails in the parse.
        return node as JsonObject ?? throw new BadRequestException("the body must be a JSON object");
    }

    /// <summary>
    /// Sign-up and log-in must both take the name from here, so that the store sees the same form
    /// of it.
    /// </summary>
    private static string Name(JsonObject body)
    {
        var (name, problem) = AccountNames.Name(Text(body, "name", MaxGivenNameLength));
        return name ?? throw new BadRequestException(problem!);
    }

    /// <summary>
    /// A password that is too short is refused before the store is asked, at log-in too.
    /// </summary>
    private static string Password(JsonObject body)
    {
        var password = Text(body, "password", AuthStore.MaxSecretLength);
        return password.Length >= AccountNames.MinPasswordCharacters
            ? password
            : throw new BadRequestException($"a password has at least {AccountNames.MinPasswordCharacters} characters");
    }

    /// <summary>
    /// An empty string satisfies this, so callers that need content check it themselves.
    /// </summary>
    private static string Text(JsonObject body, string field, int maxLength) =>
        OptionalText(body, field, maxLength) ?? throw new BadRequestException($"\"{field}\" is required");

    private static string? OptionalText(JsonObject body, string field, int maxLength)
    {
        var node = body[field];
        // The indexer gives null both for a missing field and for a JSON null, so the two are
        // treated alike.
        if (node is null)
            return null;
        if (node.GetValueKind() != JsonValueKind.String)
            throw new BadRequestException($"\"{field}\" must be text");
        string text;
        try
        {
            text = node.GetValue<string>();
        }
        catch (InvalidOperationException)
        {
            throw new BadRequestException($"\"{field}\" is not valid Unicode text");
        }
        // The limit is inclusive and counts UTF-16 units: with 512, a text of 512 passes and 513
        // is refused, and an emoji outside the basic plane takes two.
        return text.Length <= maxLength ? text : throw new BadRequestException($"\"{field}\" is longer than {maxLength} characters");
    }
}
