/*
 * Exercises sign-up, sign-in and token expiry over HTTP. Each test starts a server of its own, so
 * names taken and wrong passwords counted in one test cannot affect another. Most tests post JSON
 * through PostAsync and compare the status and body. The two that depend on waiting pass a
 * MovableTime to the server and move it forward instead of sleeping.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

public sealed class AccountTests
{
    /// <summary>
    /// Acceptable to the server, so that a row using it is refused for its name or display name and
    /// not for its password.
    /// </summary>
    private const string Password = "a long password";

    /// <summary>
    /// Reads the whole body before the response is disposed, and gives null for an empty one
    /// because JsonNode.Parse throws on empty text.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonNode? Body)> PostAsync(HttpClient http, string url, object body)
    {
        using var response = await http.PostAsJsonAsync(url, body);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    /// <summary>
    /// Each row is wrong in one field only. The spaced password has 15 characters but just 7
    /// letters among 8 spaces, and "aaaa AAAA" is one letter once case and spaces are ignored.
    /// "Stacked" puts three accents on one letter, while "accented" gives nine letters one accent
    /// each, so the two rows reach different limits.
    /// </summary>
    public static TheoryData<string, string, string?> RefusedSignUps => new()
    {
        // names that only look like plain ones: the Kelvin sign, a Cyrillic a, fullwidth letters, a combining accent
        { "\u212Aelvin", Password, null },
        { "\u0430lice", Password, null },
        { "\uFF41lice", Password, null },
        { "e\u0301mile", Password, null },
        // passwords that are mostly spaces
        { "spaces.only", "        ", null },
        { "spaced.out", " a b c d e f g ", null },
        // one character repeated, and the most common passwords, in any case
        { "repeated", "aaaaaaaa", null },
        { "repeated.mixed", "aaaa AAAA", null },
        { "common.one", "password", null },
        { "common.two", "PassWord123", null },
        { "common.three", "12345678", null },
        { "common.four", " qwertyuiop ", null },
        // display names that hide or fake something
        { "hidden.one", Password, "ali\u200Bce" },
        { "hidden.two", Password, "\u202Eecila" },
        { "hidden.three", Password, "bob\u2066x\u2069" },
        { "hidden.four", Password, "   " },
        { "hidden.five", Password, "\u3164" },
        { "hidden.six", Password, "\u200D\u200D" },
        { "hidden.seven", Password, "tab\there" },
        { "hidden.eight", Password, "a\u00A0b" },
        // accents stacked on one letter, or too many in all
        { "stacked", Password, "Ali\u0301\u0301\u0301ce" },
        { "accented", Password, "A\u0301l\u0301i\u0301c\u0301e\u0301 B\u0301o\u0301b\u0301 X\u0301" },
    };

    [Theory]
    [MemberData(nameof(RefusedSignUps))]
    public async Task Sign_ups_with_look_alike_names_weak_passwords_or_hidden_characters_are_400(string name, string password, string? displayName)
    {
        await using var server = await TestServer.StartAsync();
        var refused = await PostAsync(server.Http, "/auth/accounts", new { name, password, displayName });
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.NotNull(refused.Body!["error"]);
        // A refused sign-up must not hand out a session along with its error.
        Assert.Null(refused.Body["accessToken"]);
    }

    /// <summary>
    /// The same name is used three times, so the last step also shows that a refused sign-up does
    /// not reserve the name. The accepted password begins with the refused "iloveyou", which means
    /// the list of common passwords is compared with the whole password and not with a part of it.
    /// </summary>
    [Fact]
    public async Task A_weak_password_is_refused_in_words_the_sign_in_panel_shows_and_a_stronger_one_is_taken()
    {
        await using var server = await TestServer.StartAsync();
        var repeated = await PostAsync(server.Http, "/auth/accounts", new { name = "weak.one", password = "zzzzzzzzzzzz" });
        Assert.Equal("a password must not be one character repeated; choose one that is harder to guess", repeated.Body!["error"]!.GetValue<string>());
        var common = await PostAsync(server.Http, "/auth/accounts", new { name = "weak.one", password = "iloveyou" });
        Assert.Equal("this password is one of the most common ones; choose one that is harder to guess", common.Body!["error"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.Created, (await PostAsync(server.Http, "/auth/accounts", new { name = "weak.one", password = "iloveyou and my cat" })).Status);
    }

    [Fact]
    public async Task A_look_alike_name_never_reaches_the_plain_account()
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal(HttpStatusCode.Created, (await PostAsync(server.Http, "/auth/accounts", new { name = "kelvin", password = Password })).Status);
        // The Kelvin sign lower-cases to a plain k, so folding case before checking the characters
        // would turn this into "kelvin" and open that account. The answer has to be 400 for a bad
        // name, while ordinary capitals on the next line still sign in.
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(server.Http, "/auth/accounts/token", new { name = "\u212Aelvin", password = Password })).Status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(server.Http, "/auth/accounts/token", new { name = "KELVIN", password = Password })).Status);
    }

    [Fact]
    public async Task Display_names_are_trimmed_composed_and_unique_ignoring_case_and_width()
    {
        await using var server = await TestServer.StartAsync();
        var first = await PostAsync(server.Http, "/auth/accounts", new { name = "first", password = Password, displayName = "  Cafe\u0301 Alice " });
        Assert.Equal(HttpStatusCode.Created, first.Status);
        // The outer spaces are gone, and the e followed by U+0301 has become the single character
        // U+00E9.
        Assert.Equal("Caf\u00E9 Alice", first.Body!["displayName"]!.GetValue<string>());

        // The copies differ from the stored name by case, by case and a decomposed accent, and by
        // a fullwidth C. All are tried as "second", which has to stay free after each conflict
        // because the last step creates it.
        foreach (var copy in new[] { "caf\u00E9 alice", "CAFE\u0301 ALICE", "\uFF23af\u00E9 Alice" })
        {
            var clash = await PostAsync(server.Http, "/auth/accounts", new { name = "second", password = Password, displayName = copy });
            Assert.Equal(HttpStatusCode.Conflict, clash.Status);
        }
        // an account without a display name shows its own name, which is held to the same rule
        Assert.Equal(HttpStatusCode.Created, (await PostAsync(server.Http, "/auth/accounts", new { name = "alice", password = Password })).Status);
        // Clashes with the account "alice", which gave no display name and is therefore shown
        // under its own name.
        Assert.Equal(HttpStatusCode.Conflict, (await PostAsync(server.Http, "/auth/accounts", new { name = "second", password = Password, displayName = "ALICE" })).Status);
        Assert.Equal(HttpStatusCode.Created, (await PostAsync(server.Http, "/auth/accounts", new { name = "second", password = Password, displayName = "Alice 2" })).Status);
    }

    /// <summary>
    /// Without a restart of the count, the first wrong guess of the second loop would be the tenth
    /// and the next one would already get 429. Ten answers of 401 in that loop therefore prove that
    /// the right password cleared the earlier nine.
    /// </summary>
    [Fact]
    public async Task After_ten_wrong_passwords_the_account_waits_even_for_the_right_one_and_others_do_not()
    {
        var time = new MovableTime();
        await using var server = await TestServer.StartAsync(time: time);
        foreach (var name in new[] { "target", "bystander" })
            Assert.Equal(HttpStatusCode.Created, (await PostAsync(server.Http, "/auth/accounts", new { name, password = Password })).Status);
        Task<(HttpStatusCode Status, JsonNode? Body)> LogIn(string name, string password) =>
            PostAsync(server.Http, "/auth/accounts/token", new { name, password });

        // a right password in between starts the count again
        for (var i = 0; i < 9; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await LogIn("target", "wrong guess " + i)).Status);
        Assert.Equal(HttpStatusCode.OK, (await LogIn("target", Password)).Status);

        for (var i = 0; i < 10; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await LogIn("target", "wrong guess " + i)).Status);
        var waiting = await LogIn("target", Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, waiting.Status);
        Assert.Null(waiting.Body!["accessToken"]);
        // The bystander has the same password and connects through the same client, so the wait
        // must belong to the account and not to the caller.
        Assert.Equal(HttpStatusCode.OK, (await LogIn("bystander", Password)).Status);

        // Sixteen minutes is enough for the wait to end, after which the right password works
        // again with no other step.
        time.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal(HttpStatusCode.OK, (await LogIn("target", Password)).Status);
    }

    [Fact]
    public async Task A_stream_sends_nothing_after_its_token_ran_out_as_a_request_would_be_refused()
    {
        var time = new MovableTime();
        // one player raises the counter in a transaction while another watches: the token's expiry alone, without counting once per player
        await using var server = await TestServer.StartAsync(TestServer.RelaxedSettings with { CountOncePerPlayer = false }, time: time);
        var maker = await server.Sessions.UserAsync();
        var id = Levels.NewId();
        await Levels.PublishAsync(maker, id);
        var listener = await server.Sessions.DeviceAsync();
        await using var events = await EventReader.OpenAsync(listener, "games/" + id);
        // The first event carries the level as it stands. It has to be read before the clock
        // moves, or it would be taken for the answer to the later change.
        Assert.Equal("put", (await events.NextAsync())!.Name);

        // The stream is already open when the token runs out. The plain request with the same
        // session confirms that the token has really expired at the new time.
        time.Advance(TimeSpan.FromHours(2));
        using (var plain = await listener.SendAsync(HttpMethod.Get, "games/" + id))
            Assert.Equal(HttpStatusCode.Unauthorized, plain.StatusCode);
        // This session is created after the clock moved, so its token is valid and the counter
        // really changes. That change is what would reach the listener if expiry were checked only
        // when the stream opens.
        var player = await server.Sessions.DeviceAsync();
        Assert.Equal(1, await Transactions.RunAsync(player, "games/" + id, g => Transactions.Increment(g, "played")));

        // The listener gets the revocation in place of the changed counter, and the null after it
        // means that the stream has ended.
        Assert.Equal("auth_revoked", (await events.NextAsync())!.Name);
        Assert.Null(await events.NextAsync());
    }
}
