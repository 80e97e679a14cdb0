using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Quaddle.Server.Tests.Support;

/// <summary>A signed-in principal as the tests use it: who it is and an authorised HTTP helper.</summary>
public sealed record Session(string Id, string Token, HttpClient Http)
{
    /// <summary>A user's display name ("" for a device).</summary>
    public string DisplayName { get; init; } = "";

    /// <summary>The server, for fixtures that plant a published level (levels are published only with their winning moves).</summary>
    public TestServer? Server { get; init; }

    /// <summary>A request to /db/<paramref name="dbPath"/>.json, with an optional query ("orderBy=...").</summary>
    public HttpRequestMessage Request(HttpMethod method, string dbPath, string? json = null, string? query = null)
    {
        var request = new HttpRequestMessage(method, "/db/" + dbPath + ".json" + (query is null ? "" : "?" + query));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        if (json is not null)
            request.Content = new StringContent(ByThisPublisher(json));
        return request;
    }

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string dbPath, string? json = null) => Http.SendAsync(Request(method, dbPath, json));

    // the test levels name Levels.Author; a user publishing one is its author
    private string ByThisPublisher(string json) =>
        DisplayName.Length == 0 ? json : json.Replace($"\"author\":\"{Levels.Author}\"", $"\"author\":\"{DisplayName}\"", StringComparison.Ordinal);

    public async Task<JsonNode?> GetAsync(string dbPath)
    {
        using var response = await SendAsync(HttpMethod.Get, dbPath);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>Writes a value; a whole level record is planted as published (see <see cref="Server"/>), as fixtures need levels with any map.</summary>
    public async Task PutAsync(string dbPath, string json)
    {
        var segments = dbPath.Split('/');
        if (Server is { } server && segments is ["games", var key])
        {
            await Plant.RecordsAsync(server, "games", [(key, ByThisPublisher(json))]);
            return;
        }
        using var response = await SendAsync(HttpMethod.Put, dbPath, json);
        Assert.True(response.IsSuccessStatusCode, $"PUT {dbPath}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }
}

public sealed class Sessions(HttpClient http, TestServer? server = null)
{
    public static string NewSecret() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24));

    public async Task<Session> DeviceAsync(string? deviceId = null, string? secret = null)
    {
        deviceId ??= "dev-" + Guid.NewGuid().ToString("N");
        using var response = await http.PostAsJsonAsync("/auth/device", new { deviceId, deviceSecret = secret ?? NewSecret() });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return new Session(deviceId, body["idToken"]!.GetValue<string>(), http) { Server = server };
    }

    /// <summary>A signed-in user; the levels they publish name them as author.</summary>
    public async Task<Session> UserAsync(string? name = null, string password = "correct horse battery", string? displayName = null)
    {
        name ??= "player" + Guid.NewGuid().ToString("N")[..12];
        using var signUp = await http.PostAsJsonAsync("/auth/accounts", new { name, password, displayName = displayName ?? name });
        Assert.Equal(HttpStatusCode.Created, signUp.StatusCode);
        var access = JsonNode.Parse(await signUp.Content.ReadAsStringAsync())!["accessToken"]!.GetValue<string>();
        var user = await SignInAsync(access);
        return new Session(user["userId"]!.GetValue<string>(), user["idToken"]!.GetValue<string>(), http) { DisplayName = user["displayName"]!.GetValue<string>(), Server = server };
    }

    public async Task<JsonNode> SignInAsync(string accessToken)
    {
        using var response = await http.PostAsJsonAsync("/auth/signin", new { accessToken });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }
}
