/*
 * Tests the online level browser through the game's own UI, against a level server seeded with
 * generated levels. The fixture starts the server once for the class and writes the levels
 * straight into its database, with titles, authors, votes and dates computed from an index. A test
 * works out the expected list from the same functions and compares it with the titles on screen.
 * Pages arrive in real time, so a test opens the browser, presses something and then calls Settled
 * before reading entries. The server is shared between tests, while the game and its device are
 * new for each one.
 */
using System.Globalization;
using System.Numerics;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using Quaddle.Online;
using Quaddle.Scenes;
using Quaddle.Screens;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Online;

/// <summary>A server holding 130 levels: every tenth titled "Crème Brûlée N", every fourth by Alice, the rest by Seeder.</summary>
public sealed class ManyLevelsFixture : IAsyncLifetime
{
    public LevelServerFixture Server { get; } = new();

    public const int Count = 130;

    /// <summary>
    /// The index stays the last word of the title so that Index can read it back: 120 gives "Crème
    /// Brûlée 120" and 129 gives "Level 129".
    /// </summary>
    public static string Title(int i) => (i % 10 == 0 ? "Crème Brûlée " : "Level ") + i.ToString(CultureInfo.InvariantCulture);

    public static string Author(int i) => i % 4 == 0 ? "Alice" : "Seeder";

    /// <summary>
    /// Spreads the likes over 0 to 100 without following the index. The values repeat after 101
    /// levels, so 0 and 101 both have none and an order by likes needs a second key.
    /// </summary>
    public static int Likes(int i) => (i * 37) % 101;

    /// <summary>
    /// Gives 0 to 16 and repeats every 17 levels, so each value is shared by seven or eight of the
    /// 130 and ties are common.
    /// </summary>
    public static int Dislikes(int i) => (i * 13) % 17;

    /// <summary>
    /// Zero padding to 14 digits makes ordinal string order equal to index order. The expected
    /// lists depend on this where they break ties by id, since unpadded "9" would sort after "10".
    /// </summary>
    public static string Id(int i) => "-Lmany" + i.ToString("D14", CultureInfo.InvariantCulture);

