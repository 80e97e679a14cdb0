/*
 * Runs the whole game against a level server that the tests stop and start, to check what happens
 * to wins, codes, counts and rewards made meanwhile. The server returns on the same port and data
 * directory, and a restarted game gets the same device id, folder and settings, so both pick up
 * where they stopped. A test typically stops the server, lets the player act, checks the "saved"
 * notices and pending entries, starts the server and waits for the outbox to empty. It then
 * compares the power shown with the record in the server's store. Expected totals build on a new
 * player's 10 power.
 */
using System.Text.Json.Nodes;
using Quaddle.Engine.Input;
using Quaddle.Engine.Services;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Scenes;
using Quaddle.Server;
using Quaddle.Server.Hosting;

namespace Quaddle.Tests.Online;

/// <summary>
/// What a player earns while the level server is down is kept across a restart of the game and arrives once when the
/// server answers again; the menu says at each step whether the game is connected, and nothing needs a scene change.
/// </summary>
public sealed class OutboxTests : IDisposable
{
    /// <summary>
    /// Letters are the rolls that win built-in level 1, read by Roll as arrow keys. The same string
    /// also serves as the moves of a win entry added by hand.
    /// </summary>
    private const string Level1Win = "LULDRRRD";

    private readonly string _root = Directory.CreateTempSubdirectory("quaddle-outbox-").FullName;
    /// <summary>
    /// Chosen once for the test, because a running game keeps the address it was given and must
    /// find the restarted server there.
    /// </summary>
    private readonly int _port = Quaddle.Engine.Tests.Cloud.RestartPort.Pick();
    private readonly string _device = "device-" + Guid.NewGuid().ToString("N")[..12];
    /// <summary>
    /// Shared by the games of one test, so pending entries outlive the game that made them.
    /// </summary>
    private readonly MemorySettingsStore _settings = new();
    /// <summary>
    /// Holds the games still to be disposed at the end. A test that closes one itself takes it out
    /// first.
    /// </summary>
    private readonly List<OnlineHarness> _runs = new();
    private RunningLevelServer? _server;

    private string ServerDir => Path.Combine(_root, "server");

    private string Url => $"http://127.0.0.1:{_port}/";

    /// <summary>
    /// Every start uses the same data directory, so codes, players and levels from before a stop
    /// are still there.
    /// </summary>
    private async Task StartServer() =>
        _server = await LevelServer.StartAsync(new ServerOptions { DataDir = ServerDir, Settings = LevelServerFixture.Relaxed, Urls = [$"http://127.0.0.1:{_port}"] });

    private async Task StopServer()
    {
        await _server!.DisposeAsync();
        // Clearing the field keeps Dispose from disposing the same server again.
        _server = null;
    }

    /// <summary>The game on this device; a second one on the same store and folder is the game started again.</summary>
    private OnlineHarness Game()
    {
        var game = new OnlineHarness(Url, Path.Combine(_root, "device"), _device, settings: _settings);
        _runs.Add(game);
        return game;
    }

    /// <summary>
    /// U, D and L have their own arrows and any other letter counts as right, so a mistyped letter
    /// rolls right instead of failing.
    /// </summary>
    private static void Roll(OnlineHarness game, string moves) => game.Game.Rolls([.. moves.Select(m => m switch
    {
        'U' => Key.UpArrow,
        'D' => Key.DownArrow,
        'L' => Key.LeftArrow,
        _ => Key.RightArrow,
    })]);

    /// <summary>
    /// Gives an empty string while the label is hidden, so waiting conditions can compare text
    /// without checking visibility.
    /// </summary>
    private static string Connected(OnlineHarness game) => game.Shown("home/logTxt") ? game.TextOf("home/logTxt").text : "";

    private static string Power(OnlineHarness game) => game.TextOf("home/powerBtn/powerNumb").text;

