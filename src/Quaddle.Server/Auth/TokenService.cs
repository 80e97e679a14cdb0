using System.Collections.Concurrent;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Quaddle.Server.Rules;

namespace Quaddle.Server.Auth;

/// <summary>
/// Signs and checks the server's JWTs. Two audiences keep the kinds apart: id tokens open the database,
/// provider access tokens (from the account service, standing in for the social network) only buy a sign-in.
/// </summary>
public sealed class TokenService
{
    public const string Issuer = "quaddle-level-server";
    public const string DatabaseAudience = "quaddle-db";
    public const string ProviderAudience = "quaddle-accounts";
    public const string PublicProfile = "public_profile";

    /// <summary>Id tokens remembered after their signature was checked; more than this and the memory starts afresh.</summary>
    internal const int MaxRemembered = 10_000;

    private readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };
    // A client sends the same id token with every request for an hour; checking its signature each time cost more
    // than the rest of a small request. Id tokens cannot be revoked (they run out), so a token once found valid stays
    // valid until its expiry, which is checked on every use.
    private readonly ConcurrentDictionary<string, (Principal Who, DateTimeOffset Expires)> _validIdTokens = new(StringComparer.Ordinal);
    private readonly SigningCredentials _credentials;
    private readonly SymmetricSecurityKey _key;
    private readonly TimeProvider _time;

    public TimeSpan IdTokenLifetime { get; }
    public TimeSpan ProviderTokenLifetime { get; }

    public TokenService(byte[] key, TimeSpan idTokenLifetime, TimeSpan providerTokenLifetime, TimeProvider time)
    {
        _key = new SymmetricSecurityKey(key);
        _credentials = new SigningCredentials(_key, SecurityAlgorithms.HmacSha256);
        IdTokenLifetime = idTokenLifetime;
        ProviderTokenLifetime = providerTokenLifetime;
        _time = time;
    }

    public string IssueIdToken(Principal who) => Issue(DatabaseAudience, IdTokenLifetime, new Dictionary<string, object>
    {
        ["sub"] = who.Id,
        ["kind"] = who.Kind == PrincipalKind.User ? "user" : "device",
        ["name"] = who.DisplayName,
    });

    public string IssueProviderToken(string accountName) => Issue(ProviderAudience, ProviderTokenLifetime, new Dictionary<string, object>
    {
        ["sub"] = accountName,
        ["perm"] = PublicProfile,
    });

    private string Issue(string audience, TimeSpan lifetime, Dictionary<string, object> claims)
    {
        var now = _time.GetUtcNow().UtcDateTime;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = audience,
            Claims = claims,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + lifetime,
            SigningCredentials = _credentials,
        });
    }

    /// <summary>The principal and expiry of a valid id token, or null.</summary>
    public async Task<(Principal Who, DateTimeOffset Expires)?> ValidateIdTokenAsync(string token)
    {
        if (_validIdTokens.TryGetValue(token, out var known))
        {
            if (StillValid(known.Expires.UtcDateTime))
                return known;
            _validIdTokens.TryRemove(token, out _);
            return null;
        }
        var checkedToken = await CheckIdTokenAsync(token).ConfigureAwait(false);
        if (checkedToken is { } valid)
        {
            if (_validIdTokens.Count >= MaxRemembered)
                _validIdTokens.Clear();
            _validIdTokens[token] = valid;
        }
        return checkedToken;
    }

    private async Task<(Principal Who, DateTimeOffset Expires)?> CheckIdTokenAsync(string token)
    {
        var claims = await ValidateAsync(token, DatabaseAudience).ConfigureAwait(false);
        if (claims is null)
            return null;
        var (values, expires) = claims.Value;
        if (Claim(values, "sub") is not string id || Claim(values, "kind") is not string kind)
            return null;
        var name = Claim(values, "name") as string ?? "";
        var principal = kind switch
        {
            "user" => new Principal(PrincipalKind.User, id, name),
            "device" => new Principal(PrincipalKind.Device, id, name),
            _ => null,
        };
        return principal is null ? null : (principal, expires);
    }

    /// <summary>The account name of a valid provider token granting "public_profile", or null.</summary>
    public async Task<string?> ValidateProviderTokenAsync(string token)
    {
        var claims = await ValidateAsync(token, ProviderAudience).ConfigureAwait(false);
        if (claims is null)
            return null;
        var values = claims.Value.Claims;
        return Claim(values, "perm") as string == PublicProfile ? Claim(values, "sub") as string : null;
    }

    private static readonly TimeSpan ClockSkew = TimeSpan.FromSeconds(30);

    /// <summary>Whether a token expiring at <paramref name="expires"/> still opens the tree: one rule for requests and open streams.</summary>
    public bool StillValid(DateTimeOffset expires) => StillValid(expires.UtcDateTime);

    /// <summary>How long a token expiring at <paramref name="expires"/> stays valid by <see cref="StillValid(DateTimeOffset)"/> (at least 1 ms).</summary>
    public TimeSpan TimeLeft(DateTimeOffset expires)
    {
        var left = expires.UtcDateTime + ClockSkew - _time.GetUtcNow().UtcDateTime;
        return left > TimeSpan.FromMilliseconds(1) ? left : TimeSpan.FromMilliseconds(1);
    }

    private bool StillValid(DateTime expiresUtc) => _time.GetUtcNow().UtcDateTime < expiresUtc + ClockSkew;

    private static object? Claim(IDictionary<string, object> claims, string name) => claims.TryGetValue(name, out var v) ? v : null;

    private async Task<(IDictionary<string, object> Claims, DateTimeOffset Expires)?> ValidateAsync(string token, string audience)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 8192)
            return null;
        var result = await _handler.ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = audience,
            IssuerSigningKey = _key,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            ClockSkew = ClockSkew,
            LifetimeValidator = (notBefore, expires, _, _) =>
                expires is { } e && StillValid(e) && (notBefore is not { } nb || nb <= _time.GetUtcNow().UtcDateTime + ClockSkew),
        }).ConfigureAwait(false);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt)
            return null;
        return (result.Claims, new DateTimeOffset(jwt.ValidTo, TimeSpan.Zero));
    }
}
