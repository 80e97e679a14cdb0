using System.Text.Json.Nodes;
using Quaddle.Engine.Cloud;
using Quaddle.Engine.Input;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Scenes;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Online;

/// <summary>Two players on one server: one publishes, the other finds the level, plays, wins and likes it, and each sees the other's counts.</summary>
public sealed class OnlineGameTests : IClassFixture<LevelServerFixture>, IDisposable
{
    // two rolls down from the start stand the block on the goal
    private static readonly string Level = Flat(5, 3, C(0, 1), C(3, 1));

    private readonly LevelServerFixture _server;
    private OnlineHarness? _current;

    public OnlineGameTests(LevelServerFixture server) => this._server = server;

    /// <summary>A run of the game on one device; the run before it ends first, as only one game runs at a time here.</summary>
    private OnlineHarness Run(string device)
    {
        _current?.Dispose();
        _current = new OnlineHarness(_server.Server.BaseUrl.ToString(), Path.Combine(_server.Root, device), device);
        return _current;
    }

    public void Dispose() => _current?.Dispose();

    private static string NewDevice() => "device-" + Guid.NewGuid().ToString("N")[..12];

    private static string NewName() => "p" + Guid.NewGuid().ToString("N")[..10];

    private JsonNode Stored(string id) => JsonNode.Parse(_server.Stored("games", id) ?? "null") ?? new JsonObject();

    internal static void Click(OnlineHarness game, string path) => Assert.True(game.Canvas(path).GetComponent<UiButton>()!.Click(), path + " should take a press");

    /// <summary>Plays the first entry of the library and wins it, with the cloud up.</summary>
    internal static void WinLibraryLevel(OnlineHarness game, string title)
    {
        var level = new GameStruct { title = title, map = LevelJson.DecodeMap(Level) };
        var library = new LocalStruct();
        library.addGame(level);
        game.Game.Settings.SetString(Globals.Keys.localGames, LevelJson.Encode(library));
        game.Game.Settings.SetString(Globals.Keys.gameJs, LevelJson.Encode(level));
        game.Game.Settings.SetInt(Globals.Keys.localGameIndex, 0);
        game.Game.Play(Level, context: PlayContext.Library(0));
        Assert.True(game.Until(() => game.Online.cloudReady && game.Player.myProfile is not null));
        game.Game.Rolls(Key.DownArrow, Key.DownArrow);
        Assert.True(game.Until(() => game.Shown("localPanel")));
    }

    /// <summary>Signs in, wins a library level and publishes it from its panel; the id shown.</summary>
    internal static string Publish(OnlineHarness game, string name, string title)
    {
        WinLibraryLevel(game, title);
        game.SignIn(name);
        Click(game, "localPanel/publish");
        Assert.True(game.Until(() => game.Shown("succes"), 5), "the published panel should open");
        return game.TextOf("succes/IDTxt").text;
    }

    /// <summary>Opens a level by its id from the main menu's find panel, as an online level.</summary>
    internal static void FindAndGo(OnlineHarness game, string id, string title)
    {
        game.Open(GameScenes.MainMenu);
        Click(game, "home/find");
        game.Canvas("findPanel/findInput/id").GetComponent<UiInputField>()!.text = id;
        Click(game, "findPanel/findInput/find");
        Assert.True(game.Until(() => game.Shown("findPanel/findSucPanel")), "the level should be found");
        Assert.False(game.Shown("findPanel/findInput"));
        Assert.Equal(title, game.TextOf("findPanel/findSucPanel/entry/gameBtn/title").text);
        Click(game, "findPanel/findSucPanel/go");
        Assert.True(game.Until(() => game.World.ActiveScene == GameScenes.Draft && game.Accepting), "the level should start");
        Assert.Equal(PlayContext.Online(id), game.Player.play);
    }

    [Fact]
    public void A_published_library_level_reads_Published_shares_its_moves_and_counts_its_authors_play_and_win()
    {
        var a = Run(NewDevice());
        WinLibraryLevel(a, "Twice");
        Assert.Equal("Publish", a.TextOf("localPanel/publish/label").text);
        a.SignIn(NewName());
        Click(a, "localPanel/publish");
        Assert.True(a.Until(() => a.Shown("succes"), 5), "the published panel should open");
        var id = a.TextOf("succes/IDTxt").text;
        Assert.True(a.Until(() => a.TextOf("localPanel/publish/label").text == "Published"));
        Assert.False(a.Canvas("localPanel/publish").GetComponent<UiButton>()!.Click());
        // the published panel's Share tells the win it came from
        Click(a, "succes/shareCtl/share");
        Assert.StartsWith("I played this level and I solved it in 2 moves, I challenge you to beat me!", a.TextOf("sharePanel/body").text, StringComparison.Ordinal);
        Click(a, "sharePanel/close");
        Click(a, "succes/close");

        // the library entry kept its id: won again from My levels, the panel says so from the start
        a.Game.Play(Level, context: PlayContext.Library(0));
        Assert.True(a.Game.Host.RunUntil(() => a.Accepting, 6));
        a.Game.Rolls(Key.DownArrow, Key.DownArrow);
        Assert.True(a.Until(() => a.Shown("localPanel")));
        Assert.Equal("Published", a.TextOf("localPanel/publish/label").text);
        Assert.False(a.Canvas("localPanel/publish").GetComponent<UiButton>()!.Click());
        // its author's play counts as a play, as the win counts as a win
        Assert.True(a.Until(() => (int)Stored(id)["played"]! == 1 && (int)Stored(id)["won"]! == 1), Stored(id).ToJsonString());
    }

