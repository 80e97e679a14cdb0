namespace Quaddle.Server.Search;

/// <summary>
/// A page from a store's reads, the same on both: the levels with a sort value in order, then those without one by
/// key, so a level whose par is not known yet comes last in both orders. A page reads one more level than it
/// shows, to know whether there is a next page.
/// </summary>
public static class SearchPaging
{
    /// <summary>
    /// Reads the levels after <c>after</c> (null: from the start) among those with a value (<c>pastValues</c> false) or
    /// those without one, at most <c>limit</c>, in the search's order.
    /// </summary>
    public delegate Task<List<SearchRow>> ReadRows(bool pastValues, SearchCursor? after, int limit);

    public static async Task<SearchPage> PageAsync(GameSearch search, ReadRows read)
    {
        var want = search.Limit + 1;
        var after = search.After;
        var rows = new List<SearchRow>(want);
        if (after is not { PastValues: true })
            rows.AddRange(await read(false, after, want).ConfigureAwait(false));
        if (rows.Count < want)
            rows.AddRange(await read(true, after is { PastValues: true } ? after : null, want - rows.Count).ConfigureAwait(false));
        string? next = null;
        if (rows.Count > search.Limit)
        {
            var last = rows[search.Limit - 1];
            next = new SearchCursor(search.Tag, last.Value is null, last.Value, last.Key).Encode();
            rows.RemoveRange(search.Limit, rows.Count - search.Limit);
        }
        return new SearchPage(rows.Select(r => r.Json).ToList(), next);
    }
}
