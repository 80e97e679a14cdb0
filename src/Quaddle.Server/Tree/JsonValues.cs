using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quaddle.Server.Tree;

/// <summary>Parsing, normalising and navigating the JSON values kept in the tree.</summary>
public static class JsonValues
{
    public const int MaxNesting = 32;

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        MaxDepth = MaxNesting + 1,
        AllowDuplicateProperties = false,
    };

    /// <summary>Parses a client's JSON, checking every object key, and normalises it: nulls and empty objects vanish, integral numbers become integers.</summary>
    public static JsonNode? ParseClient(ReadOnlyMemory<byte> utf8)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, DocumentOptions);
        }
        catch (JsonException)
        {
            throw new BadRequestException("the body is not valid JSON (or nests too deep)");
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // the duplicate-key check decodes names and can meet text that is not valid Unicode
            throw new BadRequestException("the body is not valid JSON");
        }
        using (doc)
        {
            try
            {
                return Convert(doc.RootElement, 0, checkKeys: true);
            }
            catch (InvalidOperationException)
            {
                throw new BadRequestException("the body holds text that is not valid Unicode");
            }
        }
    }

    // records stored before writes counted their depth from the record may nest deeper: they stay readable
    private static readonly JsonDocumentOptions StoredOptions = new() { MaxDepth = 128 };

    /// <summary>Parses JSON that the server itself stored.</summary>
    public static JsonNode? ParseStored(string json)
    {
        using var doc = JsonDocument.Parse(json, StoredOptions);
        return Convert(doc.RootElement, 0, checkKeys: false);
    }

    /// <summary>How many objects and lists nest in <paramref name="node"/> (0 for a plain value).</summary>
    public static int Depth(JsonNode? node) => node switch
    {
        JsonObject o => 1 + o.Select(p => Depth(p.Value)).DefaultIfEmpty(0).Max(),
        JsonArray a => 1 + a.Select(Depth).DefaultIfEmpty(0).Max(),
        _ => 0,
    };

    private static JsonNode? Convert(JsonElement e, int depth, bool checkKeys)
    {
        if (checkKeys && depth > MaxNesting)
            throw new BadRequestException($"values may nest at most {MaxNesting} levels");
        switch (e.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.True:
                return JsonValue.Create(true);
            case JsonValueKind.False:
                return JsonValue.Create(false);
            case JsonValueKind.String:
                return JsonValue.Create(e.GetString()!);
            case JsonValueKind.Number:
                return Number(e);
            case JsonValueKind.Array:
            {
                var a = new JsonArray();
                foreach (var item in e.EnumerateArray())
                    a.Add(Convert(item, depth + 1, checkKeys));
                return a;
            }
            case JsonValueKind.Object:
            {
                var o = new JsonObject();
                foreach (var p in e.EnumerateObject())
                {
                    if (checkKeys && KeyRules.Problem(p.Name) is { } problem)
                        throw new BadRequestException($"bad object key in the body: {problem}");
                    var child = Convert(p.Value, depth + 1, checkKeys);
                    if (child is not null)
                        o[p.Name] = child;
                }
                return o.Count == 0 ? null : o;
            }
            default:
                throw new BadRequestException("the body is not valid JSON");
        }
    }

    private static JsonNode Number(JsonElement e)
    {
        if (e.TryGetInt64(out var l))
            return JsonValue.Create(l);
        var d = e.GetDouble();
        if (!double.IsFinite(d))
            throw new BadRequestException("numbers must be finite");
        if (Math.Floor(d) == d && Math.Abs(d) < 9.2e18)
            return JsonValue.Create((long)d);
        return JsonValue.Create(d);
    }

    public static string Text(JsonNode? node) => node is null ? "null" : node.ToJsonString();

    /// <summary>The node at the given segments below <paramref name="root"/>, or null. Arrays are entered by index.</summary>
    public static JsonNode? At(JsonNode? root, IReadOnlyList<string> segments)
    {
        var node = root;
        foreach (var s in segments)
        {
            node = node switch
            {
                JsonObject o => o[s],
                JsonArray a when int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < a.Count => a[i],
                _ => null,
            };
            if (node is null)
                return null;
        }
        return node;
    }

    /// <summary>A copy of <paramref name="root"/> with <paramref name="value"/> put at the segments (null removes), normalised.</summary>
    public static JsonNode? With(JsonNode? root, IReadOnlyList<string> segments, JsonNode? value)
    {
        if (segments.Count == 0)
            return value?.DeepClone();
        var copy = root is JsonObject ? root.DeepClone().AsObject() : new JsonObject();
        JsonObject parent = copy;
        for (var i = 0; i < segments.Count - 1; i++)
        {
            var next = parent[segments[i]];
            switch (next)
            {
                case JsonObject o:
                    parent = o;
                    break;
                case JsonArray:
                    throw new BadRequestException("cannot write inside a list; write the whole list");
                default:
                    if (value is null)
                        return Prune(copy);
                    var made = new JsonObject();
                    parent[segments[i]] = made;
                    parent = made;
                    break;
            }
        }
        if (value is null)
            parent.Remove(segments[^1]);
        else
            parent[segments[^1]] = value.DeepClone();
        return Prune(copy);
    }

    /// <summary>Removes objects left empty, as a removed child leaves its parent.</summary>
    private static JsonNode? Prune(JsonNode? node)
    {
        if (node is not JsonObject o)
            return node;
        foreach (var name in o.Select(p => p.Key).ToList())
        {
            var pruned = Prune(o[name]);
            if (pruned is null)
                o.Remove(name);
        }
        return o.Count == 0 ? null : o;
    }

    public static bool Same(JsonNode? a, JsonNode? b) => JsonNode.DeepEquals(a, b);

    /// <summary>
    /// <see cref="Same"/> for values given as their <see cref="Text"/> (null: absent). Equal text is an equal value;
    /// unequal text of the same length may still be one, with keys in another order, and only then are trees built.
    /// </summary>
    public static bool SameText(string? a, string? b)
    {
        if (a == b)
            return true;
        if (a is null || b is null || a.Length != b.Length)
            return a is null && b == "null" || b is null && a == "null";
        return Same(ParseStored(a), ParseStored(b));
    }

    public static string ETag(JsonNode? value) => ETagOfText(Text(value));

    /// <summary>The ETag of a value given as its <see cref="Text"/>.</summary>
    public static string ETagOfText(string json) => ETagOfUtf8(Encoding.UTF8.GetBytes(json));

    /// <summary>The ETag of a value given as its <see cref="Text"/> in UTF-8.</summary>
    public static string ETagOfUtf8(ReadOnlySpan<byte> json)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(json, hash);
        return "\"" + Base64Url(hash[..18]) + "\"";
    }

    private static string Base64Url(ReadOnlySpan<byte> bytes) =>
        System.Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>An integer held by a JSON value, if it holds one.</summary>
    public static bool TryInteger(JsonNode? node, out long value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }
}
