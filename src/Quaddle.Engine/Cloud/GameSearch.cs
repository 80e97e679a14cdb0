using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Quaddle.Engine.Cloud;

/// <summary>
/// One search of the published levels: an order, optionally words of the title, an author's name and the levels a
/// player has not played. Two searches with the same fields are the same search (a page's cursor belongs to it).
/// </summary>
public sealed record GameSearch(string Sort = "date", bool Ascending = false, string? Words = null, string? Author = null, string? UnplayedBy = null)
{
    /// <summary>The most levels one page holds.</summary>
    public const int PageLimit = 50;

    /// <summary>The query string of one page of this search, after the page whose cursor is <paramref name="after"/>.</summary>
    public string Query(string? after, int limit = PageLimit)
    {
        var q = new StringBuilder("sort=").Append(Uri.EscapeDataString(Sort));
        q.Append("&order=").Append(Ascending ? "asc" : "desc");
        Add(q, "q", Words);
        Add(q, "author", Author);
        Add(q, "unplayedBy", UnplayedBy);
        q.Append("&limit=").Append(Math.Clamp(limit, 1, PageLimit).ToString(CultureInfo.InvariantCulture));
        Add(q, "after", after);
        return q.ToString();
    }

    private static void Add(StringBuilder q, string name, string? value)
    {
        if (value is { Length: > 0 })
            q.Append('&').Append(name).Append('=').Append(Uri.EscapeDataString(value));
    }
}

/// <summary>One page of a <see cref="GameSearch"/>: its level records in the search's order, and the cursor of the next page (null at the end).</summary>
public sealed record GameSearchPage(IReadOnlyList<DataSnapshot> Levels, string? Next)
{
    internal static GameSearchPage Read(JsonNode? answer)
    {
        if (answer is not JsonObject o || o["levels"] is not JsonArray levels)
            throw new CloudException(0, "the level server's search answer has no levels");
        var list = new List<DataSnapshot>(levels.Count);
        foreach (var level in levels)
            list.Add(new DataSnapshot((level as JsonObject)?["id"]?.GetValueKind() == System.Text.Json.JsonValueKind.String ? level!["id"]!.GetValue<string>() : null, level?.DeepClone()));
        var next = o["next"] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;
        return new GameSearchPage(list, next);
    }
}
