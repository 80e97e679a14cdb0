namespace Quaddle.Server.Search;

/// <summary>What a search orders the levels by: one of the game's five counters and date, the rating, or the par.</summary>
public enum SearchSort
{
    Likes,
    Dislikes,
    Played,
    Won,
    Date,
    Rating,
    Par,
}

public static class SearchSorts
{
    public static readonly IReadOnlyDictionary<string, SearchSort> ByName = new Dictionary<string, SearchSort>(StringComparer.Ordinal)
    {
        ["likes"] = SearchSort.Likes,
        ["dislikes"] = SearchSort.Dislikes,
        ["played"] = SearchSort.Played,
        ["won"] = SearchSort.Won,
        ["date"] = SearchSort.Date,
        ["rating"] = SearchSort.Rating,
        ["par"] = SearchSort.Par,
    };

    public static string Name(this SearchSort sort) => sort.ToString().ToLowerInvariant();

    /// <summary>The level field a sort reads, for the ones kept as a record's ordered columns; null for rating and par.</summary>
    public static string? Field(this SearchSort sort) => sort is SearchSort.Rating or SearchSort.Par ? null : sort.Name();

    /// <summary>Highest first, except par: the quickest levels first.</summary>
    public static bool DescendingByDefault(this SearchSort sort) => sort != SearchSort.Par;
}
