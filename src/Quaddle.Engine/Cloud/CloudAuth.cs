using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quaddle.Engine.Services;

namespace Quaddle.Engine.Cloud;

/// <summary>
/// The authentication service: a device session for the device id, the account service (sign-up, log-in with the
/// "public_profile" permission), the exchange of its access token for the game's user, refresh and sign-out.
/// The user is kept across runs in an owner-only file in the data folder. <see cref="StateChanged"/> is raised on the main thread.
/// </summary>
public sealed class CloudAuth
{
    public const string SessionFile = "session.json";
    public const string DeviceSecretFile = "device-secret";
    private static readonly TimeSpan RenewEarly = TimeSpan.FromMinutes(1);

    private readonly HttpClient _http;
    private readonly string _dataDir;
    private readonly IMainThreadQueue _queue;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private (string Token, DateTimeOffset Expires)? _deviceToken;
    private (string Token, DateTimeOffset Expires)? _userToken;
    private StoredSession? _session;

    public CloudAuth(HttpClient http, string dataDir, string deviceId, IMainThreadQueue queue)
    {
        _http = http;
        _dataDir = dataDir;
        DeviceId = deviceId;
        _queue = queue;
        var stored = OwnerOnlyFiles.Read(Path.Combine(dataDir, SessionFile));
        if (stored is not null)
        {
            try
            {
                _session = JsonSerializer.Deserialize<StoredSession>(stored);
            }
            catch (JsonException)
            {
                _session = null; // a damaged file is a signed-out start
            }
        }
    }

    public string DeviceId { get; private set; }

    /// <summary>The server refused this device's secret: it was lost, and the device's record cannot be reached with it.</summary>
    public bool DeviceRefused { get; private set; }

    /// <summary>What a call says while <see cref="DeviceRefused"/> holds.</summary>
    public const string DeviceRefusedMessage = "the level server no longer knows this device's secret";

