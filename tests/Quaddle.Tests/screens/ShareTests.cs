/*
 * Checks the subject, body and link that the share panel builds, and what its Copy, Copy link and
 * e-mail buttons pass to the clipboard and the URL opener. Win plays a small level to its end and
 * leaves the panel for its play context open: localPanel for a library level, onlinePanel for an
 * online one, lvlCompleted for a built-in one. Tests then set the link options, click share on
 * that panel and read the texts. The editor's test uses a harness of its own, and two theories
 * call ShareText directly, with no game running.
 */
using Quaddle.Engine.Input;
using Quaddle.Engine.Services;
using Quaddle.Engine.UI;
using Quaddle.Scenes;
using Quaddle.Screens;
using Quaddle.Tests.Editor;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Screens;

/// <summary>The share panel: the texts a player passes on, Copy, and the e-mail link.</summary>
public sealed class ShareTests
{
    /// <summary>
    /// The address a shared text ends with when the test sets no address for level pages. It is
    /// spelled out here so that a change in the game's own text fails the comparison.
    /// </summary>
    private const string Web = "https://quaddle.example/";

    /// <summary>
    /// Wins in two moves, which is where the "2 moves" in the expected texts comes from. The record
    /// is stored before play starts, because a library context carries just an index and the
    /// level's id has to come from the record. With a null record the setting is left as it is.
    /// </summary>
    private static PlayHarness Win(PlayContext context, string? record = null)
    {
        var game = new PlayHarness(http: new ProbePage());
        if (record is not null)
        {
            game.Settings.SetString(Globals.Keys.gameJs, record);
        }

        game.Play(Flat(5, 3, C(0, 1), C(3, 1)), context: context);
        game.Rolls(Key.DownArrow, Key.DownArrow);
        game.Host.RunSeconds(1);
        return game;
    }

    /// <summary>
    /// Encodes a level with the same map that Win plays, so record and field agree. The id "local"
    /// stands for a level that was never published.
    /// </summary>
    private static string Record(string id) => LevelJson.Encode(new GameStruct { title = "mine", map = LevelJson.DecodeMap(Flat(5, 3, C(0, 1), C(3, 1))), id = id });

    /// <summary>
    /// Columns are a description used as the failure message, the panel the win ends on, the
    /// level's id and the exact body. An unpublished level still names its id, as "local".
    /// </summary>
    public static TheoryData<string, string, string, string> Played => new()
    {
        {
            "a library level never published", "localPanel", "local",
            "I played this level and I solved it in 2 moves, I challenge you to beat me!\n level ID : local\n " + Web
        },
        {
            "a published library level", "localPanel", "-Labc123",
            "I played this level and I solved it in 2 moves, I challenge you to beat me!\n level ID : -Labc123\n " + Web
        },
        {
            "an online level", "onlinePanel", "-Lonline9",
            "I played this level and I solved it in 2 moves, I challenge you to beat me!\n level ID : -Lonline9\n " + Web
        },
    };

    [Theory]
    [MemberData(nameof(Played))]
    public void A_played_level_is_shared_with_its_moves_and_id_byte_for_byte(string what, string panel, string id, string body)
    {
        // The panel column also picks the context: onlinePanel plays the level as online, anything
        // else as entry 0 of the library.
        var context = panel == "onlinePanel" ? PlayContext.Online(id) : PlayContext.Library(0);
        var game = Win(context, Record(id));
        Assert.True(game.Active(panel), what);
        Assert.True(game.World.Find("Canvas")!.FindChild(panel + "/shareCtl/share")!.GetComponent<UiButton>()!.Click());
        Assert.True(game.Active("sharePanel"));
        Assert.Equal("I challenge you to beat my best score in Quaddle", game.Text("sharePanel/subject"));
        Assert.Equal(body, game.Text("sharePanel/body"));

        game.World.Find("Canvas")!.FindChild("sharePanel/copy")!.GetComponent<UiButton>()!.Click();
        // Copy joins subject and body with one line break, so the clipboard holds both in a single
        // text.
        Assert.Equal("I challenge you to beat my best score in Quaddle\n" + body, game.Clipboard.GetText());
        game.Host.Frame();
        // said on the panel itself, between its text and its buttons, and gone after a while
        Assert.True(game.Active("sharePanel/note"));
        Assert.Equal(SharePanel.Copied, game.Text("sharePanel/note"));
        // The note is still up one frame after the click and must be gone 3.5 seconds later.
        game.Host.RunSeconds(3.5);
        Assert.False(game.Active("sharePanel/note"));
    }

