/*
 * Runs the sign-in endpoints of a live test server over HTTP and checks which credentials open
 * what. Devices and named accounts each lead to an id token, which database reads accept, while an
 * account's access token has to be exchanged at /auth/signin first. PostAsync sends the JSON
 * bodies and ReadGamesWithAsync tries a token on a database read, so a test mostly compares status
 * codes. Tests start servers of their own, with a movable clock or a kept folder where expiry or a
 * restart matters. Within a test the order of calls counts, because refresh tokens are spent by
 * use.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Quaddle.Server.Auth;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

public sealed class AuthTests
{
    /// <summary>
    /// Reads the body as text before parsing, because JsonNode.Parse throws on an empty string; an
    /// empty answer becomes a null Body instead. The status and body are taken out before the
    /// response is disposed, so callers can hold on to the result.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonNode? Body)> PostAsync(HttpClient http, string url, object body)
    {
        using var response = await http.PostAsJsonAsync(url, body);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    /// <summary>
    /// Only the status is returned, as the callers ask just whether the token is accepted. The
    /// query carries both orderBy="likes" (%22 is the quote) and a limit, since a read of games
    /// without them is answered 400 and could not tell a good token from a bad one.
    /// </summary>
    private static async Task<HttpStatusCode> ReadGamesWithAsync(HttpClient http, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/db/games.json?orderBy=%22likes%22&limitToLast=1");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// The first call binds phone-1 to the secret, the second proves that the same pair signs in
    /// again, and the third brings a fresh secret for the same id and must get 401.
    /// </summary>
    [Fact]
    public async Task A_device_id_belongs_to_the_secret_it_was_first_used_with()
    {
        await using var server = await TestServer.StartAsync();
        var secret = Sessions.NewSecret();
        var first = await PostAsync(server.Http, "/auth/device", new { deviceId = "phone-1", deviceSecret = secret });
        var again = await PostAsync(server.Http, "/auth/device", new { deviceId = "phone-1", deviceSecret = secret });
        var thief = await PostAsync(server.Http, "/auth/device", new { deviceId = "phone-1", deviceSecret = Sessions.NewSecret() });

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, thief.Status);
        // The refusal has to carry a JSON body, but without an idToken in it.
        Assert.Null(thief.Body!["idToken"]);
        // Uses the token of the repeated sign-in, so that one is shown to be a working session and
        // not just a 200.
        Assert.Equal(HttpStatusCode.OK, await ReadGamesWithAsync(server.Http, again.Body!["idToken"]!.GetValue<string>()));
    }

    /// <summary>
    /// Follows one account through its whole life. Each step feeds the next: the login gives the
    /// access token, the exchange gives the id and refresh tokens, and each refresh token is
    /// replaced by the one after it.
    /// </summary>
    [Fact]
    public async Task Sign_up_log_in_exchange_refresh_and_sign_out()
    {
        await using var server = await TestServer.StartAsync();
        var http = server.Http;
        var signUp = await PostAsync(http, "/auth/accounts", new { name = "Ann.B", password = "a long password", displayName = "Ann B" });
        Assert.Equal(HttpStatusCode.Created, signUp.Status);
        // The sign-up named no permissions, so this is what an account gets by default. Both sides
        // are compared as JSON text because JsonNode equality goes by reference.
        Assert.Equal(new JsonArray("public_profile").ToJsonString(), signUp.Body!["permissions"]!.ToJsonString());
        // Names are unique without regard to case: Ann.B is taken, so ann.b conflicts even with
        // another password.
        Assert.Equal(HttpStatusCode.Conflict, (await PostAsync(http, "/auth/accounts", new { name = "ann.b", password = "another password" })).Status);

        // A wrong password and an unknown name get the same 401.
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(http, "/auth/accounts/token", new { name = "ann.b", password = "a wrong password" })).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(http, "/auth/accounts/token", new { name = "nobody.here", password = "a long password" })).Status);
        // The login also ignores the case of the name: ANN.B finds the account made as Ann.B.
        var login = await PostAsync(http, "/auth/accounts/token", new { name = "ANN.B", password = "a long password", permissions = new[] { "public_profile" } });
        Assert.Equal(HttpStatusCode.OK, login.Status);
        var accessToken = login.Body!["accessToken"]!.GetValue<string>();

        // a provider token opens nothing but the exchange
        Assert.Equal(HttpStatusCode.Unauthorized, await ReadGamesWithAsync(http, accessToken));
        var user = await PostAsync(http, "/auth/signin", new { accessToken });
        Assert.Equal(HttpStatusCode.OK, user.Status);
        Assert.Equal("Ann B", user.Body!["displayName"]!.GetValue<string>());
        var userId = user.Body!["userId"]!.GetValue<string>();
        var idToken = user.Body!["idToken"]!.GetValue<string>();
        Assert.Equal(HttpStatusCode.OK, await ReadGamesWithAsync(http, idToken));
        // and an id token buys no sign-in
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(http, "/auth/signin", new { accessToken = idToken })).Status);

        var refreshToken = user.Body!["refreshToken"]!.GetValue<string>();
        // A refresh keeps the user id but hands out a new refresh token; the old one works once
        // and is refused on the next line.
        var refreshed = await PostAsync(http, "/auth/refresh", new { refreshToken });
        Assert.Equal(HttpStatusCode.OK, refreshed.Status);
        Assert.Equal(userId, refreshed.Body!["userId"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(http, "/auth/refresh", new { refreshToken })).Status); // used up

        var newRefresh = refreshed.Body!["refreshToken"]!.GetValue<string>();
        // Signs out with the newest refresh token, as the earlier one is already spent. A refresh
        // with it must then fail.
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(http, "/auth/signout", new { refreshToken = newRefresh })).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(http, "/auth/refresh", new { refreshToken = newRefresh })).Status);

        // the same account signs in to the same user again
        var again = await PostAsync(http, "/auth/signin", new { accessToken });
        // The access token was exchanged once before and is accepted again, so unlike a refresh
        // token it is not used up, nor does the sign-out end it.
        Assert.Equal(userId, again.Body!["userId"]!.GetValue<string>());
    }

    /// <summary>
    /// Moves the server's clock by hand instead of waiting. All tokens are issued at the starting
    /// time, so each later refusal comes from age alone.
    /// </summary>
    [Fact]
    public async Task Tokens_run_out()
    {
        var time = new MovableTime();
        await using var server = await TestServer.StartAsync(time: time);
        var user = await server.Sessions.UserAsync();
        var signUp = await PostAsync(server.Http, "/auth/accounts", new { name = "late.comer", password = "a long password" });
        var user2 = await PostAsync(server.Http, "/auth/signin", new { accessToken = signUp.Body!["accessToken"]!.GetValue<string>() });

        // used (and so remembered as checked) while valid, refused once it has run out
        Assert.Equal(HttpStatusCode.OK, await ReadGamesWithAsync(server.Http, user.Token));
        // Two hours is past the life of id and access tokens but within that of a refresh token,
        // which the next four checks show.
        time.Advance(TimeSpan.FromHours(2));
        Assert.Equal(HttpStatusCode.Unauthorized, await ReadGamesWithAsync(server.Http, user.Token));
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(server.Http, "/auth/signin", new { accessToken = signUp.Body!["accessToken"]!.GetValue<string>() })).Status);
        var refreshed = await PostAsync(server.Http, "/auth/refresh", new { refreshToken = user2.Body!["refreshToken"]!.GetValue<string>() });
        Assert.Equal(HttpStatusCode.OK, refreshed.Status);

        // The token tried here was issued at the two-hour mark, so it is 31 days old when it is
        // refused. It was never used, which rules out the other ground for a 401.
        time.Advance(TimeSpan.FromDays(31));
        Assert.Equal(HttpStatusCode.Unauthorized, (await PostAsync(server.Http, "/auth/refresh", new { refreshToken = refreshed.Body!["refreshToken"]!.GetValue<string>() })).Status);
    }

    /// <summary>
    /// Three servers run one after another on the same folder. The first token shows which signing
    /// key each of them uses: it is accepted under the same key and refused under another.
    /// </summary>
    [Fact]
    public async Task The_signing_key_is_made_once_owner_only_and_outlives_a_restart_unless_settings_give_one()
    {
        using var folder = new TempFolder();
        string token;
        // The block disposes the first server before the next one opens the same folder; only the
        // token string and the files outlive it.
        await using (var first = await TestServer.StartAsync(folder: folder, sqlite: true))
            token = (await first.Sessions.DeviceAsync()).Token;
        var keyFile = Path.Combine(folder.Path, SigningKey.FileName);
        // File.GetUnixFileMode is not supported on Windows, so the check of the file modes is left
        // out there.
        if (!OperatingSystem.IsWindows())
        {
            // Equality, not a flag test: any further bit for group or others fails it. The
            // database file must be just as closed.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder.Path, Quaddle.Server.Tree.Database.FileName)));
        }

        await using (var second = await TestServer.StartAsync(folder: folder, sqlite: true))
            Assert.Equal(HttpStatusCode.OK, await ReadGamesWithAsync(second.Http, token));

        // Gives 32 distinct bytes, 1, 8, 15 and so on up to 31 * 7 + 1 = 218, so none overflows a
        // byte.
        var configured = TestServer.RelaxedSettings with { SigningKey = Convert.ToBase64String(new byte[32].Select((_, i) => (byte)(i * 7 + 1)).ToArray()) };
        // The key file still lies in the folder, so the 401 shows that a key from the settings
        // wins over it.
        await using (var third = await TestServer.StartAsync(configured, folder, sqlite: true))
            Assert.Equal(HttpStatusCode.Unauthorized, await ReadGamesWithAsync(third.Http, token));
    }

    /// <summary>
    /// Sends credentials through good and failing calls, then searches all the log lines for them.
    /// </summary>
    [Fact]
    public async Task No_password_secret_or_token_reaches_the_log()
    {
        // Disposed by hand further down, before the log is read, so lines written while stopping
        // are searched too.
        var server = await TestServer.StartAsync();
        var http = server.Http;
        var secret = Sessions.NewSecret();
        const string password = "Tr0ub4dor&3-secret";
        var device = await PostAsync(http, "/auth/device", new { deviceId = "logged-device", deviceSecret = secret });
        // The wrong secret is the right one plus a letter. If the server logged the refused value,
        // the search for the right one would find it inside. The wrong password and the broken
        // token below work the same way.
        await PostAsync(http, "/auth/device", new { deviceId = "logged-device", deviceSecret = secret + "x" });
        var signUp = await PostAsync(http, "/auth/accounts", new { name = "logged.user", password });
        await PostAsync(http, "/auth/accounts/token", new { name = "logged.user", password = password + "!" });
        var access = signUp.Body!["accessToken"]!.GetValue<string>();
        var user = await PostAsync(http, "/auth/signin", new { accessToken = access });
        var refresh = user.Body!["refreshToken"]!.GetValue<string>();
        await PostAsync(http, "/auth/refresh", new { refreshToken = refresh });
        await ReadGamesWithAsync(http, user.Body!["idToken"]!.GetValue<string>() + "broken");
        await server.DisposeAsync();

        var log = string.Join("\n", server.Logs.Lines);
        // Without this an empty log would pass every check below.
        Assert.NotEmpty(server.Logs.Lines);
        foreach (var secretText in new[] { secret, password, access, refresh, user.Body!["idToken"]!.GetValue<string>(), device.Body!["idToken"]!.GetValue<string>() })
            Assert.DoesNotContain(secretText, log);
    }
}