    /// <summary>Goes on as a new device: a new id and a new secret, registered at the next call.</summary>
    public async Task UseNewDeviceAsync(string deviceId)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            DeviceId = deviceId;
            _deviceToken = null;
            DeviceRefused = false;
            OwnerOnlyFiles.Delete(Path.Combine(_dataDir, DeviceSecretFile));
        }
        finally
        {
            _gate.Release();
        }
        RaiseStateChanged();
    }

    /// <summary>The signed-in user, also one kept from an earlier run; null when signed out.</summary>
    public CloudUser? CurrentUser => _session is { } s ? new CloudUser(s.UserId, s.DisplayName) : null;

    public event EventHandler? StateChanged;

    /// <summary>Creates an account with the account service; the result is its access token.</summary>
    public async Task<string> SignUpAsync(string name, string password, string? displayName = null)
    {
        var body = new JsonObject { ["name"] = name, ["password"] = password };
        if (displayName is not null)
            body["displayName"] = displayName;
        var answer = await CloudHttp.PostAsync(_http, "auth/accounts", body).ConfigureAwait(false);
        return answer!["accessToken"]!.GetValue<string>();
    }

    /// <summary>Logs in to the account service asking for "public_profile"; the result is its access token.</summary>
    public async Task<string> LogInAsync(string name, string password)
    {
        var answer = await CloudHttp.PostAsync(_http, "auth/accounts/token", new JsonObject
        {
            ["name"] = name,
            ["password"] = password,
            ["permissions"] = new JsonArray("public_profile"),
        }).ConfigureAwait(false);
        return answer!["accessToken"]!.GetValue<string>();
    }

    /// <summary>Signs in with the account service's access token.</summary>
    public async Task<CloudUser> SignInWithAccessTokenAsync(string accessToken)
    {
        var answer = await CloudHttp.PostAsync(_http, "auth/signin", new JsonObject { ["accessToken"] = accessToken }).ConfigureAwait(false);
        return Accept(answer!);
    }

    public async Task SignOutAsync()
    {
        var session = _session;
        _session = null;
        _userToken = null;
        OwnerOnlyFiles.Delete(Path.Combine(_dataDir, SessionFile));
        RaiseStateChanged();
        if (session is not null)
        {
            try
            {
                await CloudHttp.PostAsync(_http, "auth/signout", new JsonObject { ["refreshToken"] = session.RefreshToken }).ConfigureAwait(false);
            }
            catch (CloudException)
            {
                // signed out here either way; the server's token runs out by itself
            }
        }
    }

    /// <summary>The id token requests go with: the user's when signed in, else the device's.</summary>
    internal async Task<string> GetIdTokenAsync(bool renew = false)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_session is { } session)
            {
                if (!renew && _userToken is { } t && t.Expires - RenewEarly > DateTimeOffset.UtcNow)
                    return t.Token;
                try
                {
                    var answer = await CloudHttp.PostAsync(_http, "auth/refresh", new JsonObject { ["refreshToken"] = session.RefreshToken }).ConfigureAwait(false);
                    Accept(answer!, raise: false);
                    return _userToken!.Value.Token;
                }
                catch (CloudException e) when (e.Status == 401)
                {
                    // the session ended elsewhere: back to the device
                    _session = null;
                    _userToken = null;
                    OwnerOnlyFiles.Delete(Path.Combine(_dataDir, SessionFile));
                    RaiseStateChanged();
                }
            }
            return await DeviceTokenAsync(renew).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>The device session's id token, also while a user is signed in: it proves this device to the server.</summary>
    public async Task<string> GetDeviceTokenAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            return await DeviceTokenAsync(renew: false).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>The device's id token, kept until it nearly runs out (under the gate).</summary>
    private async Task<string> DeviceTokenAsync(bool renew)
    {
        if (!renew && _deviceToken is { } d && d.Expires - RenewEarly > DateTimeOffset.UtcNow)
            return d.Token;
        JsonNode? device;
        try
        {
            device = await CloudHttp.PostAsync(_http, "auth/device", new JsonObject
            {
                ["deviceId"] = DeviceId,
                ["deviceSecret"] = DeviceSecret(),
            }).ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Status == 401)
        {
            // the id is registered with another secret: the secret file was lost or replaced
            if (!DeviceRefused)
            {
                DeviceRefused = true;
                RaiseStateChanged();
            }
            throw new CloudException(401, DeviceRefusedMessage, e);
        }
        DeviceRefused = false;
        _deviceToken = (device!["idToken"]!.GetValue<string>(), Expiry(device));
        return _deviceToken.Value.Token;
    }

    private CloudUser Accept(JsonNode answer, bool raise = true)
    {
        var before = _session?.UserId;
        _session = new StoredSession(answer["userId"]!.GetValue<string>(), answer["displayName"]!.GetValue<string>(), answer["refreshToken"]!.GetValue<string>());
        _userToken = (answer["idToken"]!.GetValue<string>(), Expiry(answer));
        OwnerOnlyFiles.Write(Path.Combine(_dataDir, SessionFile), JsonSerializer.Serialize(_session));
        if (raise || before != _session.UserId)
            RaiseStateChanged();
        return CurrentUser!;
    }

    private string DeviceSecret()
    {
        var file = Path.Combine(_dataDir, DeviceSecretFile);
        var secret = OwnerOnlyFiles.Read(file)?.Trim();
        if (string.IsNullOrEmpty(secret))
        {
            secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
            OwnerOnlyFiles.Write(file, secret);
        }
        return secret;
    }

    private static DateTimeOffset Expiry(JsonNode answer) => DateTimeOffset.UtcNow.AddSeconds(answer["expiresIn"]?.GetValue<long>() ?? 0);

    private void RaiseStateChanged() => _queue.Post(() => StateChanged?.Invoke(this, EventArgs.Empty));
}