    /// <summary>
    /// Goes through the full outage: sign in, lose the server, win a level, enter two codes,
    /// restart the game, get the server back. The power ends at 10 + 1 for the win + 5 for the code
    /// = 16, and sending the same things again must leave it there.
    /// </summary>
    [Fact]
    public async Task A_win_and_codes_made_during_an_outage_survive_a_restart_and_arrive_once_when_the_server_is_back()
    {
        await StartServer();
        Assert.Equal(0, await OperatorCommands.AddCodeAsync(ServerDir, "OUTAGE5", 5, TextWriter.Null, TextWriter.Null));
        var name = "outage" + Guid.NewGuid().ToString("N")[..8];
        var game = Game().Open(GameScenes.MainMenu);
        game.SignIn(name);
        Assert.Equal("connected as : \n " + name, Connected(game));
        Assert.Equal("10", Power(game));

        // the server stops under the menu: the menu says so without anything pressed
        await StopServer();
        // The world is made current again after an awaited stop or start before a running game
        // goes on, since the test may resume on another thread.
        game.World.MakeCurrent();
        // Both signs are awaited together, as the label and the power counter need not change in
        // the same frame.
        Assert.True(game.Until(() => Connected(game).EndsWith(" (offline)", StringComparison.Ordinal) && Power(game) == "–"), Connected(game) + " / " + Power(game));

        // a win of built-in level 1 is kept and the panel says so
        game.Game.Play(new BuiltInLevels(new FolderLevelFiles(AppContext.BaseDirectory)).Text(1), builtInNumber: 1);
        // Rolls made before the level accepts input would be lost, so the test waits for that
        // first.
        Assert.True(game.Until(() => game.Accepting && game.Online.cloudReady));
        Roll(game, Level1Win);
        Assert.True(game.Until(() => game.Shown("lvlCompleted") && game.TextOf("lvlCompleted/movesTxt").text.Contains(OutboxOutcome.Saved, StringComparison.Ordinal)),
            game.TextOf("lvlCompleted/movesTxt").text);
        // The win is not added to the counter on a guess: until the server answers, the power
        // stays unknown.
        Assert.Equal("–", game.TextOf("powerBtn/powerNumb").text);

        // a good code and one that does not exist, from the menu's power panel
        game.Open(GameScenes.MainMenu, expectProfile: false);
        Assert.True(game.Until(() => game.Online.cloudReady));
        Assert.Equal("connected as : \n " + name + " (offline)", Connected(game));
        // Offline the game cannot tell the good code from the bad one, so both get the same
        // notice. The bad one is refused once the server is back.
        foreach (var code in new[] { "OUTAGE5", "NOSUCHCODE" })
        {
            game.Canvas("powerPanel/code").GetComponent<UiInputField>()!.text = code;
            game.Online.applyCode();
            Assert.Equal(OutboxOutcome.Saved, game.TextOf("msg/message").text);
        }

        // Entries must wait in the order they were made, because that is the order in which they
        // are sent.
        Assert.Equal([OutboxEntry.Win, OutboxEntry.UseCode, OutboxEntry.UseCode], game.Run.Cloud.outbox.Pending.Select(e => e.Kind));

        // the game is closed and started again while the server is still down
        _runs.Remove(game);
        game.Dispose();
        // No profile can be expected here, since the server that holds it is still down.
        var again = Game().Open(GameScenes.MainMenu, expectProfile: false);
        Assert.True(again.Until(() => again.Run.Cloud.startupOver));
        Assert.Equal("connected as : \n " + name + " (offline)", Connected(again));
        Assert.Equal("–", Power(again));
        // The win and both codes were read back from the settings store by the new game.
        Assert.Equal(3, again.Run.Cloud.outbox.Pending.Count);

        // the server comes back: the game finds it by itself, sends in order, and the refused code is said and dropped
        await StartServer();
        again.World.MakeCurrent();
        // An empty outbox alone is not enough, as the menu must also show the new power without a
        // scene change.
        Assert.True(again.Until(() => again.Run.Cloud.outbox.Pending.Count == 0 && Power(again) == "16", 60), Power(again) + " " + again.Run.Cloud.outbox.Pending.Count);
        Assert.Equal("connected as : \n " + name, Connected(again));
        Assert.True(again.Shown("msg"));
        // The refused code was entered before the restart, so its message reaches a player whose
        // panel from that time is gone.
        Assert.Equal("invalid code", again.TextOf("msg/message").text);
        var stored = JsonNode.Parse(again.Record(again.Player.shareID))!;
        Assert.Equal((16, 2), ((int)stored["power"]!, (int)stored["ach"]!));
        // Only the accepted code is listed, and once.
        Assert.Equal(["OUTAGE5"], stored["usedCodes"]!.AsArray().Select(c => (string)c!));

        // sent again, as after a crash between the server's answer and the store's: nothing is counted twice
        var heard = new List<OutboxOutcome>();
        var outbox = again.Run.Cloud.outbox;
        outbox.Add(new OutboxEntry(OutboxEntry.Win, again.Player.shareID, JsonValue.Create(1), Level1Win), heard.Add);
        outbox.Add(new OutboxEntry(OutboxEntry.UseCode, again.Player.shareID, Code: "OUTAGE5"), heard.Add);
        Assert.True(again.Until(() => heard.Count == 2));
        // The two repeats end differently: the win is accepted again, while the used code is
        // refused.
        Assert.Equal([OutboxOutcome.Ending.Sent, OutboxOutcome.Ending.Refused], heard.Select(h => h.End));
        // A repeated win is answered normally but gains 0, so the client can drop the entry
        // without power being paid twice.
        Assert.Equal(0, (int)heard[0].Answer!["gained"]!);
        Assert.Equal("you've already used this code!", heard[1].Message);
        Assert.Equal(16, (int)JsonNode.Parse(again.Record(again.Player.shareID))!["power"]!);
        Assert.Equal("16", Power(again));
    }

