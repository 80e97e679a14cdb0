using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Quaddle.Server.Auth;
using Quaddle.Server.Search;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Http;

/// <summary>
/// GET /search/games: a page of published levels found by words of their titles, their author, their par and what
/// the caller has not played, in one of the sorts, with the cursor of the next page. Any session may search.
/// </summary>
internal sealed class SearchEndpoint(ILevelStore store, TokenService tokens)
{
    public const string Path = "/search/games";

    public async Task HandleAsync(HttpContext ctx)
    {
        var search = SearchQuery.Parse(ctx.Request.Query);
        var auth = await BearerToken.AuthenticateAsync(ctx, tokens).ConfigureAwait(false);
        if (auth.Invalid)
        {
            await JsonResponses.Error(ctx, 401, "the token is invalid or expired").ConfigureAwait(false);
            return;
        }
        if (auth.Who is not { } who)
        {
            await JsonResponses.Error(ctx, 401, "sign in first: a device session or a user token is required").ConfigureAwait(false);
            return;
        }
        // a player's played list is theirs alone, as their record is
        if (search.UnplayedBy is { } player && !who.Owns(player))
        {
            await JsonResponses.Error(ctx, 403, "unplayedBy takes your own player key only").ConfigureAwait(false);
            return;
        }
        var page = await store.SearchGamesAsync(search, ctx.RequestAborted).ConfigureAwait(false);
        var answer = new ArrayBufferWriter<byte>(page.Levels.Sum(l => l.Length + 1) + 256);
        using (var json = new Utf8JsonWriter(answer, new JsonWriterOptions { SkipValidation = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("levels");
            foreach (var level in page.Levels)
                json.WriteRawValue(level, skipInputValidation: true);
            json.WriteEndArray();
            if (page.Next is null)
                json.WriteNull("next");
            else
                json.WriteString("next", page.Next);
            json.WriteEndObject();
        }
        await JsonResponses.Utf8(ctx, answer.WrittenSpan.ToArray()).ConfigureAwait(false);
    }
}