    [Fact]
    public void One_player_publishes_another_finds_plays_wins_and_likes_it_each_counted_once_and_seen_by_the_first()
    {
        var alice = NewName();
        var aliceDevice = NewDevice();
        var a = Run(aliceDevice);
        var id = Publish(a, alice, "Bridge");

        // the server holds the whole record under its key; the library took the id; the price was paid
        var stored = Stored(id);
        Assert.Equal(id, (string)stored["id"]!);
        Assert.Equal(alice, (string)stored["author"]!);
        Assert.Equal("Bridge", (string)stored["title"]!);
        Assert.True((double)stored["date"]! > 1.6e12);
        Assert.Equal(id, new LocalLibrary(a.Game.Settings).Read().games[0].id);
        Assert.True(a.Until(() => Power(a) == 0), "publishing costs 10 power");
        Click(a, "succes/copy");
        Assert.Equal(id, a.Game.Clipboard.GetText());

        var b = Run(NewDevice());
        FindAndGo(b, id, "Bridge");
        Assert.True(b.Until(() => (int)Stored(id)["played"]! == 1), "the start is counted");
        b.Game.Rolls(Key.DownArrow, Key.DownArrow);
        Assert.True(b.Until(() => b.Shown("onlinePanel") && (int)Stored(id)["won"]! == 1 && Power(b) == 11 && b.Shown("plus1")), "the win is counted with 1 power");
        Assert.True(b.Shown("plusOnePower"));

        // winning again, and starting it again, count nothing more
        b.Canvas("onlinePanel/retry").GetComponent<UiButton>()!.Click();
        Assert.True(b.Game.Host.RunUntil(() => b.Accepting, 6));
        b.Game.Rolls(Key.DownArrow, Key.DownArrow);
        Assert.True(b.Until(() => b.Shown("onlinePanel")));
        // straight back to the menu: the win is still looked up, not lost with the scene
        FindAndGo(b, id, "Bridge");
        b.Game.Rolls(Key.DownArrow, Key.DownArrow);
        Assert.True(b.Until(() => b.Shown("onlinePanel")));
        Assert.True(b.Until(() => WinsCounted(b, id) == 3 && CountedBefore(b, "played", id) == 1), "both should be found counted");
        Assert.False(b.Shown("plus1"));
        Assert.Equal((1, 1), ((int)Stored(id)["played"]!, (int)Stored(id)["won"]!));
        Assert.Equal(11, Power(b));

        // one opinion per player: after a like both controls show it and take no presses
        Click(b, "onlinePanel/like");
        Assert.True(b.Until(() => (int)Stored(id)["likes"]! == 1));
        Assert.False(b.Canvas("onlinePanel/like").GetComponent<UiButton>()!.Click());
        Assert.False(b.Canvas("onlinePanel/dislike").GetComponent<UiButton>()!.Click());
        Assert.Equal(0, (int)Stored(id)["dislikes"]!);
        // greyed as they are, the chosen one still says so
        Assert.Equal("Liked ✔", b.Canvas("onlinePanel/like/label").GetComponent<UiText>()!.text);
        Assert.Equal("Dislike", b.Canvas("onlinePanel/dislike/label").GetComponent<UiText>()!.text);

        // back to the publisher, still signed in: the browser shows the other player's counts
        a = Run(aliceDevice).Open(GameScenes.MainMenu);
        Assert.True(a.Until(() => a.Player.user?.DisplayName == alice));
        Click(a, "home/online");
        Assert.True(a.Until(() => EntryTexts(a).Any(e => e.Title == "Bridge" && e.Counters == "1 0 1 1")), "the entry should show likes, dislikes, played, won");
        var entry = a.Canvas("OnlineLevels/scroll/content").Children.First(e => e.FindChild("title")?.GetComponent<UiText>()?.text == "Bridge");
        Assert.Equal("by " + alice, entry.FindChild("author")!.GetComponent<UiText>()!.text);
        Assert.True(entry.GetComponent<UiButton>()!.Click());
        Assert.True(a.Until(() => a.World.ActiveScene == GameScenes.Draft && a.Accepting));
        Assert.Equal(PlayContext.Online(id), a.Player.play);
        a.Game.Rolls(Key.DownArrow, Key.DownArrow);
        Assert.True(a.Until(() => a.Shown("onlinePanel")));
        Click(a, "onlinePanel/like");
        // the win's count and the like travel separately: either may land first
        Assert.True(a.Until(() => Counts(id) == (2, 2, 2)), $"played, won, likes are {Counts(id)}");
    }

