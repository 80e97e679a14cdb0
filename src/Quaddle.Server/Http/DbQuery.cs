/*
 * Parses and checks the query string of a read. Parse returns null for an empty query, which
 * callers take as a plain read, and throws BadRequestException for one it does not understand;
 * ParseField unwraps the quoted field name.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Http;

/// <summary>The query of an ordered read: orderBy="field" (or "$key") with an optional limitToLast=N.</summary>
internal sealed record DbQuery(string OrderBy, int? LimitToLast)
{
    /// <summary>
    /// The upper bound is inclusive: 10000 passes and 10001 is refused. DbEndpoint also quotes it
    /// in its error message.
    /// </summary>
    public const int MaxLimit = 10_000;

    public static DbQuery? Parse(IQueryCollection query)
    {
        if (query.Count == 0)
            return null;
        // Names and counts are checked first, so the lookups below can take element 0 of their
        // values.
        foreach (var (name, values) in query)
        {
            if (name is not ("orderBy" or "limitToLast"))
                throw new BadRequestException("unknown query parameter; only orderBy and limitToLast are understood");
            if (values.Count != 1)
                throw new BadRequestException("each query parameter may be given once");
        }
        if (!query.TryGetValue("orderBy", out var orderByText))
            throw new BadRequestException("limitToLast needs orderBy");
        var orderBy = ParseField(orderByText[0] ?? "");
        int? limit = null;
        if (query.TryGetValue("limitToLast", out var limitText))
        {
            // NumberStyles.None takes digits alone, so "+5", "-5" and " 5" fail, as does a number
            // too big for an int.
            if (!int.TryParse(limitText[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > MaxLimit)
                throw new BadRequestException($"limitToLast must be a whole number from 1 to {MaxLimit}");
            limit = n;
        }
        return new DbQuery(orderBy, limit);
    }

    private static string ParseField(string text)
    {
        string? field = null;
        try
        {
            // The text must be a JSON string: "likes" with its quotes gives likes, bare likes
            // throws JsonException, and 5 parses but is no string. The last two leave field null
            // and share one error.
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.String)
                field = doc.RootElement.GetString();
        }
        catch (JsonException)
        {
        }
        if (field is null)
            throw new BadRequestException("orderBy must be a quoted field name, for example orderBy=\"likes\"");
        // Returned before the key checks, which apply to real field names.
        if (field == "$key")
            return field;
        if (KeyRules.Problem(field) is { } problem)
            throw new BadRequestException("bad orderBy field: " + problem);
        if (field.Contains('"') || field.Contains('\\'))
            throw new BadRequestException("bad orderBy field: quotes and backslashes are not allowed");
        return field;
    }
}
