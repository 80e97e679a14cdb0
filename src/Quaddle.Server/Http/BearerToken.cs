/*
 * Sorts a request into three outcomes: no Authorization header is anonymous (Who null, Invalid
 * false), an unusable header or token is Invalid, and an accepted token gives its principal and
 * expiry.
 */
using Microsoft.AspNetCore.Http;
using Quaddle.Server.Auth;
using Quaddle.Server.Rules;

namespace Quaddle.Server.Http;

internal static class BearerToken
{
    public sealed record Outcome(Principal? Who, DateTimeOffset Expires, bool Invalid);

    /// <summary>The principal of the request's "Authorization: Bearer" id token; no header gives no principal.</summary>
    public static async Task<Outcome> AuthenticateAsync(HttpContext ctx, TokenService tokens)
    {
        var header = ctx.Request.Headers.Authorization;
        if (header.Count == 0)
            return new Outcome(null, default, false);
        // A repeated header becomes null here, so it ends as Invalid and not as an anonymous
        // request.
        var value = header.Count == 1 ? header[0] : null;
        if (value is null || !value.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return new Outcome(null, default, true);
        var result = await tokens.ValidateIdTokenAsync(value["Bearer ".Length..].Trim()).ConfigureAwait(false);
        return result is { } r ? new Outcome(r.Who, r.Expires, false) : new Outcome(null, default, true);
    }
}
