using System.Buffers.Text;
using System.Globalization;
using System.Text.Json;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Search;

/// <summary>
/// Where the next page starts: after the level with this key and sort value (levels without a value come after all
/// that have one, by key). Sent to the client as opaque text that names the search it belongs to, so a page is never
/// taken from another search's place. Keyset paging: a level added before or after the place moves nothing.
/// </summary>
public sealed record SearchCursor(string Tag, bool PastValues, string? Value, string Key)
{
    /// <summary>Longest cursor text taken.</summary>
    public const int MaxLength = 2048;

    public string Encode()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            json.WriteNumberValue(1);
            json.WriteStringValue(Tag);
            if (PastValues)
                json.WriteNullValue();
            else
                json.WriteStringValue(Value);
            json.WriteStringValue(Key);
            json.WriteEndArray();
        }
        return Base64Url.EncodeToString(buffer.ToArray());
    }

    /// <summary>The cursor in <paramref name="text"/>, for a search with <paramref name="tag"/>; a bad one is a bad request.</summary>
    public static SearchCursor Decode(string text, string tag)
    {
        const string bad = "after is not a cursor this server gave (take it from \"next\" as it is)";
        if (text.Length == 0 || text.Length > MaxLength)
            throw new BadRequestException(bad);
        byte[] bytes;
        try
        {
            bytes = Base64Url.DecodeFromChars(text);
        }
        catch (FormatException)
        {
            throw new BadRequestException(bad);
        }
        string cursorTag, key;
        string? value;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() != 4 || root[0].ValueKind != JsonValueKind.Number || root[0].GetInt32() != 1
                || root[1].ValueKind != JsonValueKind.String || root[2].ValueKind is not (JsonValueKind.String or JsonValueKind.Null)
                || root[3].ValueKind != JsonValueKind.String)
                throw new BadRequestException(bad);
            cursorTag = root[1].GetString()!;
            value = root[2].ValueKind == JsonValueKind.Null ? null : root[2].GetString();
            key = root[3].GetString()!;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            throw new BadRequestException(bad);
        }
        if (KeyRules.Problem(key) is not null
            || value is not null && !(double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number)))
            throw new BadRequestException(bad);
        if (cursorTag != tag)
            throw new BadRequestException("after belongs to another search: page on with the same q, author, sort, order, minPar, maxPar and unplayedBy");
        return new SearchCursor(cursorTag, value is null, value, key);
    }

    /// <summary>The value as a number for a store that binds it as one: whole numbers as such, else the double.</summary>
    public object NumberValue()
    {
        if (long.TryParse(Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
            return whole;
        return double.Parse(Value!, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>A sort value as cursor text: exact, whether the store read it as a whole number, a double or a decimal.</summary>
    public static string? ValueText(object? value) => value switch
    {
        null or DBNull => null,
        long l => l.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        decimal m => m.ToString(CultureInfo.InvariantCulture),
        string s => s,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };
}
