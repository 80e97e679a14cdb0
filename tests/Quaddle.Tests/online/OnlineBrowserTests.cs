/*
 * Tests the online level browser, the My levels list and the find panel against a server with
 * known contents. SixtyLevelsFixture starts the server once for the class and writes its levels
 * straight into the database; Value and Title then let a test work out the expected texts from a
 * level's number alone. The test class opens a game on the main menu for each case, clicks through
 * the panels as a player would, and polls with Until, which runs frames until a condition holds.
 * Checks made straight after a click, with no frame between, prove that the answer did not wait
 * for the server.
 */
using System.Globalization;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Scenes;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Online;

/// <summary>A server holding 60 published levels with known counters and dates, and one level under a one-character id.</summary>
public sealed class SixtyLevelsFixture : IAsyncLifetime
{
    public LevelServerFixture Server { get; } = new();

    /// <summary>
    /// Must stay above the browser's limit of 50, or nothing would be cut off. It must also share
    /// no factor with 7, 11, 13 and 17, the multipliers in Value: only then do the remainders run
    /// through 0 to 59 without a tie, so that each order is unambiguous. Level 17, for example,
    /// leads the dislikes, as 17 * 7 = 119 leaves 59.
    /// </summary>
    public const int Count = 60;

    /// <summary>Level i's value of a sort field: every field orders the 60 levels differently.</summary>
    public static double Value(string field, int i) => field switch
    {
        "likes" => i,
        "dislikes" => (i * 7) % Count,
        "played" => (i * 11) % Count,
        "won" => (i * 13) % Count,
        _ => 1.7e12 + ((i * 17) % Count),
    };

    public static string Title(int i) => "Level " + i.ToString(CultureInfo.InvariantCulture);

