using System.Text.Json;

namespace Quaddle.Server.Search;

/// <summary>
/// What the search indexes keep of a level, made from its stored text the same way on both stores: the title's
/// words, the author's look-alike keys and the rating. A level's par comes from the server's record of its
/// verified play (<see cref="ParCollection"/>), null until known.
/// </summary>
public sealed record IndexedGame(string Words, string? AuthorDrawn, string? AuthorFolded, double Rating)
{
    /// <summary>Bumped when what is indexed changes: both stores then index every level again at start.</summary>
    public const int Version = 1;

    /// <summary>The collection whose record of a level (same key) holds its par as "par".</summary>
    public const string ParCollection = "levelRecords";

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 128 };

    public static IndexedGame Of(string json)
    {
        using var doc = JsonDocument.Parse(json, Options);
        var game = doc.RootElement;
        string? title = null, author = null;
        long likes = 0, dislikes = 0;
        if (game.ValueKind == JsonValueKind.Object)
        {
            title = Text(game, "title");
            author = Text(game, "author");
            likes = Count(game, "likes");
            dislikes = Count(game, "dislikes");
        }
        var keys = author is null ? ((string?)null, (string?)null) : Auth.LookAlikeKeys.Of(author);
        return new IndexedGame(TitleWords.Joined(title), keys.Item1, keys.Item2, WilsonRating.Of(likes, dislikes));
    }

    /// <summary>The rating alone, for a write that moved only likes or dislikes.</summary>
    public static double RatingOf(string json)
    {
        using var doc = JsonDocument.Parse(json, Options);
        var game = doc.RootElement;
        return game.ValueKind == JsonValueKind.Object ? WilsonRating.Of(Count(game, "likes"), Count(game, "dislikes")) : 0;
    }

    /// <summary>The par in a level's record of verified play, when it holds a whole number of moves.</summary>
    public static long? ParOf(string? json)
    {
        if (json is null)
            return null;
        using var doc = JsonDocument.Parse(json, Options);
        return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("par", out var par)
            && par.ValueKind == JsonValueKind.Number && par.TryGetInt64(out var moves) && moves >= 0 ? moves : null;
    }

    private static string? Text(JsonElement game, string name) =>
        game.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static long Count(JsonElement game, string name) =>
        game.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) ? n : 0;
}
