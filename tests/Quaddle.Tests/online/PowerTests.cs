using System.Text.Json.Nodes;
using Quaddle.Engine.Input;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Scenes;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Online;

public sealed class PowerTests : IClassFixture<LevelServerFixture>, IDisposable
{
    private readonly LevelServerFixture _server;
    private readonly List<OnlineHarness> _runs = new();
    private readonly string _device = "device-" + Guid.NewGuid().ToString("N")[..12];

    public PowerTests(LevelServerFixture server) => this._server = server;

    private OnlineHarness Run(AdvertSettings? adverts = null)
    {
        var run = new OnlineHarness(_server.Server.BaseUrl.ToString(), Path.Combine(_server.Root, _device), _device, adverts);
        _runs.Add(run);
        return run;
    }

    public void Dispose()
    {
        foreach (var r in _runs)
        {
            r.Dispose();
        }
    }

    private static void SetProfileAch(OnlineHarness game, int ach)
    {
        game.Await(game.Run.Cloud.changeProfile(p =>
        {
            p.ach = ach;
            return true;
        }));
        Assert.True(game.Until(() => game.Player.ach == ach));
    }

    [Fact]
    public void Winning_a_new_built_in_level_gives_one_power_with_the_indicator_hidden_again_at_the_next_placement()
    {
        var game = Run();
        game.Game.Play(Flat(6, 4, C(0, 2), C(3, 2)), builtInNumber: 1);
        Assert.True(game.Until(() => game.Online.cloudReady && game.Player.myProfile is not null));
        Assert.False(game.Shown("plus1"));

        game.Game.Rolls(Key.DownArrow, Key.DownArrow);
        Assert.True(game.Until(() => game.Player.power == 11 && game.Shown("plus1")));
        Assert.True(game.Shown("plusOnePower"));
        Assert.Equal(2, game.Player.ach);
        Assert.Equal("11", game.TextOf("powerBtn/powerNumb").text);

        game.Canvas("lvlCompleted").GetComponent<Quaddle.Screens.LvlCompletedBtns>()!.destroyAll();
        Assert.True(game.Game.Host.RunUntil(() => game.Accepting, 6));
        Assert.False(game.Shown("plus1"));
        Assert.False(game.Shown("plusOnePower"));
    }

    [Theory]
    [InlineData(5, 4)]
    [InlineData(9, 1)]
    public void Progress_ahead_of_the_profile_gives_one_power_once_and_the_profile_catches_up(int achievement, int profileAch)
    {
        var game = Run();
        game.Game.Play(Flat(6, 4, C(0, 2), C(3, 2)), builtInNumber: 1);
        Assert.True(game.Until(() => game.Online.cloudReady && game.Player.myProfile is not null));
        if (profileAch != 1)
        {
            SetProfileAch(game, profileAch);
        }

        game.Game.Settings.SetInt(Globals.Keys.achievement, achievement);
        game.Online.incPow();
        Assert.True(game.Until(() => game.Player.power == 11 && game.Player.ach == achievement && game.Shown("plus1")));
        var stored = JsonNode.Parse(_server.Stored("players", _device)!)!;
        Assert.Equal(11, (int)stored["power"]!);
        Assert.Equal(achievement, (int)stored["ach"]!);

        game.Online.plus1!.SetActive(false);
        game.Online.incPow();
        game.Game.Host.RunFrames(10);
        Assert.Equal(11, (int)JsonNode.Parse(_server.Stored("players", _device)!)!["power"]!);
        Assert.False(game.Shown("plus1"));
    }

    [Fact]
    public void A_video_reward_of_2_7_credits_2_and_the_closed_video_makes_way_for_a_fresh_one()
    {
        var game = Run(new AdvertSettings { loadDelay = TimeSpan.Zero, videoReward = 2.7, videoSeconds = 1.5f }).Open(GameScenes.MainMenu);
        var first = game.Online.rewardedAd!;
        Assert.True(game.Until(() => first.IsLoaded));
        game.Canvas("powerPanel").SetActive(true);
        Assert.True(game.Canvas("powerPanel/video").GetComponent<UiButton>()!.Click());
        var card = game.World.Find(AdvertCard.ObjectName)!;
        Assert.NotNull(card);
        game.Game.Host.RunSeconds(1);
        Assert.False(card.FindChild("card/close")!.activeSelf);

        game.Game.Host.RunSeconds(0.6);
        Assert.True(card.FindChild("card/close")!.activeSelf);
        Assert.True(game.Until(() => game.Shown("sucVideo") && game.Player.power == 12));
        Assert.Equal("2", game.TextOf("sucVideo/sucVideoTxt").text);
        Assert.False(game.Online.userChoose);

        Assert.True(card.FindChild("card/close")!.GetComponent<UiButton>()!.Click());
        Assert.True(game.Until(() => game.Online.rewardedAd != first && game.Online.rewardedAd!.IsLoaded));
        Assert.Null(game.World.Find(AdvertCard.ObjectName));
        Assert.Equal(12, game.Player.power);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Asking_for_a_video_with_none_loaded_shows_no_video_at_once(bool enabled, bool loadsFail)
    {
        var game = Run(new AdvertSettings { enabled = enabled, loadsFail = loadsFail, loadDelay = TimeSpan.Zero }).Open(GameScenes.MainMenu);
        game.Game.Host.RunFrames(5);
        game.Online.UserChoseToWatchAd();
        Assert.True(game.Shown("noVideo"));
        Assert.False(game.Online.userChoose);
        Assert.Null(game.World.Find(AdvertCard.ObjectName));
    }

    private static void Type(OnlineHarness game, string code) => game.Canvas("powerPanel/code").GetComponent<UiInputField>()!.text = code;

    private static (string Text, Quaddle.Engine.Rendering.Color Color) Message(OnlineHarness game) =>
        (game.TextOf("msg/message").text, game.TextOf("msg/message").color);

    [Fact]
    public void Codes_are_refused_when_malformed_or_unknown_and_applied_once_per_player()
    {
        var game = Run().Open(GameScenes.MainMenu);
        var code = "FIVE-" + _device;
        _server.AddCode(code, 5);

        foreach (var bad in new[] { "A", "", "a/b", "dot.ted" })
        {
            Type(game, bad);
            game.Online.applyCode();
            // said before any frame: no read was needed
            Assert.Equal(("invalid code", UiKit.Refusal), Message(game));
            Assert.True(game.Canvas("msg").activeSelf);
        }

        Type(game, "NOSUCH-" + _device);
        game.TextOf("msg/message").text = "";
        game.Online.applyCode();
        Assert.True(game.Until(() => Message(game).Text == "invalid code"));
        Assert.Equal(UiKit.Refusal, Message(game).Color);

        Type(game, code);
        game.Online.applyCode();
        Assert.True(game.Until(() => Message(game).Text == "code applied" && game.Player.power == 15));
        Assert.Equal(UiKit.Success, Message(game).Color);
        Assert.Contains(code, game.Player.myProfile!.usedCodes);

        game.Online.applyCode();
        Assert.True(game.Until(() => Message(game).Text == "you've already used this code!"));
        Assert.Equal(UiKit.Refusal, Message(game).Color);
        game.Game.Host.RunFrames(10);
        Assert.Equal(15, (int)JsonNode.Parse(_server.Stored("players", _device)!)!["power"]!);
    }
}