    /// <summary>
    /// A link is the base address, then "l/", then the id. A path in the base is kept, as with "q/"
    /// in the first case. An empty page address falls back to the server address, which has no
    /// closing slash here, so one is put in. The id is percent-encoded: "a b" becomes "a%20b".
    /// </summary>
    [Theory]
    [InlineData("onlinePanel", "-Lonline9", "https://levels.example/q/", "https://levels.example/q/l/-Lonline9")]
    [InlineData("localPanel", "-Labc123", "https://levels.example/", "https://levels.example/l/-Labc123")]
    // until the server's public address is known, the address the game reaches it at
    [InlineData("onlinePanel", "-Lonline9", "", "http://127.0.0.1:5000/l/-Lonline9")]
    [InlineData("onlinePanel", "a b", "https://levels.example/", "https://levels.example/l/a%20b")]
    public void A_published_levels_text_and_Copy_link_name_its_page(string panel, string id, string pages, string link)
    {
        var game = Win(panel == "onlinePanel" ? PlayContext.Online(id) : PlayContext.Library(0), Record(id));
        // The options are set after the win but before share is clicked, so the link must be built
        // when the panel opens, not when the level ends.
        game.Run.Options.serverAddress = "http://127.0.0.1:5000";
        game.Run.Options.levelPages = pages;
        game.World.Find("Canvas")!.FindChild(panel + "/shareCtl/share")!.GetComponent<UiButton>()!.Click();
        Assert.True(game.Active("sharePanel/copyLink"));
        // the text passed on names the level's own page, not the game's
        Assert.EndsWith("level ID : " + id + "\n " + link, game.Text("sharePanel/body"), StringComparison.Ordinal);
        Assert.True(game.World.Find("Canvas")!.FindChild("sharePanel/copyLink")!.GetComponent<UiButton>()!.Click());
        Assert.Equal(link, game.Clipboard.GetText());
        game.Host.Frame();
        Assert.Equal(SharePanel.LinkCopied, game.Text("sharePanel/note"));
    }

    [Fact]
    public void The_online_levels_panel_copies_its_link_without_opening_the_share_panel()
    {
        var game = Win(PlayContext.Online("-Lonline9"), Record("-Lonline9"));
        game.Run.Options.levelPages = "https://levels.example/";
        Assert.True(game.World.Find("Canvas")!.FindChild("onlinePanel/copyLink")!.GetComponent<UiButton>()!.Click());
        Assert.Equal("https://levels.example/l/-Lonline9", game.Clipboard.GetText());
        Assert.False(game.Active("sharePanel"));
        game.Host.Frame();
        // With the share panel closed, its note cannot show the confirmation, so it appears in the
        // text field that the camera's Globals component holds.
        Assert.Equal("Copied!", game.World.MainCamera!.gameObject.GetComponent<Globals>()!.txt!.text);
    }

    /// <summary>
    /// Either cause alone hides the link button: the id "local" even with a page address set, or a
    /// published id with no address to build on. Plain Copy stays available in both cases.
    /// </summary>
    [Theory]
    [InlineData("a library level never published", "local", "https://levels.example/")]
    [InlineData("no level server to name", "-Lonline9", "")]
    public void There_is_no_link_to_copy_without_a_published_level_and_a_server(string what, string id, string pages)
    {
        var game = Win(id == "local" ? PlayContext.Library(0) : PlayContext.Online(id), Record(id));
        game.Run.Options.levelPages = pages;
        var panel = id == "local" ? "localPanel" : "onlinePanel";
        game.World.Find("Canvas")!.FindChild(panel + "/shareCtl/share")!.GetComponent<UiButton>()!.Click();
        Assert.True(game.Active("sharePanel"), what);
        Assert.False(game.Active("sharePanel/copyLink"), what);
        Assert.True(game.Active("sharePanel/copy"));
    }

    [Fact]
    public void The_editors_published_level_is_shared_by_the_id_shown()
    {
        var editor = new EditorHarness(http: new ProbePage());
        editor.Host.Load(GameScenes.Create);
        editor.Host.Frame();
        editor.Run.Options.levelPages = "https://levels.example/";
        var canvas = editor.World.Find("Canvas")!;
        // Nothing is published here. The id is written straight into the label, which shows that
        // sharing reads it from the text on the panel.
        canvas.FindChild("succes/IDTxt")!.GetComponent<UiText>()!.text = "-LpublishedX";
        canvas.FindChild("succes")!.SetActive(true);
        Assert.True(canvas.FindChild("succes/shareCtl/share")!.GetComponent<UiButton>()!.Click());
        Assert.Equal("I created this level in Quaddle !", canvas.FindChild("sharePanel/subject")!.GetComponent<UiText>()!.text);
        Assert.Equal("I created this level in Quaddle ! and I challenge you to win it ! Level Id :-LpublishedX\n https://levels.example/l/-LpublishedX",
            canvas.FindChild("sharePanel/body")!.GetComponent<UiText>()!.text);

        Assert.True(canvas.FindChild("sharePanel/copyLink")!.activeInHierarchy);
        Assert.True(canvas.FindChild("sharePanel/copyLink")!.GetComponent<UiButton>()!.Click());
        Assert.Equal("https://levels.example/l/-LpublishedX", editor.Run.Clipboard.GetText());

        // and straight from the published panel
        editor.Run.Clipboard.SetText("");
        // The clipboard was emptied just before, so the check that follows cannot pass on the link
        // copied from the share panel.
        Assert.True(canvas.FindChild("succes/copyLink")!.GetComponent<UiButton>()!.Click());
        Assert.Equal("https://levels.example/l/-LpublishedX", editor.Run.Clipboard.GetText());
    }