    public async Task InitializeAsync()
    {
        // The server has to be initialized before its directory is opened as a database below.
        await Server.InitializeAsync();
        var map = LevelJson.DecodeMap(Flat(5, 3, C(0, 1), C(3, 1)));
        using var db = Quaddle.Server.Tree.Database.Open(Server.ServerDir);
        await db.WriteAsync((c, tx) =>
        {
            for (var i = 0; i < Count; i++)
            {
                // Both the play count and the date rise with the index, so "newest first" and
                // "most played first" give the same list, 129 down to 0. The map is the same for
                // all levels because no test here plays one.
                var g = new GameStruct { title = Title(i), map = map, author = Author(i), id = Id(i), likes = Likes(i), dislikes = Dislikes(i), played = i, date = 1.7e12 + i };
                Quaddle.Server.Tree.TreeStore.WriteRecord(c, tx, OnlineServices.Games, g.id, Quaddle.Server.Tree.JsonValues.ParseStored(LevelJson.Encode(g)));
            }

            return 0;
        });
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

public sealed class OnlineSearchTests : IClassFixture<ManyLevelsFixture>, IDisposable
{
    private readonly OnlineHarness _game;

    public OnlineSearchTests(ManyLevelsFixture levels)
    {
        // xUnit builds this class anew for each test case, so each gets its own device and folder.
        // What one test records about its player, such as played levels, then cannot change the
        // list another test sees.
        var device = "device-" + Guid.NewGuid().ToString("N")[..12];
        _game = new OnlineHarness(levels.Server.Server.BaseUrl.ToString(), Path.Combine(levels.Server.Root, device), device);
        _game.Open(GameScenes.MainMenu);
    }

    public void Dispose() => _game.Dispose();

    private GameObject Content => _game.Canvas("OnlineLevels/scroll/content");

    private OnlineLevels Browser => _game.Canvas("OnlineLevels").GetComponent<OnlineLevels>()!;

    /// <summary>
    /// The list's content also holds the "more" row for the next page, so only children with a
    /// GameBtn count as levels.
    /// </summary>
    private List<GameObject> Entries => Content.Children.Where(e => e.GetComponent<GameBtn>() is not null).ToList();

    private List<string> Titles => Entries.Select(e => TextOf(e, "title")).ToList();

    private static string TextOf(GameObject entry, string child) => entry.FindChild(child)!.GetComponent<UiText>()!.text;

    /// <summary>
    /// Undoes ManyLevelsFixture.Title by parsing what follows the last space. "Crème Brûlée 120"
    /// has two spaces, so the first one would not do.
    /// </summary>
    private static int Index(string title) => int.Parse(title[(title.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);

    private void Press(string path) => Assert.True(_game.Canvas("OnlineLevels/" + path).GetComponent<UiButton>()!.Click());

    /// <summary>
    /// Returns as soon as one entry exists, which can be before the page is complete. Callers that
    /// compare the list call Settled afterwards.
    /// </summary>
    private void OpenBrowser()
    {
        Assert.True(_game.Canvas("home/online").GetComponent<UiButton>()!.Click());
        Assert.True(_game.Until(() => Entries.Count > 0));
    }

    /// <summary>Waits until every entry asked for is shown and no page is on its way.</summary>
    private void Settled() =>
        Assert.True(_game.Until(() => !_game.Shown("OnlineLevels/Loading") && Entries.Count == Browser.count && !_game.Shown("OnlineLevels/scroll/content/more")
            && !_game.World.Find("Map")!.Children.Any()));

    /// <summary>Swipes the list up until it holds every level of its search.</summary>
    private void ScrollToTheEnd()
    {
        // The swipe points are fractions of the view's rectangle on screen, so they follow the
        // window size.
        var view = _game.World.Ui.GetScreenRect(_game.Canvas("OnlineLevels/scroll"));
        // Goes on while the browser knows of more levels, has entries still to show, or has a page
        // on its way. The limit of 200 swipes ends the loop if the list stops advancing, and
        // Settled or the caller's comparison then fails.
        for (var swipes = 0; swipes < 200 && (Browser.hasMore || Entries.Count < Browser.count || _game.Shown("OnlineLevels/scroll/content/more")); swipes++)
        {
            // a page on its way comes in real time: wait for it rather than swipe past the end meanwhile
            Assert.True(_game.Until(() => !_game.Shown("OnlineLevels/scroll/content/more")));
            _game.Game.Host.Swipe(new Vector2(view.x + (view.width * 0.9f), view.y + (view.height * 0.1f)), new Vector2(view.x + (view.width * 0.9f), view.y + (view.height * 0.9f)), 6);
            // A few frames let the list move on and ask for its next page before the loop
            // condition is read again.
            _game.Game.Host.RunFrames(3);
        }

        Settled();
    }

    [Fact]
    public void The_list_asks_for_the_next_page_near_its_end_and_shows_every_level_once_in_order()
    {
        OpenBrowser();
        Settled();
        // one page until the player scrolls
        Assert.Equal(OnlineServices.BrowserLimit, Entries.Count);
        Assert.True(Browser.hasMore);

        ScrollToTheEnd();
        // Comparing the whole sequence catches a level lost or repeated where two pages meet,
        // which a count alone could miss.
        var expected = Enumerable.Range(0, ManyLevelsFixture.Count).OrderByDescending(i => i).Select(ManyLevelsFixture.Title).ToList();
        Assert.Equal(expected, Titles);
        Assert.False(Browser.hasMore);
        var ys = Entries.Select(e => e.transform.localPosition.Y).ToList();
        // Entry k must stand where EntryY(k) puts it, also when it came with a later page.
        Assert.Equal(ys.Select((_, k) => Browser.EntryY(k)), ys);
    }

    /// <summary>
    /// Each row holds a label, the typed text and the indexes expected. The first row expects 0,
    /// 10, ... 120, which are the 13 accented titles; "120" as a second word narrows them to one.
    /// </summary>
    public static TheoryData<string, string, int[]> WordSearches => new()
    {
        { "accents and case folded", "CREME brulee", Enumerable.Range(0, 13).Select(k => k * 10).ToArray() },
        { "two words, every one in the title", "crème 120", [120] },
        { "a word no title holds", "nothing", [] },
    };

    [Theory]
    [MemberData(nameof(WordSearches))]
    public void The_title_search_lists_the_levels_whose_titles_hold_the_words_newest_first(string what, string typed, int[] found)
    {
        OpenBrowser();
        _game.Canvas("OnlineLevels/search").GetComponent<UiInputField>()!.text = typed;
        Press("searchTitle");
        Settled();
        Assert.Equal(found.OrderByDescending(i => i).Select(ManyLevelsFixture.Title), Titles);
        // The notice for an empty list must show exactly when nothing was found, so both sides are
        // compared as booleans.
        Assert.True((found.Length == 0) == _game.Shown("OnlineLevels/empty"), what);
        Assert.Equal("Titles with “" + typed + "”", _game.TextOf("OnlineLevels/heading").text);

        // an empty field shows every level again
        _game.Canvas("OnlineLevels/search").GetComponent<UiInputField>()!.text = " ";
        Press("searchTitle");
        Settled();
        // Level 129 is the newest and matches none of the searches above, so seeing it first shows
        // that the filter is gone.
        Assert.Equal(ManyLevelsFixture.Title(ManyLevelsFixture.Count - 1), Titles[0]);
        Assert.Equal("", _game.TextOf("OnlineLevels/heading").text);
    }

    [Fact]
    public void An_entrys_author_opens_that_authors_levels_across_pages_and_the_field_finds_them_by_look()
    {
        OpenBrowser();
        Settled();
        // Alice has the multiples of 4, 0 to 128, which makes 33 levels.
        var alices = Enumerable.Range(0, ManyLevelsFixture.Count).Where(i => ManyLevelsFixture.Author(i) == "Alice").OrderByDescending(i => i).Select(ManyLevelsFixture.Title).ToList();
        var byAlice = Entries.First(e => TextOf(e, "author") == "by Alice");
        Assert.True(byAlice.FindChild("author")!.GetComponent<UiButton>()!.Click());
        Settled();
        Assert.Equal("Levels by Alice", _game.TextOf("OnlineLevels/heading").text);
        Assert.Equal("Alice", _game.Canvas("OnlineLevels/search").GetComponent<UiInputField>()!.text);
        Assert.Equal(alices, Titles);

        // another order keeps the author
        Press("sort-likes");
        Settled();
        // Equal likes lie 101 levels apart, which two multiples of 4 below 130 cannot be, so likes
        // alone decide the order here.
        Assert.Equal(alices.OrderByDescending(t => ManyLevelsFixture.Likes(Index(t))).ThenByDescending(t => ManyLevelsFixture.Id(Index(t)), StringComparer.Ordinal), Titles);

        _game.Canvas("OnlineLevels/search").GetComponent<UiInputField>()!.text = "ALICE";
        Press("searchAuthor");
        Settled();
        Assert.Equal(alices.Count, Entries.Count);
        Assert.All(Entries, e => Assert.Equal("by Alice", TextOf(e, "author")));
    }

    /// <summary>The lower bound of the 95 % Wilson score interval of likes against dislikes.</summary>
    private static double Wilson(int likes, int dislikes)
    {
        // Being a double, n keeps the division of likes by n from being an integer division.
        double n = likes + dislikes;
        // Without votes the formula would divide by zero. Level 0 is such a case, with 0 likes and
        // 0 dislikes.
        if (n == 0)
        {
            return 0;
        }

        const double z = 1.959963984540054;
        var p = likes / n;
        // Few votes pull the bound down: 1 like and 0 dislikes give 1 / (1 + z²), about 0.21,
        // although the share of likes is 1. With no likes the terms cancel to 0.
        return (p + (z * z / (2 * n)) - (z * Math.Sqrt(((p * (1 - p)) + (z * z / (4 * n))) / n))) / (1 + (z * z / n));
    }

    [Fact]
    public void Best_rated_orders_by_the_rating_and_not_played_yet_leaves_out_what_the_player_played()
    {
        OpenBrowser();
        Press("sort-rating");
        Settled();
        var ratings = Titles.Select(t => Wilson(ManyLevelsFixture.Likes(Index(t)), ManyLevelsFixture.Dislikes(Index(t)))).ToList();
        Assert.Equal(OnlineServices.BrowserLimit, ratings.Count);
        // Compares ratings rather than titles, so levels with equal ratings may stand in either
        // order.
        Assert.Equal(ratings.OrderByDescending(r => r), ratings);
        // The best of all 130 must come first, which shows that the whole collection was ranked
        // and not just the page shown. Nine decimals leave room for rounding.
        Assert.Equal(Enumerable.Range(0, ManyLevelsFixture.Count).Max(i => Wilson(ManyLevelsFixture.Likes(i), ManyLevelsFixture.Dislikes(i))), ratings[0], 9);

        // the player has played the three newest levels
        var played = new[] { 129, 128, 127 }.Select(ManyLevelsFixture.Id).ToList();
        var me = _game.Player.shareID;
        // The played list is written under this id, so the player must already have one.
        Assert.NotEqual("", me);
        var record = _game.Run.Cloud.db!.GetReference("players").Child(me).Child("played");
        _game.Await(Task.Run(async () =>
        {
            await record.SetRawJsonValueAsync(System.Text.Json.JsonSerializer.Serialize(played));
            return 0;
        }));
        Press("sort-unplayed");
        Settled();
        // With 127 to 129 left out, the list starts at 126 and still fills a whole page.
        Assert.Equal(Enumerable.Range(0, 127).OrderByDescending(i => i).Take(OnlineServices.BrowserLimit).Select(ManyLevelsFixture.Title), Titles);
    }

    [Fact]
    public void An_answer_for_an_older_order_or_page_is_dropped()
    {
        OpenBrowser();
        // two presses in one frame: the first order's answer comes later than the second was asked for
        Press("sort-likes");
        Press("sort-dislikes");
        Settled();
        // Ties matter here: 16 dislikes belong to levels 13, 30, ... 115, so by descending id the
        // list opens with Level 115, then Level 98.
        var byDislikes = Enumerable.Range(0, ManyLevelsFixture.Count).OrderByDescending(ManyLevelsFixture.Dislikes).ThenByDescending(ManyLevelsFixture.Id, StringComparer.Ordinal)
            .Select(ManyLevelsFixture.Title).Take(OnlineServices.BrowserLimit).ToList();
        Assert.Equal(byDislikes, Titles);

        // the next page asked for, then another order at once: that page never joins the new list
        var view = _game.World.Ui.GetScreenRect(_game.Canvas("OnlineLevels/scroll"));
        // Stops at the first sight of the loading row and runs no further frames, so that the next
        // press comes while the page is still awaited.
        for (var i = 0; i < 100 && !_game.Shown("OnlineLevels/scroll/content/more"); i++)
        {
            _game.Game.Host.Swipe(new Vector2(view.x + (view.width * 0.9f), view.y + (view.height * 0.1f)), new Vector2(view.x + (view.width * 0.9f), view.y + (view.height * 0.9f)), 6);
        }

        Assert.True(_game.Shown("OnlineLevels/scroll/content/more"), "the next page should be on its way");
        Press("sort-played");
        Settled();
        // Extra frames give a late page time to arrive, so that it would show in the comparison
        // below.
        _game.Game.Host.RunFrames(30);
        Assert.Equal(Enumerable.Range(0, ManyLevelsFixture.Count).OrderByDescending(i => i).Take(OnlineServices.BrowserLimit).Select(ManyLevelsFixture.Title), Titles);
        Assert.True(Browser.hasMore);
    }

    [Fact]
    public void My_published_levels_are_one_press_away_once_signed_in()
    {
        OpenBrowser();
        Press("mine");
        _game.Game.Host.Frame();
        Assert.True(_game.Shown("OnlineLevels/empty"));
        Assert.StartsWith("Sign in", _game.TextOf("OnlineLevels/empty").text, StringComparison.Ordinal);
        Assert.Empty(Entries);

        _game.SignIn("Alice");
        Assert.True(_game.Until(() => _game.Player.loggedIn));
        Press("mine");
        Settled();
        Assert.Equal("My published levels", _game.TextOf("OnlineLevels/heading").text);
        // These are the multiples of 4 from 0 to 128.
        Assert.Equal(33, Entries.Count);
        Assert.All(Entries, e => Assert.Equal("by Alice", TextOf(e, "author")));
        // Alice's newest level is 128, with 128 * 37 = 4736 and 4736 % 101 = 90 likes.
        Assert.Equal(Globals.shortNumber(ManyLevelsFixture.Likes(128)), TextOf(Entries[0], "likes/value"));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1900, 600)]
    public void The_browsers_controls_lie_inside_the_window_and_apart_with_an_author_shown_and_a_page_loading(int width, int height)
    {
        _game.World.Ui.ScreenSize = new Vector2(width, height);
        OpenBrowser();
        Settled();
        // Opening an author's levels brings up the heading, so the layout is measured with that
        // line present.
        Assert.True(Entries[0].FindChild("author")!.GetComponent<UiButton>()!.Click());
        Settled();
        var screen = _game.Canvas("OnlineLevels");
        // every control and line of the panel, and the list's view as one part
        var parts = screen.Children.Where(c => c.activeInHierarchy).Select(c => (c.name, Rect: _game.World.Ui.GetScreenRect(c))).ToList();
        Assert.Contains(parts, p => p.name == "heading");
        Assert.Contains(parts, p => p.name == "search");
        foreach (var (name, r) in parts)
        {
            // Half a pixel of tolerance absorbs rounding in the scaled layout.
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.x + r.width <= width + 0.5f && r.y + r.height <= height + 0.5f, $"{name} leaves the {width}x{height} window");
        }

        Quaddle.Tests.Play.ScreenRects.AssertApart(parts, $"the browser at {width}x{height}");

        // the row that loads the next page: its message and Retry side by side
        var more = _game.Canvas("OnlineLevels/scroll/content/more");
        more.SetActive(true);
        more.FindChild("retry")!.SetActive(true);
        // The row was switched on by hand, so a frame has to run before its rectangles are read.
        _game.Game.Host.Frame();
        Quaddle.Tests.Play.ScreenRects.AssertApart(more.Children.Select(c => (c.name, _game.World.Ui.GetScreenRect(c))).ToList(), $"the loading row at {width}x{height}");
    }
}