    /// <summary>
    /// Counting a play takes two steps, listing the level in the player's record and raising the
    /// level's counter. This test stops between them and checks that an entry marked as tried
    /// completes the second step, and does so once.
    /// </summary>
    [Fact]
    public async Task A_count_whose_try_listed_the_level_but_never_raised_its_counter_is_finished_by_the_next_try_once()
    {
        await StartServer();
        // The author needs a folder and device id of their own, or both games would be the same
        // player.
        var author = new OnlineHarness(Url, Path.Combine(_root, "author"), "author-" + _device);
        _runs.Add(author);
        var id = OnlineGameTests.Publish(author, "author" + Guid.NewGuid().ToString("N")[..8], "Half way");
        var game = Game().Open(GameScenes.MainMenu);
        Assert.True(game.Until(() => game.Player.myProfile is not null));

        // the first half of a try that then lost its connection (or the game): the record lists the level
        var listed = game.Run.Cloud.changeProfile(p =>
        {
            // Does the first step by hand, without the counter that a full count would also raise.
            p.addToField("played", id);
            return true;
        });
        Assert.True(game.Until(() => listed.IsCompleted));
        Assert.NotNull(await listed);
        // Confirms the half-done state: the level is listed for the player but its counter is
        // still 0.
        Assert.Equal(0, (int)Stored(id)!["played"]!);

        // as the store kept it: (tried before) finishes the count; the same again, or an entry never tried, counts nothing more
        var cases = new (bool TriedBefore, int Played)[] { (true, 1), (true, 1), (false, 1) };
        // In the first round the tried entry raises the counter from 0 to 1. In the second it is
        // already counted and stays at 1. In the third the entry was never tried, so the listed
        // level means an earlier count and it again stays at 1.
        foreach (var (triedBefore, played) in cases)
        {
            var heard = new List<OutboxOutcome>();
            game.Run.Cloud.outbox.Add(new OutboxEntry(OutboxEntry.Count, game.Player.shareID, Field: "played", Id: id) { Tried = triedBefore }, heard.Add);
            Assert.True(game.Until(() => heard.Count == 1));
            Assert.Equal(OutboxOutcome.Ending.Sent, heard[0].End);
            Assert.Equal(played, (int)Stored(id)!["played"]!);
        }

        Assert.Empty(game.Run.Cloud.outbox.Pending);
    }

