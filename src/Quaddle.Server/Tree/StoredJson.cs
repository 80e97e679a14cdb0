using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quaddle.Server.Tree;

/// <summary>
/// Answers made straight from records' stored text, without building a tree and writing it out again.
/// Stored text is what <see cref="JsonValues.Text"/> wrote: compact, every non-ASCII character escaped, so any value
/// inside it is a piece of it, character for character the text that writing that value on its own would give.
/// </summary>
public static class StoredJson
{
    // as deep as stored records may be (see JsonValues.ParseStored)
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 128 };

    /// <summary>The text of the value at <paramref name="segments"/> inside a stored record (null: absent), as <see cref="JsonValues.At"/> finds it.</summary>
    public static string? At(string? json, IReadOnlyList<string> segments)
    {
        if (json is null || segments.Count == 0)
            return json;
        if (segments.Count == 1 && TopLevel(json, segments[0], out var field))
            return field;
        using var doc = JsonDocument.Parse(json, Options);
        var node = doc.RootElement;
        foreach (var s in segments)
        {
            switch (node.ValueKind)
            {
                case JsonValueKind.Object when node.TryGetProperty(s, out var child):
                    node = child;
                    break;
                case JsonValueKind.Array when int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < node.GetArrayLength():
                    node = node[i];
                    break;
                default:
                    return null;
            }
        }
        return node.GetRawText();
    }

    /// <summary>
    /// A top-level field of a stored object found by one pass of a reader, without building a document (a counter's
    /// precondition is checked so under contention, once per try). Stored text is ASCII, so the reader's byte offsets
    /// are the text's character offsets; false when the text is not of that kind, and then the document finds it.
    /// </summary>
    private static bool TopLevel(string json, string name, out string? field)
    {
        field = null;
        if (json.Length > 64 * 1024 || !System.Text.Ascii.IsValid(json))
            return false;
        Span<byte> bytes = json.Length <= 4096 ? stackalloc byte[json.Length] : new byte[json.Length];
        System.Text.Encoding.ASCII.GetBytes(json, bytes);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = Options.MaxDepth });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            return false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var match = reader.ValueTextEquals(name);
            reader.Read();
            var start = (int)reader.TokenStartIndex;
            reader.Skip();
            // as the document does, a repeated name gives its last value
            if (match)
                field = json.Substring(start, (int)reader.BytesConsumed - start);
        }
        return reader.TokenType == JsonTokenType.EndObject;
    }

    /// <summary>The text of a value inside a record, "null" when absent.</summary>
    public static string TextAt(string? json, IReadOnlyList<string> segments) => At(json, segments) ?? "null";

    /// <summary>An object of the given children in the given order, each child's stored text taken as it is.</summary>
    public static byte[] Object(IReadOnlyList<(string Key, string Json)> children)
    {
        var buffer = new ArrayBufferWriter<byte>(children.Sum(c => c.Json.Length + c.Key.Length + 4) + 2);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, json) in children)
            {
                // names are written by the same writer, with the same escaping, as a tree's names are
                writer.WritePropertyName(key);
                writer.WriteRawValue(json, skipInputValidation: true);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static byte[] Utf8(string json) => Encoding.UTF8.GetBytes(json);
}
