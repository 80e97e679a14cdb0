/*
 * Plays the game against a running level server and checks what changes a player's power: winning
 * built-in levels, watching a reward video and applying codes. Run builds a harness for the test's
 * own device, and Dispose closes the harnesses at the end. Server answers come in while frames
 * run, so a test acts, waits with Until for the state it expects, and only then asserts the rest.
 * Several checks also read the server's stored record, so that a number shown only by the client
 * does not pass.
 */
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
    /// <summary>
    /// Shared by the tests of this class, so codes and level records left by one test are still
    /// there for the next; whatever a test adds needs a name of its own.
    /// </summary>
    private readonly LevelServerFixture _server;
    private readonly List<OnlineHarness> _runs = new();
    /// <summary>
    /// xUnit constructs the class anew for each test, so each gets a fresh device. Its record
    /// starts at 10 power and ach 1, which the totals expected below count from.
    /// </summary>
    private readonly string _device = "device-" + Guid.NewGuid().ToString("N")[..12];

    public PowerTests(LevelServerFixture server) => this._server = server;

    /// <summary>
    /// The harness is listed in _runs before it is handed out, so Dispose reaches it even when an
    /// assertion throws halfway through the test.
    /// </summary>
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

    /// <summary>Plays packaged built-in level <paramref name="n"/> with the moves that win it, as the server replays them too.</summary>
    private static void WinBuiltIn(OnlineHarness game, int n, string moves)
    {
        var text = new BuiltInLevels(new FolderLevelFiles(AppContext.BaseDirectory)).Text(n);
        game.Game.Play(text, builtInNumber: n);
        // The win has to be counted on the player's profile, so no key is sent until the cloud is
        // ready and the profile has arrived.
        Assert.True(game.Until(() => game.Online.cloudReady && game.Player.myProfile is not null));
        // Any letter but U, D and L rolls right, so a mistyped move is not reported here but shows
        // up as a level that is not won.
        game.Game.Rolls([.. moves.Select(m => m switch
        {
            'U' => Key.UpArrow,
            'D' => Key.DownArrow,
            'L' => Key.LeftArrow,
            _ => Key.RightArrow,
        })]);
    }

    [Fact]
    public void A_built_in_level_opened_from_the_level_select_is_won_on_the_server()
    {
        // the way a player goes: menu, level select, level 1, its winning rolls
        var game = Run().Open(GameScenes.MainMenu);
        game.Canvas("tuto/ok").GetComponent<UiButton>()!.Click();
        game.Canvas("home/play").GetComponent<UiButton>()!.Click();
        game.Game.Host.Frame();
        var select = game.Canvas("levelSelect").GetComponent<Quaddle.Screens.LevelButton>()!;
        // The first child of the first group has to be level 1, because the rolls below are that
        // level's winning moves.
        select.grps[0].GetChild(0).gameObject.GetComponent<UiButton>()!.Click();
        // The level was opened by clicks and not by Game.Play, so this wait also covers the moment
        // when the board starts accepting rolls.
        Assert.True(game.Until(() => game.Accepting && game.Online.cloudReady && game.Player.myProfile is not null));
        game.Game.Rolls([.. Level1Win.Select(m => m switch
        {
            'U' => Key.UpArrow,
            'D' => Key.DownArrow,
            'L' => Key.LeftArrow,
            _ => Key.RightArrow,
        })]);
        // A first win takes power from 10 to 11, and ach from 1 to 2, one past the level won.
        Assert.True(game.Until(() => game.Player.power == 11 && game.Player.ach == 2), "the server should take the win");
    }

    [Fact]
    public void Winning_a_new_built_in_level_gives_one_power_with_the_indicator_hidden_again_at_the_next_placement()
    {
        var game = Run();
        WinBuiltIn(game, 1, Level1Win);
        Assert.True(game.Until(() => game.Player.power == 11 && game.Shown("plus1")));
        Assert.True(game.Shown("plusOnePower"));
        Assert.Equal(2, game.Player.ach);
        Assert.Equal("11", game.TextOf("powerBtn/powerNumb").text);
        // the panel shows what the server said of the win: level 1's record, and its par met, said once
        // (a new record, or the one another test of this server set first)
        Assert.True(game.Until(() => game.TextOf("lvlCompleted/movesTxt").text is var t
            && (t.Contains("New record!", StringComparison.Ordinal) || t.Contains("Record: 8 moves by ", StringComparison.Ordinal))));
        Assert.True(game.Shown("lvlCompleted/parMark"));
        Assert.DoesNotContain("At par!", game.TextOf("lvlCompleted/movesTxt").text, StringComparison.Ordinal);

        // Closing the panel leads on to the next placement. The indicators are checked only once
        // rolls are accepted again, since that is when they must be gone.
        game.Canvas("lvlCompleted").GetComponent<Quaddle.Screens.LvlCompletedBtns>()!.destroyAll();
        Assert.True(game.Game.Host.RunUntil(() => game.Accepting, 6));
        Assert.False(game.Shown("plus1"));
        Assert.False(game.Shown("plusOnePower"));
    }

    [Fact]
    public void A_built_in_level_won_past_the_profile_s_progress_catches_it_up_with_one_power_once()
    {
        var game = Run();
        // Level 2 is won while ach is still 1. Progress jumps from 1 to 3, yet the win is worth
        // one power, so the total is 11 and not 12.
        WinBuiltIn(game, 2, "ULDRUULLULLL");
        Assert.True(game.Until(() => game.Player.power == 11 && game.Player.ach == 3 && game.Shown("plus1")));
        var stored = JsonNode.Parse(_server.Stored("players", _device)!)!;
        Assert.Equal((11, 3), ((int)stored["power"]!, (int)stored["ach"]!));

        // Hidden by hand, so that the last assertion can tell whether the repeated win shows it
        // again.
        game.Online.plus1!.SetActive(false);
        WinBuiltIn(game, 2, "ULDRUULLULLL");
        // A repeated win changes no number that could be waited for, so the log is the signal: one
        // entry for each of the two wins. Without this wait the checks below could pass before the
        // second win was handled.
        Assert.True(game.Until(() => game.Log.Entries.Count(e => e.Message.StartsWith("win of 2 counted", StringComparison.Ordinal)) == 2));
        Assert.Equal(11, (int)JsonNode.Parse(_server.Stored("players", _device)!)!["power"]!);
        Assert.False(game.Shown("plus1"));
    }

    /// <summary>Level 1's fewest moves.</summary>
    private const string Level1Win = "LULDRRRD";

    [Fact]
    public void A_video_reward_of_2_7_credits_2_and_the_card_closes_by_itself_making_way_for_a_fresh_one()
    {
        // The fraction tells cutting from rounding: 2.7 must credit 2 and give 12 power, where
        // rounding would give 13.
        var game = Run(new AdvertSettings { loadDelay = TimeSpan.Zero, videoReward = 2.7, videoSeconds = 1.5f }).Open(GameScenes.MainMenu);
        // Kept to compare with later: after the reward, Online must hold a different advert
        // object.
        var first = game.Online.rewardedAd!;
        Assert.True(game.Until(() => first.IsLoaded));
        game.Canvas("powerPanel").SetActive(true);
        Assert.True(game.Canvas("powerPanel/video").GetComponent<UiButton>()!.Click());
        var card = game.World.Find(AdvertCard.ObjectName)!;
        Assert.NotNull(card);
        // One of the video's 1.5 seconds is left half unplayed here, so the close button must
        // still be hidden; the 0.6 seconds run further down pass the end.
        game.Game.Host.RunSeconds(1);
        Assert.False(card.FindChild("card/close")!.activeSelf);

        // run to its end, the card goes by itself: it asked the player to stay to its end, and the reward's panel says the rest
        game.Game.Host.RunSeconds(0.6);
        Assert.Null(game.World.Find(AdvertCard.ObjectName));
        Assert.True(game.Until(() => game.Shown("sucVideo") && game.Player.power == 12));
        Assert.Equal("2", game.TextOf("sucVideo/sucVideoTxt").text);
        Assert.False(game.Online.userChoose);
        Assert.True(game.Until(() => game.Online.rewardedAd != first && game.Online.rewardedAd!.IsLoaded));
        // Checked again after the fresh advert has loaded, since loading one must not credit
        // anything.
        Assert.Equal(12, game.Player.power);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Asking_for_a_video_with_none_loaded_shows_no_video_at_once(bool enabled, bool loadsFail)
    {
        // Covers two ways of having no video: adverts switched off, and adverts on with failing
        // loads. The zero delay lets a failure come in within the few frames run next.
        var game = Run(new AdvertSettings { enabled = enabled, loadsFail = loadsFail, loadDelay = TimeSpan.Zero }).Open(GameScenes.MainMenu);
        game.Game.Host.RunFrames(5);
        game.Online.UserChoseToWatchAd();
        // Asserted without waiting, because the answer has to be given within the call itself.
        Assert.True(game.Shown("noVideo"));
        Assert.False(game.Online.userChoose);
        Assert.Null(game.World.Find(AdvertCard.ObjectName));
    }

    private static void Type(OnlineHarness game, string code) => game.Canvas("powerPanel/code").GetComponent<UiInputField>()!.text = code;

    /// <summary>
    /// Text and colour are read as a pair, so that one comparison also catches the right words in
    /// the wrong colour.
    /// </summary>
    private static (string Text, Quaddle.Engine.Rendering.Color Color) Message(OnlineHarness game) =>
        (game.TextOf("msg/message").text, game.TextOf("msg/message").color);

    [Fact]
    public void Codes_are_refused_when_malformed_or_unknown_and_applied_once_per_player()
    {
        var game = Run().Open(GameScenes.MainMenu);
        // opaque, so they read on the dark panel
        var refusal = UiKit.Refusal with { a = 1 };
        var success = UiKit.Success with { a = 1 };
        // The device id keeps the code unique on the shared server.
        var code = "FIVE-" + _device;
        _server.AddCode(code, 5);

        foreach (var bad in new[] { "A", "", "a/b", "dot.ted" })
        {
            Type(game, bad);
            game.Online.applyCode();
            // said before any frame: no read was needed
            Assert.Equal(("invalid code", refusal), Message(game));
            Assert.True(game.Canvas("msg").activeSelf);
        }

        Type(game, "NOSUCH-" + _device);
        // The loop above left the same words on the message. Unless they are cleared, the wait
        // below would be satisfied before the server had answered.
        game.TextOf("msg/message").text = "";
        game.Online.applyCode();
        Assert.True(game.Until(() => Message(game).Text == "invalid code"));
        Assert.Equal(refusal, Message(game).Color);

        Type(game, code);
        game.Online.applyCode();
        Assert.True(game.Until(() => Message(game).Text == "code applied" && game.Player.power == 15));
        Assert.Equal(success, Message(game).Color);
        Assert.Contains(code, game.Player.myProfile!.usedCodes);

        // The field still holds the code just applied, so this is a second use by the same player.
        game.Online.applyCode();
        Assert.True(game.Until(() => Message(game).Text == "you've already used this code!"));
        Assert.Equal(refusal, Message(game).Color);
        // The extra frames give a wrongly repeated credit time to reach the server, where it would
        // show as 20 instead of 15.
        game.Game.Host.RunFrames(10);
        Assert.Equal(15, (int)JsonNode.Parse(_server.Stored("players", _device)!)!["power"]!);
    }
}
