using System.Security.Cryptography;
using System.Text;

namespace Quaddle.Server.Search;

/// <summary>
/// One page of a search of the published levels: the words every title must hold, the author's look-alike keys,
/// the par range, the caller whose played levels are left out, the order, and where the page starts.
/// </summary>
public sealed record GameSearch
{
    public const int MaxLimit = 50;

    public IReadOnlyList<string> Words { get; init; } = [];

    /// <summary>The look-alike keys of the author's display name: a level matches when its author's either key is equal.</summary>
    public (string Drawn, string Folded)? Author { get; init; }

    public SearchSort Sort { get; init; } = SearchSort.Date;
    public bool Descending { get; init; } = true;
    public long? MinPar { get; init; }
    public long? MaxPar { get; init; }

    /// <summary>The player key whose record's "played" list is left out (always the caller's own).</summary>
    public string? UnplayedBy { get; init; }

    public int Limit { get; init; } = MaxLimit;

    /// <summary>The last level of the page before, or null for the first page.</summary>
    public SearchCursor? After { get; init; }

    public bool HasFilters => Words.Count > 0 || Author is not null || MinPar is not null || MaxPar is not null || UnplayedBy is not null;

    /// <summary>
    /// What a cursor carries of the search that made it, so that it is refused with another one: everything but the
    /// place and the page's length.
    /// </summary>
    public string Tag
    {
        get
        {
            var text = new StringBuilder()
                .Append(Sort.Name()).Append('\n').Append(Descending ? "desc" : "asc").Append('\n')
                .Append(string.Join(' ', Words.Order(StringComparer.Ordinal))).Append('\n')
                .Append(Author?.Drawn).Append('\n').Append(Author?.Folded).Append('\n')
                .Append(MinPar).Append('\n').Append(MaxPar).Append('\n').Append(UnplayedBy);
            return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16].ToLowerInvariant();
        }
    }
}

/// <summary>One page: the levels' stored texts in order, and the cursor of the next page (null after the last).</summary>
public sealed record SearchPage(IReadOnlyList<string> Levels, string? Next);

/// <summary>A level a store read for a page: its key, its stored text, and the value it was ordered by (null: none).</summary>
public readonly record struct SearchRow(string Key, string Json, string? Value);
