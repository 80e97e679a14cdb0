/*
 * Checks against a running level server what moves from a device to an account at sign-up. The
 * harness enters a code in the main menu, signs in twice on one device, and compares the shown
 * power, the player in memory and the server's stored records. The order matters: the first
 * sign-in takes the device's earnings, so the second finds none.
 */
using System.Text.Json.Nodes;
using Quaddle.Engine.UI;
using Quaddle.Scenes;

namespace Quaddle.Tests.Online;

/// <summary>An account made on a device starts with what the device earned, and only that once.</summary>
public sealed class SignUpTakeoverTests(LevelServerFixture server) : IClassFixture<LevelServerFixture>
{
    [Fact]
    public void Signing_up_on_a_device_with_17_power_keeps_the_17_and_the_used_code()
    {
        // Random ids keep these records apart from others on the fixture's server.
        var device = "device-" + Guid.NewGuid().ToString("N")[..12];
        var code = "KEEP" + Guid.NewGuid().ToString("N")[..6].ToUpperInvariant();
        server.AddCode(code, 7);
        using var game = new OnlineHarness(server.Server.BaseUrl.ToString(), Path.Combine(server.Root, device), device).Open(GameScenes.MainMenu);
        game.Canvas("powerPanel/code").GetComponent<UiInputField>()!.text = code;
        game.Online.applyCode();
        Assert.True(game.Until(() => game.TextOf("home/powerBtn/powerNumb").text == "17"));

        var name = "keeper" + Guid.NewGuid().ToString("N")[..8];
        game.SignIn(name);
        Assert.True(game.Until(() => game.TextOf("home/powerBtn/powerNumb").text == "17" && game.Player.power == 17), game.TextOf("home/powerBtn/powerNumb").text);
        var account = JsonNode.Parse(server.Stored("players", game.Player.shareID)!)!;
        Assert.Equal([code], account["usedCodes"]!.AsArray().Select(c => (string)c!));
        // The code's 7 made 17; after the takeover the device record is back at 10, so nothing is
        // counted twice.
        Assert.Equal(10, (int)JsonNode.Parse(server.Stored("players", device)!)!["power"]!);

        // a second account made on the same device starts as a new player
        game.SignIn("second" + Guid.NewGuid().ToString("N")[..8]);
        Assert.True(game.Until(() => game.Log.Entries.Any(e => e.Message.StartsWith("The new account did not take over", StringComparison.Ordinal))));
        Assert.Equal("10", game.TextOf("home/powerBtn/powerNumb").text);
    }
}
