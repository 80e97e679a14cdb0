using Quaddle.Engine.Cloud;
using Quaddle.Engine.UI;
using Quaddle.Scenes;

namespace Quaddle.Tests.Online;

/// <summary>A device whose secret was deleted is told so, with the ways out, instead of a counter stuck on "–".</summary>
public sealed class DeviceLostTests(LevelServerFixture server) : IClassFixture<LevelServerFixture>
{
    [Fact]
    public void A_lost_device_secret_is_explained_and_a_new_device_profile_plays_online_again()
    {
        var device = "device-" + Guid.NewGuid().ToString("N")[..12];
        var dir = Path.Combine(server.Root, device);
        using (var first = new OnlineHarness(server.Server.BaseUrl.ToString(), dir, device))
        {
            first.Open(GameScenes.MainMenu);
            Assert.Equal("10", first.TextOf("home/powerBtn/powerNumb").text);
        }

        File.Delete(Path.Combine(dir, CloudAuth.DeviceSecretFile));
        using var game = new OnlineHarness(server.Server.BaseUrl.ToString(), dir, device).Open(GameScenes.MainMenu, expectProfile: false);
        Assert.True(game.Until(() => game.Shown("deviceLost")), "the lost device should be explained");
        Assert.Equal("–", game.TextOf("home/powerBtn/powerNumb").text);
        Assert.True(game.Run.Cloud.deviceLost);

        // Online levels says the same, not "check your connection"
        var list = game.Canvas("OnlineLevels");
        list.SetActive(true);
        list.GetComponent<Quaddle.Online.OnlineLevels>()!.sortBy("likes");
        Assert.True(game.Until(() => game.Shown("OnlineLevels/failed")));
        Assert.StartsWith("The level server no longer knows this device.", game.TextOf("OnlineLevels/failed/message").text, StringComparison.Ordinal);
        list.SetActive(false);

        // a code applied meanwhile cannot go as the lost device: it waits, and goes with the new one
        var code = "LOST" + Guid.NewGuid().ToString("N")[..6].ToUpperInvariant();
        server.AddCode(code, 3);
        game.Canvas("powerPanel/code").GetComponent<UiInputField>()!.text = code;
        game.Online.applyCode();
        Assert.True(game.Until(() => game.Shown("msg")));
        Assert.Equal(Quaddle.Online.OutboxOutcome.Saved, game.TextOf("msg/message").text);

        Assert.True(game.Canvas("deviceLost/newDevice").GetComponent<UiButton>()!.Click());
        Assert.True(game.Until(() => game.Player.myProfile is not null && game.TextOf("home/powerBtn/powerNumb").text == "13"), "the new device's record should arrive with the code");
        // the entry leaves the outbox once the code's answer is in, which may come a frame after the record
        Assert.True(game.Until(() => !game.Run.Cloud.outbox.Pending.Any()), "the code should leave the outbox once sent");
        Assert.False(game.Shown("deviceLost"));
        Assert.NotEqual(device, game.Run.DeviceId);
        Assert.Equal(game.Run.DeviceId, game.Player.shareID);
        Assert.Equal(game.Run.DeviceId, File.ReadAllText(Path.Combine(dir, Quaddle.Engine.Services.DeviceId.FileName)));
        Assert.NotNull(server.Stored("players", game.Run.DeviceId));
        Assert.False(game.Run.Cloud.deviceLost);
    }
}
