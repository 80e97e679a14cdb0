/*
 * Pins down how level ids travel through links, in both directions. ParseGameLink takes only the
 * game's own scheme, while ParseInput also takes a bare id or a web page's address, as typed into
 * the find panel. A refused text has a null Id, and for game links a Problem that says why. The
 * last test feeds what GameLinkFor and PageFor write back to the parsers, so writing and reading
 * must change together.
 */
using Quaddle.Online;

namespace Quaddle.Tests.Online;

/// <summary>Level links: which ones give an id, and which are refused before anything is asked of the server.</summary>
public sealed class LevelLinkTests
{
    /// <summary>
    /// Covers trimmed white space, a scheme and host in capitals, a trailing slash and percent
    /// escapes. Escapes are decoded as UTF-8, so %C3%A9 becomes the single letter é, and the id
    /// keeps its own case.
    /// </summary>
    public static TheoryData<string, string> GoodGameLinks => new()
    {
        { "quaddle://level/-Labc123XYZ_def456gh", "-Labc123XYZ_def456gh" },
        { "  quaddle://level/-Labc\n", "-Labc" },
        { "QUADDLE://LEVEL/-Labc", "-Labc" },
        // a trailing slash is how some browsers pass a link on
        { "quaddle://level/-Labc/", "-Labc" },
        { "quaddle://level/a%20b", "a b" },
        { "quaddle://level/%C3%A9t%C3%A9", "été" },
        { "quaddle://level/%2D%4C", "-L" },
    };

    [Theory]
    [MemberData(nameof(GoodGameLinks))]
    public void A_well_formed_game_link_gives_its_decoded_id(string link, string id)
    {
        var parsed = LevelLink.ParseGameLink(link);
        Assert.True(parsed.Ok, parsed.Problem);
        Assert.Equal(id, parsed.Id);
    }

    /// <summary>
    /// The second value is a fragment of the reason. Escapes fail in three ways: cut short (a%2),
    /// not hexadecimal (%zz) or not valid UTF-8 (%FF%FE). A raw space or é is refused, though the
    /// same character passes when escaped.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("quaddle://level/", "names no level")]
    [InlineData("quaddle://level", "not a Quaddle level link")]
    [InlineData("quaddle://game/-Labc", "not a Quaddle level link")]
    [InlineData("https://levels.example/l/-Labc", "not a Quaddle level link")]
    [InlineData("quaddle:level/-Labc", "not a Quaddle level link")]
    [InlineData("quaddle://level/-Labc/more", "more after")]
    [InlineData("quaddle://level/-Labc?x=1", "more after")]
    [InlineData("quaddle://level/-Labc#top", "more after")]
    [InlineData("quaddle://level/a%2", "not written correctly")]
    [InlineData("quaddle://level/a%zz", "not written correctly")]
    [InlineData("quaddle://level/%FF%FE", "not written correctly")]
    [InlineData("quaddle://level/a b", "not written correctly")]
    [InlineData("quaddle://level/été", "not written correctly")]
    // decoded, these are no key the store can hold: a slash, a dot, a control character
    [InlineData("quaddle://level/a%2Fb", "not one a level can have")]
    [InlineData("quaddle://level/a.b", "not one a level can have")]
    [InlineData("quaddle://level/a%00b", "not one a level can have")]
    [InlineData("quaddle://level/%5B1%5D", "not one a level can have")]
    public void A_malformed_game_link_gives_no_id_and_says_why(string link, string why)
    {
        var parsed = LevelLink.ParseGameLink(link);
        Assert.False(parsed.Ok);
        Assert.Null(parsed.Id);
        Assert.Contains(why, parsed.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Lengths_are_bounded_by_the_stores_key_limit()
    {
        // 768 bytes is the longest key; 769 is not one, and a text past the parser's limit is not even read
        Assert.True(LevelLink.ParseGameLink("quaddle://level/" + new string('k', 768)).Ok);
        // The letter k is one byte in UTF-8, so these counts are bytes as well as characters. The
        // prefix adds 16, making this link 785 characters, which must still fit within MaxLength
        // or the answer would be the one about length.
        Assert.Contains("not one a level can have", LevelLink.ParseGameLink("quaddle://level/" + new string('k', 769)).Problem, StringComparison.Ordinal);
        Assert.Contains("too long", LevelLink.ParseGameLink("quaddle://level/" + new string('k', LevelLink.MaxLength)).Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// The host and the path before /l/ are free, so a server may sit under a subfolder such as
    /// /quaddle; the id is what follows /l/.
    /// </summary>
    [Theory]
    [InlineData("-Labc123", "-Labc123")]
    [InlineData("  -Labc123  ", "-Labc123")]
    [InlineData("quaddle://level/-Labc123", "-Labc123")]
    [InlineData("http://127.0.0.1:41234/l/-Labc123", "-Labc123")]
    [InlineData("https://levels.example/quaddle/l/-Labc123", "-Labc123")]
    [InlineData("https://levels.example/l/a%20b", "a b")]
    [InlineData("https://levels.example/l/-Labc123/", "-Labc123")]
    public void The_find_panel_takes_an_id_a_game_link_or_a_level_pages_address(string typed, string id) =>
        Assert.Equal(id, LevelLink.ParseInput(typed).Id);

    /// <summary>
    /// Only the missing id is checked, not the reason. A bare a/b is refused because a key cannot
    /// hold a slash.
    /// </summary>
    [Theory]
    [InlineData("https://levels.example/")]
    [InlineData("https://levels.example/l/")]
    [InlineData("https://levels.example/l/-Labc?share=1")]
    [InlineData("https://levels.example/games/-Labc")]
    [InlineData("quaddle://level/a%2Fb")]
    [InlineData("a/b")]
    public void What_names_no_level_gives_no_id(string typed) => Assert.Null(LevelLink.ParseInput(typed).Id);

    /// <summary>
    /// The second id would break if written raw: its ? would start a query and %d is no valid
    /// escape.
    /// </summary>
    [Theory]
    [InlineData("-Labc123")]
    [InlineData("a b?c%d")]
    [InlineData("été ✓")]
    public void The_links_the_game_writes_read_back_to_the_same_id(string id)
    {
        Assert.Equal(id, LevelLink.ParseGameLink(LevelLink.GameLinkFor(id)).Id);
        var page = LevelLink.PageFor("https://levels.example/q", id);
        Assert.StartsWith("https://levels.example/q/l/", page, StringComparison.Ordinal);
        Assert.Equal(id, LevelLink.ParseInput(page).Id);
        // A base address with or without its final slash must give the same page.
        Assert.Equal(page, LevelLink.PageFor("https://levels.example/q/", id));
    }
}