    [Fact]
    public void A_built_in_level_shares_the_game_itself()
    {
        // The record left in the settings carries the id of some other level. A built-in level
        // must ignore it: the text names level 4 from the context, ends with the base address
        // without an "l/" part, and offers no link button.
        var game = Win(PlayContext.BuiltIn(4), Record("-Lstale"));
        game.Run.Options.levelPages = "https://levels.example/";
        game.World.Find("Canvas")!.FindChild("lvlCompleted/shareCtl/share")!.GetComponent<UiButton>()!.Click();
        Assert.False(game.Active("sharePanel/copyLink"));
        Assert.Equal("Play Quaddle with me", game.Text("sharePanel/subject"));
        Assert.Equal("I solved level 4 of Quaddle in 2 moves. Roll the block and beat me!\n https://levels.example/", game.Text("sharePanel/body"));
    }

    /// <summary>
    /// The panel text begins with "in " and may go on with a par, a record or a saving notice. What
    /// must come back is the player's own count with its singular or plural noun, so "in 7 moves —
    /// par 7" followed by a record of 6 still gives "7 moves".
    /// </summary>
    [Theory]
    [InlineData("in 12 moves — par 9", "12 moves")]
    [InlineData("in 1 move", "1 move")]
    [InlineData("in 7 moves\nNew record!", "7 moves")]
    [InlineData("in 7 moves — par 7\nRecord: 6 moves by Ann", "7 moves")]
    [InlineData("in 3 moves\nSaved — will be sent when online", "3 moves")]
    public void The_shared_moves_are_the_panels_count_alone(string panel, string shared) => Assert.Equal(shared, ShareText.Moves(panel));

    /// <summary>
    /// The second case is full of characters that have a meaning in a URL, such as the ampersand,
    /// hash, equals and percent signs, along with letters outside ASCII. Both bodies contain a line
    /// break, which the last check needs.
    /// </summary>
    [Theory]
    [InlineData(ShareText.DraftSubject, "I played this level and I solved it in 12 moves, I challenge you to beat me!\n level ID : -Lx_y\n https://quaddle.example/")]
    [InlineData("100% & more? #1 = yes/no", "a + b\nline two: é ✓")]
    public void The_mail_link_carries_subject_and_body_percent_encoded_and_decodes_back(string subject, string body)
    {
        var link = ShareText.MailTo(subject, body);
        Assert.True(IUrlOpener.IsOpenable(link));
        Assert.DoesNotContain('\n', link);
        Assert.DoesNotContain(' ', link);
        var query = link["mailto:?".Length..].Split('&');
        // Splitting at the ampersand gives exactly two parts only if the one inside the subject
        // was encoded; left raw, it would make a third.
        Assert.Equal(2, query.Length);
        Assert.Equal("subject=" + Uri.EscapeDataString(subject), query[0]);
        // UnescapeDataString does not turn a plus sign into a space, so form-style encoding of
        // spaces would fail to decode back here.
        Assert.Equal(subject, Uri.UnescapeDataString(query[0]["subject=".Length..]));
        Assert.Equal(body, Uri.UnescapeDataString(query[1]["body=".Length..]));
        Assert.Contains("%0A", query[1], StringComparison.Ordinal);
    }

    [Fact]
    public void E_mail_hands_the_link_to_the_system()
    {
        var game = Win(PlayContext.Library(0), Record("local"));
        game.World.Find("Canvas")!.FindChild("localPanel/shareCtl/share")!.GetComponent<UiButton>()!.Click();
        game.World.Find("Canvas")!.FindChild("sharePanel/email")!.GetComponent<UiButton>()!.Click();
        // Single also fails if the link was opened twice. The expected link is rebuilt from the
        // body on show, so the mail must carry the same text the player sees.
        var opened = Assert.Single(((RecordingUrlOpener)game.Run.UrlOpener).Opened);
        Assert.Equal(ShareText.MailTo(ShareText.DraftSubject, game.Text("sharePanel/body")), opened);
        game.Host.Frame();
        // A mail program that opens needs no message; the note is kept for Copy and for failures.
        Assert.False(game.Active("sharePanel/note"));
    }

    [Fact]
    public void E_mail_on_a_machine_with_no_mail_program_says_so_on_the_panel()
    {
        var game = Win(PlayContext.Library(0), Record("local"));
        ((RecordingUrlOpener)game.Run.UrlOpener).failWith = "no program opened the link";
        // The failure is set up before the clicks, since the e-mail button calls the opener, and
        // the refusal has to end as a note on the panel rather than as an error.
        game.World.Find("Canvas")!.FindChild("localPanel/shareCtl/share")!.GetComponent<UiButton>()!.Click();
        game.World.Find("Canvas")!.FindChild("sharePanel/email")!.GetComponent<UiButton>()!.Click();
        game.Host.RunFrames(2);
        Assert.True(game.Active("sharePanel/note"));
        Assert.Equal(SharePanel.NoMailProgram, game.Text("sharePanel/note"));
        Assert.True(game.Active("sharePanel"), "the panel stays, so Copy is at hand");
    }
}