    /// <summary>
    /// Follows three notices through an outage: one left open, one closed by the player, and a
    /// win's panel. The power goes from 10 to 13, 17 and 18 along the way.
    /// </summary>
    [Fact]
    public async Task A_panel_that_said_saved_shows_the_answer_when_the_server_takes_it_and_a_closed_one_stays_closed()
    {
        await StartServer();
        Assert.Equal(0, await OperatorCommands.AddCodeAsync(ServerDir, "LATER3", 3, TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, await OperatorCommands.AddCodeAsync(ServerDir, "LATER4", 4, TextWriter.Null, TextWriter.Null));
        var game = Game().Open(GameScenes.MainMenu);
        Assert.True(game.Until(() => Power(game) == "10"));

        // The counter has another path in the menu than in a level, and Outage is used in both.
        string Counter() => game.TextOf(game.World.ActiveScene == GameScenes.MainMenu ? "home/powerBtn/powerNumb" : "powerBtn/powerNumb").text;
        // Runs the given action strictly between the stop and the restart. It waits for the
        // counter to turn to "–" first, so the action meets a game that knows it is offline, and
        // returns only when the outbox is empty.
        async Task Outage(Action meanwhile)
        {
            await StopServer();
            game.World.MakeCurrent();
            Assert.True(game.Until(() => Counter() == "–"));
            meanwhile();
            await StartServer();
            game.World.MakeCurrent();
            Assert.True(game.Until(() => game.Run.Cloud.outbox.Pending.Count == 0, 60));
        }

        void UseCode(string code)
        {
            game.Canvas("powerPanel/code").GetComponent<UiInputField>()!.text = code;
            game.Online.applyCode();
            Assert.True(game.Shown("msg"));
            Assert.Equal(OutboxOutcome.Saved, game.TextOf("msg/message").text);
        }

        // left open, the notice turns into the answer
        await Outage(() => UseCode("LATER3"));
        // The code's 3 on top of 10 makes 13, and the open panel must change its text without
        // being opened again.
        Assert.True(game.Until(() => game.TextOf("msg/message").text == "code applied" && Power(game) == "13"), game.TextOf("msg/message").text);
        Assert.True(game.Shown("msg"));

        // closed by the player, it does not open again
        OnlineGameTests.Click(game, "msg/close");
        // The panel is closed during the outage, before the answer can arrive.
        await Outage(() =>
        {
            UseCode("LATER4");
            OnlineGameTests.Click(game, "msg/close");
        });
        // Reaching 17 proves that the answer has come, so the check that the panel stayed closed
        // is not made too early.
        Assert.True(game.Until(() => Power(game) == "17"));
        Assert.False(game.Shown("msg"));

        // a win's panel: its "Saved" line turns into the server's word on the win
        game.Game.Play(new BuiltInLevels(new FolderLevelFiles(AppContext.BaseDirectory)).Text(1), builtInNumber: 1);
        Assert.True(game.Until(() => game.Accepting && game.Online.cloudReady));
        await Outage(() =>
        {
            Roll(game, Level1Win);
            Assert.True(game.Until(() => game.Shown("lvlCompleted") && game.TextOf("lvlCompleted/movesTxt").text.Contains(OutboxOutcome.Saved, StringComparison.Ordinal)));
        });
        // The server's verdict has to replace the saved notice, so the next check makes sure the
        // old text is gone.
        Assert.True(game.Until(() => game.TextOf("lvlCompleted/movesTxt").text.Contains("New record!", StringComparison.Ordinal)), game.TextOf("lvlCompleted/movesTxt").text);
        Assert.DoesNotContain(OutboxOutcome.Saved, game.TextOf("lvlCompleted/movesTxt").text, StringComparison.Ordinal);
        Assert.True(game.Until(() => Counter() == "18"));
    }

    /// <summary>
    /// Entries carry the id of the player who earned them. A game started offline must therefore
    /// still know its account, or the win and the code would go to the device's own player.
    /// </summary>
    [Fact]
    public async Task A_signed_in_player_whose_game_starts_while_the_server_is_down_earns_for_their_account_not_the_device()
    {
        await StartServer();
        Assert.Equal(0, await OperatorCommands.AddCodeAsync(ServerDir, "AWAY5", 5, TextWriter.Null, TextWriter.Null));
        var name = "away" + Guid.NewGuid().ToString("N")[..8];
        var first = Game().Open(GameScenes.MainMenu);
        first.SignIn(name);
        var account = first.Player.shareID;
        // If both ids were equal, the checks below could not tell the account from the device.
        Assert.NotEqual(first.Run.DeviceId, account);
        _runs.Remove(first);
        first.Dispose();

        // the game starts again with the server down: the player is still the account, only offline
        await StopServer();
        var game = Game().Open(GameScenes.MainMenu, expectProfile: false);
        Assert.True(game.Until(() => game.Run.Cloud.startupOver));
        Assert.Equal("connected as : \n " + name + " (offline)", Connected(game));
        game.Canvas("powerPanel/code").GetComponent<UiInputField>()!.text = "AWAY5";
        game.Online.applyCode();
        game.Game.Play(new BuiltInLevels(new FolderLevelFiles(AppContext.BaseDirectory)).Text(1), builtInNumber: 1);
        Assert.True(game.Until(() => game.Accepting));
        Roll(game, Level1Win);
        Assert.True(game.Until(() => game.Shown("lvlCompleted") && game.TextOf("lvlCompleted/movesTxt").text.Contains(OutboxOutcome.Saved, StringComparison.Ordinal)));
        // The kinds and owner are checked while offline, before sending could hide a wrong owner.
        Assert.Equal([(OutboxEntry.UseCode, account), (OutboxEntry.Win, account)], game.Run.Cloud.outbox.Pending.Select(e => (e.Kind, e.Player)));

        // back: both reach the account, nothing is refused, the device's record is not touched
        await StartServer();
        game.World.MakeCurrent();
        Assert.True(game.Until(() => game.Run.Cloud.outbox.Pending.Count == 0 && game.TextOf("powerBtn/powerNumb").text == "16", 60), game.TextOf("powerBtn/powerNumb").text);
        // A dropped entry would be logged, so the log shows that nothing was refused on the way.
        Assert.DoesNotContain(game.Log.Entries, e => e.Message.Contains("Outbox: ", StringComparison.Ordinal) && e.Message.Contains(" dropped: ", StringComparison.Ordinal));
        var stored = Stored(account, "players")!;
        Assert.Equal((16, 2), ((int)stored["power"]!, (int)stored["ach"]!));
        Assert.Equal(["AWAY5"], stored["usedCodes"]!.AsArray().Select(c => (string)c!));
        // The device's own player may have no record at all; if there is one, it must still hold
        // the starting 10.
        Assert.True(Stored(game.Run.DeviceId, "players") is not { } device || (int)device["power"]! == 10);
    }

    /// <summary>
    /// A refusal must not hold up the queue: the like is turned down, and the reward behind it
    /// still goes out and raises the power from 10 to 12.
    /// </summary>
    [Fact]
    public async Task A_count_the_server_refuses_is_dropped_with_a_message_and_what_follows_it_still_goes()
    {
        await StartServer();
        var game = Game().Open(GameScenes.MainMenu);
        var heard = new List<OutboxOutcome>();
        var outbox = game.Run.Cloud.outbox;
        // an opinion of a level never won is refused by the server; the reward after it is paid
        outbox.Add(new OutboxEntry(OutboxEntry.Count, game.Player.shareID, Field: "likes", Id: "-Lneverwon"), heard.Add);
        outbox.Add(new OutboxEntry(OutboxEntry.Reward, game.Player.shareID, Amount: 2), heard.Add);
        Assert.True(game.Until(() => heard.Count == 2));
        Assert.Equal([OutboxOutcome.Ending.Refused, OutboxOutcome.Ending.Sent], heard.Select(h => h.End));
        Assert.StartsWith("Your like was not counted: ", heard[0].Message, StringComparison.Ordinal);
        // The caller and the player are given the same text.
        Assert.Equal(heard[0].Message, game.TextOf("msg/message").text);
        Assert.Empty(outbox.Pending);
        Assert.True(game.Until(() => Power(game) == "12"));
    }

    [Fact]
    public async Task A_win_and_a_like_of_an_online_level_made_while_the_server_is_down_are_counted_once_when_it_is_back()
    {
        await StartServer();
        var author = new OnlineHarness(Url, Path.Combine(_root, "author"), "author-" + _device);
        _runs.Add(author);
        var id = OnlineGameTests.Publish(author, "author" + Guid.NewGuid().ToString("N")[..8], "Outage");
        var player = Game();
        OnlineGameTests.FindAndGo(player, id, "Outage");
        // The start has to be counted before the server stops. Otherwise a play count would be
        // pending as well, and the list of kinds checked below would be longer.
        Assert.True(player.Until(() => Stored(id)?["played"]?.GetValue<int>() == 1), "the start is counted");

        await StopServer();
        player.World.MakeCurrent();
        Assert.True(player.Until(() => player.TextOf("powerBtn/powerNumb").text == "–"), "the counter should say it does not know");
        // Two rolls down are enough to win the published level.
        player.Game.Rolls(Key.DownArrow, Key.DownArrow);
        Assert.True(player.Until(() => player.Shown("onlinePanel") && player.TextOf("onlinePanel/movesTxt").text.Contains(OutboxOutcome.Saved, StringComparison.Ordinal)));
        OnlineGameTests.Click(player, "onlinePanel/like");
        Assert.True(player.Until(() => player.Shown("msg")));
        Assert.Equal(OutboxOutcome.Saved, player.TextOf("msg/message").text);
        // the like shows as given, and takes no second press
        Assert.False(player.Canvas("onlinePanel/like").GetComponent<UiButton>()!.Click());
        // The order matters beyond tidiness: the server refuses a like for a level the player has
        // not won, so the win must arrive first.
        Assert.Equal([OutboxEntry.Win, OutboxEntry.Count], player.Run.Cloud.outbox.Pending.Select(e => e.Kind));

        await StartServer();
        player.World.MakeCurrent();
        // One point for the win on top of 10 makes 11; the like adds no power.
        Assert.True(player.Until(() => player.Run.Cloud.outbox.Pending.Count == 0 && player.TextOf("powerBtn/powerNumb").text == "11", 60),
            player.TextOf("powerBtn/powerNumb").text);
        var level = Stored(id)!;
        // One play, one win and one like show that nothing was lost and nothing counted twice.
        Assert.Equal((1, 1, 1, 0), ((int)level["played"]!, (int)level["won"]!, (int)level["likes"]!, (int)level["dislikes"]!));
        var record = JsonNode.Parse(player.Record(player.Player.shareID))!;
        Assert.Equal(11, (int)record["power"]!);
        Assert.Equal([id], record["likes"]!.AsArray().Select(v => (string)v!));
    }

    /// <summary>A record (a level's, unless another collection is named) as the server's file holds it now.</summary>
    private JsonNode? Stored(string id, string collection = "games") =>
        LevelServerFixture.StoredIn(ServerDir, collection, id) is { } json ? JsonNode.Parse(json) : null;

    /// <summary>
    /// The games go first, then the server, and the folder last, since both keep their files in it.
    /// </summary>
    public void Dispose()
    {
        foreach (var run in _runs)
        {
            run.Dispose();
        }

        // Dispose cannot await, so it blocks until the server has stopped. A test that ended with
        // the server down has nothing to stop here.
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }
}