    private (int Played, int Won, int Likes) Counts(string id)
    {
        var level = Stored(id);
        return ((int)level["played"]!, (int)level["won"]!, (int)level["likes"]!);
    }

    /// <summary>The player's power as the server holds it.</summary>
    private static int Power(OnlineHarness game) => (int)JsonNode.Parse(game.Record(game.Player.shareID))!["power"]!;

    private static int? PowerOrNone(OnlineHarness game) => (int?)JsonNode.Parse(game.Record(game.Player.shareID))?["power"];

    /// <summary>Wins the server replayed and answered; only the first earns anything.</summary>
    private static int WinsCounted(OnlineHarness game, string id) =>
        game.Log.Entries.Count(e => e.Message.StartsWith($"win of \"{id}\" counted", StringComparison.Ordinal));

    private static int CountedBefore(OnlineHarness game, string field, string id) =>
        game.Log.Entries.Count(e => e.Message == $"incField({field}): {id} was counted before");

    private static List<(string Title, string Counters)> EntryTexts(OnlineHarness game) =>
        game.Canvas("OnlineLevels/scroll/content").Children.Where(e => e.GetComponent<Quaddle.Screens.GameBtn>() is not null).Select(e => (
            e.FindChild("title")!.GetComponent<UiText>()!.text,
            string.Join(" ", new[] { "likes", "dislikes", "played", "won" }.Select(c => e.FindChild(c + "/value")!.GetComponent<UiText>()!.text)))).ToList();

    [Fact]
    public void The_editor_publishes_its_tested_level_shows_the_id_keeps_it_and_shares_it()
    {
        var name = NewName();
        var a = Run(NewDevice());
        a.Game.Settings.SetInt(Globals.Keys.L, 5);
        a.Game.Settings.SetInt(Globals.Keys.W, 3);
        a.Open(GameScenes.Create);
        a.SignIn(name);
        var editor = a.World.Find(CreateScene.EditorObject)!.GetComponent<Quaddle.Editor.CreateMap>()!;
        Tap(a, 0, 1);
        editor.MakeStart();
        Tap(a, 3, 1);
        editor.MakeGoal();
        editor.SaveAndTestPlay();
        Assert.True(a.Game.Host.RunUntil(() => a.Accepting, 10));
        // the long way round, with a roll taken back: the server replays what the test play kept
        a.Game.Rolls(Key.DownArrow, Key.UpArrow, Key.DownArrow);
        a.Game.Host.PressKey(Key.Z);
        a.Game.Settle();
        a.Game.Rolls(Key.DownArrow, Key.DownArrow);
        Assert.True(a.Until(() => a.Shown("validatePanel")));
        Assert.Equal("DUDD", editor.Settle.History.Moves.Moves);

        Click(a, "validatePanel/publish");
        Assert.True(a.Shown("onlineTitle"));
        a.Canvas("onlineTitle/input").GetComponent<UiInputField>()!.text = "Made here";
        Click(a, "onlineTitle/confirm");
        Assert.True(a.Until(() => a.Shown("succes")), "the published panel should open");
        var id = a.TextOf("succes/IDTxt").text;
        Assert.Equal(("Made here", name), ((string)Stored(id)["title"]!, (string)Stored(id)["author"]!));
        Assert.Equal(id, Assert.Single(new LocalLibrary(a.Game.Settings).Read().games).id);
        Assert.False(a.Shown("onlineTitle"));
        // published once: a second press would pay for a second copy, so the control now says so and takes none
        var publish = a.Canvas("validatePanel/publish");
        Assert.Equal("Published", publish.FindChild("label")!.GetComponent<UiText>()!.text);
        Assert.False(publish.GetComponent<UiButton>()!.Click());
        Assert.True(a.Canvas("validatePanel/keep").GetComponent<UiButton>()!.IsUsable);

        Click(a, "succes/shareCtl/share");
        Assert.Equal("I created this level in Quaddle ! and I challenge you to win it ! Level Id :" + id + "\n " + a.Run.Options.levelPage(id), a.TextOf("sharePanel/body").text);

        // tested again, the level may be published again
        editor.BackToEditing();
        Assert.True(a.Game.Host.RunUntil(() => a.Player.canEdit, 5));
        editor.SaveAndTestPlay();
        Assert.True(a.Game.Host.RunUntil(() => a.Accepting, 10));
        a.Game.Rolls(Key.DownArrow, Key.DownArrow);
        Assert.True(a.Until(() => a.Shown("validatePanel")));
        Assert.Equal("Publish", publish.FindChild("label")!.GetComponent<UiText>()!.text);
        Assert.True(publish.GetComponent<UiButton>()!.IsUsable);
    }