    public async Task InitializeAsync()
    {
        // The server comes first, since the levels are written into the database in its folder.
        await Server.InitializeAsync();
        var map = LevelJson.DecodeMap(Flat(5, 3, C(0, 1), C(3, 1)));
        using var db = Quaddle.Server.Tree.Database.Open(Server.ServerDir);
        await db.WriteAsync((c, tx) =>
        {
            for (var i = 0; i < Count; i++)
            {
                // Thirteen digits with leading zeros, so level 7 is -Lsixty0000000000007. The My
                // levels test builds the same id by hand and must follow any change here.
                var id = "-Lsixty" + i.ToString("D13", CultureInfo.InvariantCulture);
                var g = new GameStruct
                {
                    title = Title(i), map = map, author = "Seeder", id = id,
                    likes = (int)Value("likes", i), dislikes = (int)Value("dislikes", i), played = (int)Value("played", i), won = (int)Value("won", i), date = Value("date", i),
                };
                Quaddle.Server.Tree.TreeStore.WriteRecord(c, tx, OnlineServices.Games, id, Quaddle.Server.Tree.JsonValues.ParseStored(LevelJson.Encode(g)));
            }

            // Leads the order by likes only. Its other counters stay at 0, below 59 of the
            // numbered levels, so it cannot reach the first 50 there.
            var one = new GameStruct { title = "Tiny", map = map, author = "Seeder", id = "x", likes = 1500 };
            Quaddle.Server.Tree.TreeStore.WriteRecord(c, tx, OnlineServices.Games, "x", Quaddle.Server.Tree.JsonValues.ParseStored(LevelJson.Encode(one)));
            return 0;
        });
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

public sealed class OnlineBrowserTests : IClassFixture<SixtyLevelsFixture>, IDisposable
{
    private readonly OnlineHarness _game;

    /// <summary>
    /// Runs before each test case, so a case gets its own device and folder and starts on the main
    /// menu, while the server's levels are shared.
    /// </summary>
    public OnlineBrowserTests(SixtyLevelsFixture levels)
    {
        var device = "device-" + Guid.NewGuid().ToString("N")[..12];
        _game = new OnlineHarness(levels.Server.Server.BaseUrl.ToString(), Path.Combine(levels.Server.Root, device), device);
        _game.Open(GameScenes.MainMenu);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up again on each access, as Entries is, so a condition polled by Until sees the list
    /// as it is in that frame.
    /// </summary>
    private GameObject Content => _game.Canvas("OnlineLevels/scroll/content");

    // the content holds the entries and, after them, the row that loads the next page
    private List<GameObject> Entries => Content.Children.Where(e => e.GetComponent<Quaddle.Screens.GameBtn>() is not null).ToList();

    private OnlineLevels Browser => _game.Canvas("OnlineLevels").GetComponent<OnlineLevels>()!;

    private static string TextOf(GameObject entry, string child) => entry.FindChild(child)!.GetComponent<UiText>()!.text;

    [Theory]
    [InlineData("likes")]
    [InlineData("dislikes")]
    [InlineData("played")]
    [InlineData("won")]
    [InlineData("date")]
    public void Each_order_shows_the_50_highest_highest_first_one_entry_a_frame(string field)
    {
        Assert.True(_game.Canvas("home/online").GetComponent<UiButton>()!.Click());
        // Waits for several entries of the first order, so that the emptying checked below has
        // something to remove.
        Assert.True(_game.Until(() => Entries.Count > 3));
        Assert.True(_game.Canvas("OnlineLevels/sort-" + field).GetComponent<UiButton>()!.Click());
        // emptied before the answer (which on loopback may already be in): the entries of the first order are gone after this frame
        _game.Game.Host.Frame();
        // One entry is allowed because the new answer may already have delivered its first in this
        // same frame.
        Assert.True(Entries.Count <= 1);
        Assert.True(_game.Until(() => Entries.Count > 0));
        Assert.False(_game.Shown("OnlineLevels/Loading"));
        var afterFirst = Entries.Count;
        // Until may run a frame more than needed before it looks, so two entries are accepted; a
        // list filled in one go would show 50.
        Assert.True(afterFirst <= 2, "one entry a frame");
        // A full count is not enough: the Map object must be empty again too before the thumbnails
        // are checked.
        Assert.True(_game.Until(() => Entries.Count == OnlineServices.BrowserLimit && !_game.World.Find("Map")!.Children.Any()));

        // "Tiny" holds 1500 likes and nothing else
        var expected = (field == "likes" ? ["Tiny"] : new List<string>()).Concat(Enumerable.Range(0, SixtyLevelsFixture.Count)
            .OrderByDescending(i => SixtyLevelsFixture.Value(field, i)).Select(SixtyLevelsFixture.Title))
            .Take(OnlineServices.BrowserLimit).ToList();
        var entries = Entries;
        for (var k = 0; k < entries.Count; k++)
        {
            Assert.Equal(expected[k], TextOf(entries[k], "title"));
            // Entries are 660.8 apart going down: 1976.8, then 1316.0, then 655.2.
            Assert.Equal(1976.8f - (660.8f * k), entries[k].transform.localPosition.Y, 2);
            Assert.NotNull(entries[k].FindChild("thumbnail")!.GetComponent<UiImage>()!.sprite);
        }

        Assert.Equal("by Seeder", TextOf(entries[0], "author"));
        // Skips "Tiny", whose title holds no number. Under likes this finds level 59, whose
        // counters are 59, 53, 49 and 47 (59 * 7 = 413, which leaves 53 after 360).
        var level = entries.First(e => TextOf(e, "title").StartsWith("Level ", StringComparison.Ordinal));
        var n = int.Parse(TextOf(level, "title")[6..], CultureInfo.InvariantCulture);
        Assert.Equal(
            string.Join(" ", new[] { "likes", "dislikes", "played", "won" }.Select(f => Globals.shortNumber((int)SixtyLevelsFixture.Value(f, n)))),
            string.Join(" ", new[] { "likes", "dislikes", "played", "won" }.Select(f => TextOf(level, f + "/value"))));
    }

    [Fact]
    public void My_levels_shows_a_published_levels_counts_from_the_server_not_the_ones_it_was_kept_with()
    {
        var map = LevelJson.DecodeMap(Flat(5, 3, C(0, 1), C(3, 1)));
        var library = new LocalStruct();
        // kept on the day it was published, with no counts yet; and one never published
        library.addGame(new GameStruct { title = SixtyLevelsFixture.Title(7), map = map, author = "Seeder", id = "-Lsixty" + 7.ToString("D13", CultureInfo.InvariantCulture) });
        library.addGame(new GameStruct { title = "mine", map = map });
        // The library has to be stored before the click below, which opens the list that reads it.
        _game.Game.Settings.SetString(Globals.Keys.localGames, LevelJson.Encode(library));

        Assert.True(_game.Canvas("home/mine").GetComponent<UiButton>()!.Click());
        var content = _game.Canvas("myLevels/scroll/content");
        string Counts(GameObject e) => string.Join(" ", new[] { "likes", "dislikes", "played", "won" }.Select(f => TextOf(e, f + "/value")));
        // Level 7 should read 7, 49, 17 and 31, while the kept copy has zeros, so a match can only
        // come from the server.
        var expected = string.Join(" ", new[] { "likes", "dislikes", "played", "won" }.Select(f => Globals.shortNumber((int)SixtyLevelsFixture.Value(f, 7))));
        // Polled because the counts arrive after the entries may already be on show. The order of
        // the library is kept, so the published level is first.
        Assert.True(_game.Until(() => content.Children.Count == 2 && Counts(content.Children[0]) == expected), "the published level's counts should come from the server");
        // The level without an id has no author line; the text takes its place.
        Assert.Equal("not published", TextOf(content.Children[1], "author"));
    }

    [Fact]
    public void Records_delivered_lowest_first_are_shown_highest_first_at_their_places_with_abbreviated_counters()
    {
        var map = LevelJson.DecodeMap(Flat(5, 3, C(0, 1), C(3, 1)));
        var delivered = new[] { 5, 7, 1500 }.Select(n => LevelJson.Encode(new GameStruct { title = "likes " + n, map = map, likes = n, id = "id" + n })).ToList();
        _game.Canvas("OnlineLevels").SetActive(true);
        // Hands the records over directly, lowest first, so the reversal is tested apart from the
        // server's own order.
        Browser.fillLast(delivered);
        // Five frames are enough for three entries at one a frame.
        _game.Game.Host.RunFrames(5);
        var shown = Entries.Select(e => (TextOf(e, "title"), TextOf(e, "likes/value"), e.transform.localPosition.Y)).ToList();
        Assert.Equal([("likes 1500", "1.5K", 1976.8f), ("likes 7", "7", 1316f), ("likes 5", "5", 655.2f)], shown.Select(s => (s.Item1, s.Item2, MathF.Round(s.Y, 1))));
        Assert.Equal(PlayContext.Online("id1500"), Entries[0].GetComponent<Quaddle.Screens.GameBtn>()!.context);
    }

    /// <summary>
    /// The first value only labels the case in a failure message; the second is typed into the find
    /// panel.
    /// </summary>
    public static TheoryData<string, string> BadIds => new()
    {
        { "empty after its end character", "" },
        { "a path separator", "a/b" },
        { "a dot", "." },
        { "a dollar", "$x" },
        { "a hash", "#" },
        { "an opening bracket", "[" },
        { "a closing bracket", "x]" },
        { "a control character", "x\u0001" },
    };

    [Theory]
    [MemberData(nameof(BadIds))]
    public void An_id_the_store_cannot_hold_is_not_found_at_once_without_a_request(string what, string id)
    {
        // No frame runs after this call, so the refusal has to be complete when the click returns.
        Find(id);
        // an empty input only turns its placeholder red
        if (id.Length == 0)
        {
            Assert.Equal(UiKit.Refusal, _game.Canvas("findPanel/findInput/id/Placeholder").GetComponent<UiText>()!.color);
            Assert.False(_game.Shown("findPanel/findInput/notFound"));
            return;
        }

        Assert.True(_game.Shown("findPanel/findInput/notFound"), what);
        Assert.True(_game.Shown("findPanel/findInput/notFoundMark"));
        Assert.False(_game.Shown("findPanel/findInput/load"));
        // A lookup leaves a log entry with this beginning, so its absence shows that nothing was
        // asked of the server.
        Assert.DoesNotContain(_game.Log.Entries, e => e.Message.StartsWith("reading games/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_one_character_id_is_looked_up_and_shown_with_its_counters_then_its_thumbnail_a_frame_later()
    {
        Find("x");
        // The title is read while the panel may still be hidden: the texts are filled in first,
        // and the panel appears once the thumbnail is there.
        Assert.True(_game.Until(() => _game.TextOf("findPanel/findSucPanel/entry/gameBtn/title").text == "Tiny"));
        var image = _game.Canvas("findPanel/findSucPanel/entry/gameBtn/thumbnail").GetComponent<UiImage>()!;
        Assert.Equal("1.5K", _game.TextOf("findPanel/findSucPanel/entry/gameBtn/likes/value").text);
        Assert.Equal("by Seeder", _game.TextOf("findPanel/findSucPanel/entry/gameBtn/author").text);
        Assert.True(_game.Until(() => _game.Shown("findPanel/findSucPanel")));
        Assert.NotNull(image.sprite);
        Assert.False(_game.Shown("findPanel/findInput"));
    }

    [Fact]
    public void An_id_that_names_nothing_is_not_found_after_asking()
    {
        Find("-Lnothing-here");
        // This id is well formed, so only the server can tell that it names nothing; hence the
        // wait, where the malformed ids above need none.
        Assert.True(_game.Until(() => _game.Shown("findPanel/findInput/notFound")));
        Assert.True(_game.Shown("findPanel/findInput/notFoundMark"));
        Assert.False(_game.Shown("findPanel/findInput/load"));
        Assert.False(_game.Shown("findPanel/findSucPanel"));
    }

    /// <summary>
    /// Types the id and clicks, but runs no frame itself: the caller decides whether to check at
    /// once or to wait for an answer.
    /// </summary>
    private void Find(string id)
    {
        Assert.True(_game.Canvas("home/find").GetComponent<UiButton>()!.Click());
        _game.Canvas("findPanel/findInput/id").GetComponent<UiInputField>()!.text = id;
        Assert.True(_game.Canvas("findPanel/findInput/find").GetComponent<UiButton>()!.Click());
    }
}
