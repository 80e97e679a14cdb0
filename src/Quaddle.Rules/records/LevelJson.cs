using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Quaddle.Rules;

/// <summary>
/// The JSON form of levels, saved levels and the library: one compact object per record, one key per
/// field in declaration order. Reading is strict: any text that is not a whole, well-typed record gives
/// null ("no level") and never an exception, so a bad file or stored value cannot half-build anything.
/// </summary>
public static class LevelJson
{
    /// <summary>Deepest real record is a library (8 levels); anything much deeper is not ours.</summary>
    public const int MaxDepth = 16;

    // Titles and authors in any script are written as their letters, not \u escapes, so a stored level stays
    // readable; characters that matter in HTML are still escaped as before. Reading takes both forms.
    private static readonly LevelJsonContext Writer = new(new JsonSerializerOptions(LevelJsonContext.Default.Options)
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        Converters = { new WellFormedText() },
    });

    /// <summary>
    /// A half of a surrogate pair on its own cannot be written as UTF-8; the writer puts U+FFFD in its place, as the
    /// encoder would, but as a letter, so that writing what was read back gives the same text.
    /// </summary>
    private sealed class WellFormedText : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetString();

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options)
        {
            var chars = value.ToCharArray();
            for (var i = 0; i < chars.Length; i++)
            {
                if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
                {
                    i++;
                }
                else if (char.IsSurrogate(chars[i]))
                {
                    chars[i] = '\uFFFD';
                }
            }

            writer.WriteStringValue(chars);
        }
    }

    public static string Encode(Map map) => JsonSerializer.Serialize(map, Writer.Map);

    /// <summary>The date must be finite (it always is when taken from the clock); JSON has no infinity or NaN.</summary>
    public static string Encode(GameStruct game) => JsonSerializer.Serialize(game, Writer.GameStruct);

    public static string Encode(LocalStruct library) => JsonSerializer.Serialize(library, Writer.LocalStruct);

    public static Map? DecodeMap(string? text)
    {
        var map = Deserialize(text, LevelJsonContext.Default.Map);
        return map is not null && IsWhole(map) ? map : null;
    }

    /// <summary>A saved level without a map cannot be played, so it is refused like any other bad text.</summary>
    public static GameStruct? DecodeGame(string? text)
    {
        var game = Deserialize(text, LevelJsonContext.Default.GameStruct);
        return game is not null && IsWhole(game) ? game : null;
    }

    /// <summary>The whole library or nothing: one bad entry refuses it, since dropping it would shift the indexes.</summary>
    public static LocalStruct? DecodeLibrary(string? text)
    {
        var library = Deserialize(text, LevelJsonContext.Default.LocalStruct);
        return library is not null && IsWhole(library) ? library : null;
    }

    /// <summary>
    /// Each saved level of a library text on its own, for showing a list: an entry that does not read is null
    /// and the others still show. Null when the text is not a library at all.
    /// </summary>
    public static List<GameStruct?>? DecodeLibraryEntries(string? text) =>
        LibraryEntryTexts(text)?.Select(DecodeGame).ToList();

    /// <summary>Each entry of a library text as it is stored, readable or not; null when the text is not a library at all.</summary>
    public static List<string>? LibraryEntryTexts(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth });
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("games", out var games)
                || games.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            return games.EnumerateArray().Select(e => e.GetRawText()).ToList();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A library of entries already in their stored form, as <see cref="Encode(LocalStruct)"/> writes one.</summary>
    public static string EncodeLibrary(IEnumerable<string> entryTexts) => "{\"games\":[" + string.Join(',', entryTexts) + "]}";

    private static T? Deserialize<T>(string? text, JsonTypeInfo<T> contract) where T : class
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize(text, contract);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            // Wrong types, numbers out of range, too deep, truncated or not JSON at all.
            return null;
        }
    }

    // The serializer accepts JSON null for lists, strings, records and list elements; none of them is a level.
    private static bool IsWhole(Map map) =>
        map.Empty is not null
        && map.Fragile is not null
        && map.Switches is not null
        && map.Switches.TrueForAll(s => s is not null && s.LinkedSquares is not null);

    private static bool IsWhole(GameStruct game) =>
        game.title is not null
        && game.author is not null
        && game.id is not null
        && double.IsFinite(game.date) // a huge exponent reads as infinity, which no JSON can carry back
        && game.map is not null
        && IsWhole(game.map);

    private static bool IsWhole(LocalStruct library) =>
        library.games is not null
        && library.games.TrueForAll(g => g is not null && IsWhole(g));
}
