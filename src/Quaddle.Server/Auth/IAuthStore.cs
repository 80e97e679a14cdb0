/*
 * Separates the sign-in endpoints from the database behind them; expected refusals come back as
 * enum values or null, using the types nested in AuthStore.
 */
namespace Quaddle.Server.Auth;

/// <summary>Device registrations, accounts and refresh tokens, in whichever store the tree is kept.</summary>
public interface IAuthStore
{
    Task<DeviceCheck> CheckDeviceAsync(string deviceId, string secret);

    Task<(AuthStore.SignUp Outcome, AuthStore.Account? Account)> CreateAccountAsync(string name, string password, string displayName);

    Task<(AuthStore.LogIn Outcome, AuthStore.Account? Account)> CheckPasswordAsync(string name, string password, int failuresBeforeWait, TimeSpan wait);

    Task<AuthStore.Account?> FindAccountAsync(string name);

    Task<string> IssueRefreshTokenAsync(string userId, TimeSpan lifetime);

    /// <summary>
    /// The token given is used up by the call, so callers must keep the returned one.
    /// </summary>
    Task<(AuthStore.Account Account, string RefreshToken)?> RotateRefreshTokenAsync(string token, TimeSpan lifetime);

    Task RevokeRefreshTokenAsync(string token);
}
