/*
 * Runs POST /play/takeover against a live server, where an account's session asks for the record
 * of a device named by its token. One test follows a takeover that succeeds and checks both
 * records afterwards; the other goes through the refusals and checks that no record changed. Both
 * start from a device with one won level. xUnit makes a new instance of the class for each test,
 * so each has its own server and store.
 */
using System.Net;
using System.Text.Json.Nodes;
using Quaddle.Server.Tests.Support;

namespace Quaddle.Server.Tests;

/// <summary>A new account takes over the record of the device it was made on, once per device record, over HTTP.</summary>
public sealed class DeviceTakeoverTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The caller is proved by its session and the device only by the token in the body, so a test
    /// can pair any caller with any token.
    /// </summary>
    private static Task<(HttpStatusCode Status, JsonNode? Body)> TakeOverAsync(Session who, string deviceToken) =>
        PlayCalls.PostAsync(who, "/play/takeover", new JsonObject { ["deviceToken"] = deviceToken }.ToJsonString());

    /// <summary>A device that won a published level: 11 power, the level in "won", its fewest moves kept.</summary>
    private async Task<(Session Device, string Level)> DeviceWithAWinAsync()
    {
        var level = await PlayCalls.PublishedAsync(await _server.Sessions.UserAsync());
        var device = await _server.Sessions.DeviceAsync();
        // The id goes in with its own quotes, as JSON text.
        var (status, body) = await PlayCalls.WinAsync(device, "\"" + level + "\"");
        Assert.True(status == HttpStatusCode.OK, body?.ToJsonString());
        return (device, level);
    }

    [Fact]
    public async Task A_new_account_takes_over_the_device_s_record_once_and_the_power_is_not_counted_twice()
    {
        var (device, level) = await DeviceWithAWinAsync();
        var account = await _server.Sessions.UserAsync();
        // the game writes a new player's record for the account as soon as it is signed in
        await account.PutAsync("players/" + account.Id, """{"played":[],"won":[],"likes":[],"dislikes":[],"myGames":[],"usedCodes":[],"power":10,"ach":1}""");

        var (status, body) = await TakeOverAsync(account, device.Token);

        // The body is the failure message, so a refusal shows the server's reason.
        Assert.True(status == HttpStatusCode.OK, body?.ToJsonString());
        var taken = await account.GetAsync("players/" + account.Id);
        // 11 is the 10 a new player starts with plus 1 for the win. Adding the two records whole
        // would give 10 + 11 = 21.
        Assert.Equal(11, taken!["power"]!.GetValue<long>());
        Assert.Equal([level], taken["won"]!.AsArray().Select(v => v!.GetValue<string>()));
        var left = await device.GetAsync("players/" + device.Id);
        // The point earned has left the device, 11 - 1 = 10, while its won list stays as it was.
        Assert.Equal(10, left!["power"]!.GetValue<long>());
        Assert.Equal([level], left["won"]!.AsArray().Select(v => v!.GetValue<string>()));

        // the win came with the record: the account winning it again earns nothing
        var (_, again) = await PlayCalls.WinAsync(account, "\"" + level + "\"");
        Assert.Equal((false, 0L), (again!["firstWin"]!.GetValue<bool>(), again["gained"]!.GetValue<long>()));

        // once per device record, whichever account asks
        var second = await _server.Sessions.UserAsync();
        var (secondStatus, secondBody) = await TakeOverAsync(second, device.Token);
        Assert.Equal(HttpStatusCode.Conflict, secondStatus);
        Assert.Contains("taken over already", secondBody!["error"]!.GetValue<string>(), StringComparison.Ordinal);
        // The refusal must not leave a record behind for the account that asked.
        Assert.Null(await second.GetAsync("players/" + second.Id));
    }

    [Fact]
    public async Task An_account_with_a_record_of_its_own_or_a_caller_that_proves_the_wrong_thing_is_refused_and_nothing_moves()
    {
        // Two devices with a win: one acts as a caller in the cases, the other is offered to the
        // veteran and must stay free to be taken over at the end.
        var (device, _) = await DeviceWithAWinAsync();
        var (played, _) = await DeviceWithAWinAsync();
        var veteran = await _server.Sessions.UserAsync();
        // This win gives the veteran a record of its own, at 11 power.
        var (won, _) = await PlayCalls.WinAsync(veteran, "\"" + (await PlayCalls.PublishedAsync(await _server.Sessions.UserAsync())) + "\"");
        Assert.Equal(HttpStatusCode.OK, won);
        var fresh = await _server.Sessions.UserAsync();
        var other = await _server.Sessions.UserAsync();

        // Each case has one thing wrong and the rest in order. The veteran, for example, offers a
        // good device token, so only its own play can be the cause of the 409.
        var cases = new (string What, Session Caller, string DeviceToken, HttpStatusCode Status)[]
        {
            ("an account that has played", veteran, played.Token, HttpStatusCode.Conflict),
            ("a device as the caller", device, device.Token, HttpStatusCode.Forbidden),
            ("a user's token as the device's", fresh, other.Token, HttpStatusCode.Forbidden),
            ("no token at all as the device's", fresh, "not a token", HttpStatusCode.Forbidden),
            ("a device with no record", fresh, (await _server.Sessions.DeviceAsync()).Token, HttpStatusCode.NotFound),
        };
        // The cases share one server and run in turn, so a refusal that changed something would
        // show in the checks after the loop.
        foreach (var (what, caller, deviceToken, expected) in cases)
        {
            var (status, body) = await TakeOverAsync(caller, deviceToken);
            Assert.True(status == expected, $"{what}: {(int)status} {body}");
            Assert.False(string.IsNullOrEmpty(body?["error"]?.GetValue<string>()), what);
        }

        Assert.Equal(11, (await played.GetAsync("players/" + played.Id))!["power"]!.GetValue<long>());
        Assert.Equal(11, (await veteran.GetAsync("players/" + veteran.Id))!["power"]!.GetValue<long>());
        // The fresh account was refused three times and still has no record, which the last
        // takeover relies on.
        Assert.Null(await fresh.GetAsync("players/" + fresh.Id));
        // the device refused above can still be taken over by a new account
        var (status2, _) = await TakeOverAsync(fresh, played.Token);
        Assert.Equal(HttpStatusCode.OK, status2);
    }
}
