/*
 * Builds a level page's HTML as text from a LevelView and the public address. Html prepares the
 * texts that head and body share, fills one builder with card tags and another with the visible
 * body, then hands both to PageLayout.Page. That frame inserts them as they stand, so player text
 * has to be escaped here with PageTexts.Html, after any shortening. NotFound uses the same frame
 * for ids that name no level.
 */
using System.Text;

namespace Quaddle.Server.Pages;

/// <summary>What a level's page shows: the record as stored, with what the server worked out about it.</summary>
internal sealed record LevelView(string Id, GameStruct Game, int? Par, FewestMoves? Record);

/// <summary>A published level's page: what it is, who made it, its picture and numbers, and the ways to open it.</summary>
internal static class LevelPage
{
    /// <summary>Titles and names longer than this are cut on the page; card tags cut sooner.</summary>
    public const int PageLetters = 120;
    /// <summary>
    /// Also the limit for the window title, and for the author's name inside the card text.
    /// </summary>
    public const int CardLetters = 70;

    /// <summary>
    /// Needs level.Game.map to be set. The other gaps are allowed: a null Par reads as unknown, a
    /// null Record leaves its line out, and a null downloadUrl drops only the link.
    /// </summary>
    public static string Html(LevelView level, PublicAddress address, string? downloadUrl)
    {
        var game = level.Game;
        var id = PageTexts.Html(level.Id);
        // in an address the id is escaped first: a key may hold ":", "?", "%" or spaces
        var inLink = PageTexts.Html(Uri.EscapeDataString(level.Id));
        var title = string.IsNullOrWhiteSpace(game.title) ? "Untitled level" : game.title;
        var author = string.IsNullOrWhiteSpace(game.author) ? "Anonymous" : game.author;
        var par = ParText(level.Par);
        var numbers = $"{PageTexts.Count(game.likes, "like", "likes")}, {PageTexts.Count(game.played, "play", "plays")}, {PageTexts.Count(game.won, "win", "wins")}";

        // Plain comes before Shorten so that removed marks do not use up the 70 letters. Escaping
        // waits until the text is appended, since a cut made afterwards could split an escaped
        // character.
        var cardTitle = PageTexts.Shorten(PageTexts.Plain(title), CardLetters);
        // By Ann, with par 12, 3 likes, 1 play and no wins, this reads "A Quaddle level by Ann:
        // par 12 moves; 3 likes, 1 play, 0 wins."
        var cardText = $"A Quaddle level by {PageTexts.Shorten(PageTexts.Plain(author), CardLetters)}: {par}; {numbers}.";
        var map = game.map!;
        var alt = $"The level from above: {map.L} by {map.W} cells, {PageTexts.Count(map.Switches.Count, "switch", "switches")}";
        var picture = PageTexts.Html(address.LevelPicture(level.Id).AbsoluteUri);
        // Cards are read away from the page, so their addresses are absolute, while the body's
        // picture is relative to /l/. The 1200 by 630 is written out both here and on the body's
        // image; keep the two in step with the picture served.
        var head = new StringBuilder()
            .Append("<meta name=\"description\" content=\"").Append(PageTexts.Html(cardText)).Append("\">\n")
            .Append("<meta property=\"og:type\" content=\"website\">\n")
            .Append("<meta property=\"og:site_name\" content=\"Quaddle\">\n")
            .Append("<meta property=\"og:title\" content=\"").Append(PageTexts.Html(cardTitle)).Append("\">\n")
            .Append("<meta property=\"og:description\" content=\"").Append(PageTexts.Html(cardText)).Append("\">\n")
            .Append("<meta property=\"og:url\" content=\"").Append(PageTexts.Html(address.LevelPage(level.Id).AbsoluteUri)).Append("\">\n")
            .Append("<meta property=\"og:image\" content=\"").Append(picture).Append("\">\n")
            .Append("<meta property=\"og:image:type\" content=\"image/png\">\n")
            .Append("<meta property=\"og:image:width\" content=\"1200\">\n<meta property=\"og:image:height\" content=\"630\">\n")
            .Append("<meta property=\"og:image:alt\" content=\"").Append(PageTexts.Html(alt)).Append("\">\n")
            .Append("<meta name=\"twitter:card\" content=\"summary_large_image\">\n")
            .Append("<meta name=\"twitter:title\" content=\"").Append(PageTexts.Html(cardTitle)).Append("\">\n")
            .Append("<meta name=\"twitter:description\" content=\"").Append(PageTexts.Html(cardText)).Append("\">\n")
            .Append("<meta name=\"twitter:image\" content=\"").Append(picture).Append("\">\n")
            .Append("<meta name=\"twitter:image:alt\" content=\"").Append(PageTexts.Html(alt)).Append("\">\n");

        // player text sits in <bdi>: a title written right to left, or with direction marks, turns nothing around it
        var body = new StringBuilder()
            .Append("<h1><bdi>").Append(PageTexts.Html(PageTexts.Shorten(title, PageLetters))).Append("</bdi></h1>\n")
            .Append("<p class=\"by\">by <bdi>").Append(PageTexts.Html(PageTexts.Shorten(author, PageLetters))).Append("</bdi></p>\n")
            .Append("<img class=\"picture\" src=\"").Append(inLink).Append(".png\" width=\"1200\" height=\"630\" alt=\"").Append(PageTexts.Html(alt)).Append("\">\n")
            .Append("<dl class=\"facts\">\n")
            .Append(Fact("Par", level.Par is >= 0 ? PageTexts.Count(level.Par.Value, "move", "moves") : level.Par == Pars.Unwinnable ? "no way found" : "unknown"))
            .Append(Fact("Likes", PageTexts.Count(game.likes)))
            .Append(Fact("Plays", PageTexts.Count(game.played)))
            .Append(Fact("Wins", PageTexts.Count(game.won)))
            .Append("</dl>\n");
        if (level.Record is { } record)
            body.Append("<p class=\"record\">Fewest moves: ").Append(PageTexts.Count(record.Moves, "move", "moves"))
                .Append(" by <bdi>").Append(PageTexts.Html(PageTexts.Shorten(record.Name, PageLetters))).Append("</bdi></p>\n");
        // The button's data-copy and data-status hold the ids of the input and the status span, so
        // renaming either id means changing its attribute too.
        body.Append("<p><a class=\"open\" href=\"quaddle://level/").Append(inLink).Append("\">Open in Quaddle</a></p>\n")
            .Append("<p class=\"id\"><label for=\"level-id\">Level id</label> ")
            .Append("<input id=\"level-id\" type=\"text\" readonly value=\"").Append(id).Append("\"> ")
            .Append("<button type=\"button\" data-copy=\"level-id\" data-status=\"copy-status\" hidden>Copy id</button> ")
            .Append("<span id=\"copy-status\" role=\"status\"></span></p>\n")
            .Append("<p class=\"get\">No Quaddle yet? It is a free block-rolling puzzle game for Linux, Windows and macOS");
        // The paragraph above is still open in mid-sentence: each branch has to supply the
        // punctuation and the closing tag.
        if (downloadUrl is not null)
            body.Append(": <a href=\"").Append(PageTexts.Html(downloadUrl)).Append("\">download it</a>, then type this level's id into its Find by id panel.</p>\n");
        else
            body.Append(". Once it is installed, type this level's id into its Find by id panel.</p>\n");

        // The window title takes cardTitle because it cannot hold the bdi tags that isolate the
        // raw title in the body.
        return PageLayout.Page("../", PageTexts.Html(cardTitle) + " — Quaddle", head.ToString(), body.ToString(), script: true);
    }

    /// <summary>The page for an id that names no level (never published, or taken down).</summary>
    public static string NotFound() => PageLayout.Page("../", "No such level — Quaddle", "",
        "<h1>No such level</h1>\n<p>No level has this id here: it may have been taken down, or the link was cut short.</p>\n");

    /// <summary>
    /// The card's wording: 1 gives "par 1 move", and whatever is neither a count nor
    /// Pars.Unwinnable, null included, is unknown. The body's Par fact tests the same cases in its
    /// own words, so a new case belongs in both.
    /// </summary>
    private static string ParText(int? par) => par switch
    {
        >= 0 => "par " + PageTexts.Count(par.Value),
        Pars.Unwinnable => "no way to win found",
        _ => "par unknown",
    };

    /// <summary>
    /// Escapes nothing: its callers pass fixed words and formatted counts, and player text would
    /// need PageTexts.Html first.
    /// </summary>
    private static string Fact(string name, string value) => "<div><dt>" + name + "</dt><dd>" + value + "</dd></div>\n";
}