    private static void Tap(OnlineHarness game, int x, int y)
    {
        var w = game.World;
        var p = w.MainCamera!.WorldToScreenPoint(new System.Numerics.Vector3(x, 0, y), w.Ui.ScreenSize);
        game.Game.Host.Input.Tap(new System.Numerics.Vector2(p.X, p.Y));
        while (game.Game.Host.Input.PointerBusy)
        {
            game.Game.Host.Frame();
        }
    }

    [Fact]
    public void Two_players_side_by_side_in_one_process_keep_their_own_sessions_and_records()
    {
        var url = _server.Server.BaseUrl.ToString();
        string aDevice = NewDevice(), bDevice = NewDevice(), alice = NewName(), bob = NewName();
        using var a = new OnlineHarness(url, Path.Combine(_server.Root, aDevice), aDevice);
        using var b = new OnlineHarness(url, Path.Combine(_server.Root, bDevice), bDevice);
        a.Open(GameScenes.MainMenu);
        b.Open(GameScenes.MainMenu);
        a.SignIn(alice);
        b.SignIn(bob);
        Assert.Equal((alice, bob), (a.Player.user!.DisplayName, b.Player.user!.DisplayName));
        Assert.NotEqual(a.Player.shareID, b.Player.shareID);

        // both play at once, frame by frame in turn: alice wins a level, bob only rolls (once, onto the field)
        a.Game.Play(Level, context: PlayContext.BuiltIn(1));
        b.Game.Play(Level, context: PlayContext.BuiltIn(1));
        a.Game.Host.HoldKey(Key.DownArrow);
        b.Game.Host.HoldKey(Key.DownArrow);
        a.Game.Host.Frame();
        b.Game.Host.Frame();
        a.Game.Host.ReleaseKey(Key.DownArrow);
        b.Game.Host.ReleaseKey(Key.DownArrow);
        for (var i = 0; i < 90; i++)
        {
            a.Game.Host.Frame();
            b.Game.Host.Frame();
        }

        a.Game.Rolls(Key.DownArrow);
        Assert.True(a.Until(() => a.Shown("lvlCompleted")));
        Assert.False(b.Shown("lvlCompleted"));
        Assert.Equal((2, 1), (a.Game.Moves, b.Game.Moves));
        // bob's new record is made by his listener on its own time: wait for it rather than read it once
        Assert.True(b.Until(() => PowerOrNone(b) == 10), "bob's record should hold his 10 power");
        Assert.Equal((alice, bob), (a.Player.user!.DisplayName, b.Player.user!.DisplayName));
    }

    [Fact]
    public void A_published_record_gives_back_its_id_and_writes_nothing()
    {
        var a = Run(NewDevice());
        var id = Publish(a, NewName(), "Once");
        Assert.True(a.Until(() => Power(a) == 0));
        var before = _server.Stored("games", id);

        var again = a.Run.Cloud.saveGameOnline(LevelJson.Encode(new GameStruct { title = "Once", map = LevelJson.DecodeMap(Level), id = id }), "DD");
        Assert.Equal(id, a.Await(again));
        a.Game.Host.RunFrames(10);
        Assert.Equal(before, _server.Stored("games", id));
        Assert.Equal(0, Power(a));
    }

    [Fact]
    public void A_publication_the_server_refuses_is_shown_and_the_library_keeps_the_level_local()
    {
        var a = Run(NewDevice());
        WinLibraryLevel(a, "Refused");
        // past the gate without an account: the server takes levels only from signed-in players
        a.Player.user = new CloudUser("nobody", "Nobody");
        Click(a, "localPanel/publish");
        Assert.True(a.Until(() => a.Shown("publishFailed")), "the failure should be shown");
        Assert.StartsWith("Your level was not published: the level server refused it (only a signed-in user can publish a level).", a.TextOf("publishFailed/message").text, StringComparison.Ordinal);
        Assert.False(a.Shown("succes"));
        Assert.Equal("local", new LocalLibrary(a.Game.Settings).Read().games[0].id);
        Assert.Equal(10, Power(a));
    }
}
