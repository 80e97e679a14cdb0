/*
 * Turns the query string of a level search into a GameSearch, or throws BadRequestException at the
 * first rule broken. Parse first checks the parameter names and counts, then starts from a default
 * GameSearch and replaces one property at a time, so an absent parameter keeps its default. The
 * order of steps matters: the sort sets the default direction before "order" may override it, and
 * the cursor is decoded last, against the Tag of the search built by then.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Quaddle.Server.Search;

namespace Quaddle.Server.Http;

/// <summary>
/// The query of GET /search/games: q, author, sort, order, minPar, maxPar, unplayedBy, limit and after, each at most
/// once; anything else, or a value out of bounds, is a bad request.
/// </summary>
internal static class SearchQuery
{
    public const int MaxQueryLength = 200;
    public const int MaxWords = 8;
    public const int MaxAuthorLength = 200;
    public const long MaxPar = 1_000_000;

    /// <summary>
    /// Compared by exact case: "minpar" is refused, not read as minPar.
    /// </summary>
    private static readonly HashSet<string> Known = ["q", "author", "sort", "order", "minPar", "maxPar", "unplayedBy", "limit", "after"];

    public static GameSearch Parse(IQueryCollection query)
    {
        foreach (var (name, values) in query)
        {
            if (!Known.Contains(name))
                throw new BadRequestException("unknown query parameter; /search/games takes q, author, sort, order, minPar, maxPar, unplayedBy, limit and after");
            if (values.Count != 1)
                throw new BadRequestException("each query parameter may be given once");
        }
        // Null means absent, "" means given without a value. Taking v[0] relies on the count check
        // above.
        string? Text(string name) => query.TryGetValue(name, out var v) ? v[0] ?? "" : null;

        var search = new GameSearch();
        // A blank q counts as no q, whereas a blank author is refused below.
        if (Text("q") is { } q && q.Trim().Length > 0)
        {
            // Measured before trimming, so surrounding spaces count towards the limit.
            if (q.Length > MaxQueryLength)
                throw new BadRequestException($"q must be at most {MaxQueryLength} characters");
            var words = TitleWords.Of(q);
            if (words.Count == 0)
                throw new BadRequestException("q must hold at least one word (letters or digits)");
            if (words.Count > MaxWords)
                throw new BadRequestException($"q may hold at most {MaxWords} words");
            search = search with { Words = words };
        }
        if (Text("author") is { } author)
        {
            if (author.Trim().Length == 0 || author.Length > MaxAuthorLength)
                throw new BadRequestException($"author must be a display name of 1 to {MaxAuthorLength} characters");
            search = search with { Author = Auth.LookAlikeKeys.Of(author.Trim()) };
        }
        if (Text("sort") is { } sortText)
        {
            if (!SearchSorts.ByName.TryGetValue(sortText, out var sort))
                throw new BadRequestException("sort must be one of likes, dislikes, played, won, date, rating, par");
            search = search with { Sort = sort };
        }
        search = search with { Descending = search.Sort.DescendingByDefault() };
        if (Text("order") is { } order)
            search = search with
            {
                Descending = order switch
                {
                    "desc" => true,
                    "asc" => false,
                    _ => throw new BadRequestException("order must be asc or desc"),
                },
            };
        search = search with { MinPar = Whole("minPar", MaxPar), MaxPar = Whole("maxPar", MaxPar) };
        // A missing bound is null and makes this comparison false, so minPar=5 alone passes; 5
        // with maxPar=3 is refused, 5 with 5 is not.
        if (search.MinPar > search.MaxPar)
            throw new BadRequestException("minPar must not be above maxPar");
        if (Text("unplayedBy") is { } player)
        {
            if (Tree.KeyRules.Problem(player) is { } problem)
                throw new BadRequestException("unplayedBy must be your player key: " + problem);
            search = search with { UnplayedBy = player };
        }
        if (Whole("limit", GameSearch.MaxLimit) is { } limit)
        {
            // Whole lets 0 through because a par may be 0, so the lower bound of limit is checked
            // here.
            if (limit < 1)
                throw new BadRequestException($"limit must be a whole number from 1 to {GameSearch.MaxLimit}");
            search = search with { Limit = (int)limit };
        }
        // Keep this after every other parameter, since Decode is given the finished search's Tag.
        if (Text("after") is { } after)
            search = search with { After = SearchCursor.Decode(after, search.Tag) };
        return search;

        long? Whole(string name, long most)
        {
            if (Text(name) is not { } text)
                return null;
            // NumberStyles.None takes digits only: "-1", "+5", " 5", "1.5" and an empty value
            // fail, as does a number too big for a long.
            if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > most)
                throw new BadRequestException($"{name} must be a whole number from {(name == "limit" ? 1 : 0)} to {most}");
            return n;
        }
    }
}
