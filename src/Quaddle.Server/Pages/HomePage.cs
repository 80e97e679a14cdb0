/*
 * Builds the front page's HTML from two lists of levels the caller has already chosen and ordered.
 * Html writes the introduction and an optional download link, has List append each section to the
 * same StringBuilder, and hands the body to PageLayout for the surrounding page.
 */
using System.Text;

namespace Quaddle.Server.Pages;

/// <summary>The server's front page: the most liked levels and the newest, each linking to its page.</summary>
internal static class HomePage
{
    /// <summary>
    /// Not applied here: List writes every level it is given, so the caller does the cutting.
    /// </summary>
    public const int PerList = 12;

    public static string Html(IReadOnlyList<(string Id, GameStruct Game)> mostLiked, IReadOnlyList<(string Id, GameStruct Game)> newest, string? downloadUrl)
    {
        var body = new StringBuilder()
            .Append("<h1>Quaddle levels</h1>\n")
            .Append("<p>Levels players made and published on this server. Roll the block onto the goal, standing up.</p>\n");
        // A null address drops the whole paragraph.
        if (downloadUrl is not null)
            body.Append("<p class=\"get\">No Quaddle yet? <a href=\"").Append(PageTexts.Html(downloadUrl)).Append("\">Download the game</a>.</p>\n");
        List("Most liked", mostLiked, body);
        List("Newest", newest, body);
        return PageLayout.Page("", "Quaddle levels", "", body.ToString());
    }

    /// <summary>
    /// The heading goes in unescaped, so pass only fixed text, never a player's.
    /// </summary>
    private static void List(string heading, IReadOnlyList<(string Id, GameStruct Game)> levels, StringBuilder body)
    {
        body.Append("<h2>").Append(heading).Append("</h2>\n");
        // Returns before the list is opened, so an empty section has no empty ul element.
        if (levels.Count == 0)
        {
            body.Append("<p>No levels have been published here yet.</p>\n");
            return;
        }
        body.Append("<ul class=\"levels\">\n");
        foreach (var (id, game) in levels)
        {
            // Two escapes for two readers: the first keeps the id within one path segment ("a/b"
            // becomes "a%2Fb"), the second makes it fit for an attribute.
            var link = PageTexts.Html(Uri.EscapeDataString(id));
            var title = string.IsNullOrWhiteSpace(game.title) ? "Untitled level" : game.title;
            var author = string.IsNullOrWhiteSpace(game.author) ? "Anonymous" : game.author;
            // the picture says nothing the link's text does not: it is left out of what a screen reader reads
            body.Append("<li><a href=\"l/").Append(link).Append("\">")
                .Append("<img src=\"l/").Append(link).Append(".png?size=small\" width=\"400\" height=\"210\" alt=\"\" loading=\"lazy\">")
                .Append("<span class=\"name\"><bdi>").Append(PageTexts.Html(PageTexts.Shorten(title, LevelPage.CardLetters))).Append("</bdi></span>")
                .Append("<span class=\"meta\">by <bdi>").Append(PageTexts.Html(PageTexts.Shorten(author, LevelPage.CardLetters))).Append("</bdi> · ")
                .Append(PageTexts.Count(game.likes, "like", "likes")).Append(" · ").Append(PageTexts.Count(game.won, "win", "wins")).Append("</span>")
                .Append("</a></li>\n");
        }
        body.Append("</ul>\n");
    }
}
