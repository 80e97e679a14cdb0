namespace Quaddle.Server.Tree;

/// <summary>A validated location in the tree: a collection ("games"), a record key in it, then segments inside the record.</summary>
public sealed class DbPath
{
    public const int MaxDepth = 32;

    public IReadOnlyList<string> Segments { get; }

    private DbPath(IReadOnlyList<string> segments) => Segments = segments;

    public int Depth => Segments.Count;
    public string? Collection => Depth >= 1 ? Segments[0] : null;
    public string? Key => Depth >= 2 ? Segments[1] : null;
    /// <summary>The segments below the record (empty for the record itself).</summary>
    public IReadOnlyList<string> Inner => Depth > 2 ? Segments.Skip(2).ToArray() : [];

    public override string ToString() => string.Join('/', Segments);

    public static DbPath Of(params string[] segments)
    {
        foreach (var s in segments)
            if (KeyRules.Problem(s) is { } problem)
                throw new BadRequestException(problem);
        return new DbPath(segments);
    }

    /// <summary>Parses an undecoded path such as "games/abc%20d/", each segment percent-decoded on its own so that %2F stays inside a key.</summary>
    public static DbPath ParseEncoded(string raw)
    {
        if (raw.Length == 0)
            return new DbPath([]);
        var parts = raw.Split('/');
        var count = parts.Length;
        if (parts[^1].Length == 0)
            count--; // one trailing slash names the same node
        if (count > MaxDepth)
            throw new BadRequestException($"a path may have at most {MaxDepth} segments");
        var segments = new string[count];
        for (var i = 0; i < count; i++)
        {
            var decoded = PercentDecoding.Decode(parts[i]);
            if (KeyRules.Problem(decoded) is { } problem)
                throw new BadRequestException($"bad path segment {i + 1}: {problem}");
            segments[i] = decoded;
        }
        return new DbPath(segments);
    }

    /// <summary>A relative path inside a record, as a PATCH key may give it ("a/b").</summary>
    public static string[] ParseRelative(string relative)
    {
        var parts = relative.Split('/');
        if (parts.Length > MaxDepth)
            throw new BadRequestException($"a path may have at most {MaxDepth} segments");
        foreach (var p in parts)
            if (KeyRules.Problem(p) is { } problem)
                throw new BadRequestException($"bad update key: {problem}");
        return parts;
    }
}
