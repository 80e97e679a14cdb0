using System.IO.Pipelines;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Quaddle.Server.Http;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Pages;

/// <summary>
/// The public pages: / (the levels most liked and newest), /l/ID (a level's page), /l/ID.png (its picture),
/// /pages/FILE (their style sheet and script) and /public.json (the address share texts name). They need no
/// session, set no cookie, and go through the same rate limits and connection caps as every other request.
/// </summary>
internal sealed class PageEndpoints(ILevelStore store, PublicAddress address, string? downloadUrl, LevelPars pars, PictureCache pictures,
    ILevelRecords records)
{
    private const string PictureSuffix = ".png";

    public Task PublicAsync(HttpContext ctx)
    {
        ctx.Response.Headers.CacheControl = "no-cache";
        return JsonResponses.Text(ctx, "{\"publicUrl\":" + JsonSerializer.Serialize(address.Base.AbsoluteUri) + "}");
    }

    public Task AssetAsync(HttpContext ctx, string file) => PageAssets.ServeAsync(ctx, file);

    public async Task HomeAsync(HttpContext ctx)
    {
        var cancel = ctx.RequestAborted;
        var mostLiked = await TopAsync("likes", cancel).ConfigureAwait(false);
        var newest = await TopAsync("date", cancel).ConfigureAwait(false);
        await PageLayout.Send(ctx, HomePage.Html(mostLiked, newest, downloadUrl)).ConfigureAwait(false);
    }

    /// <summary>/l/ID and /l/ID.png: a key never holds a ".", so the suffix cannot be part of an id.</summary>
    public async Task LevelAsync(HttpContext ctx, string name)
    {
        var picture = name.EndsWith(PictureSuffix, StringComparison.Ordinal);
        var id = picture ? name[..^PictureSuffix.Length] : name;
        var game = await ReadAsync(id).ConfigureAwait(false);
        if (picture)
        {
            await PictureAsync(ctx, game).ConfigureAwait(false);
            return;
        }
        if (game is null)
        {
            await PageLayout.Send(ctx, LevelPage.NotFound(), 404).ConfigureAwait(false);
            return;
        }
        var cancel = ctx.RequestAborted;
        var par = await pars.OfAsync(game.map!, cancel).ConfigureAwait(false);
        var record = await records.FewestMovesAsync(id, cancel).ConfigureAwait(false);
        await PageLayout.Send(ctx, LevelPage.Html(new LevelView(id, game, par, record), address, downloadUrl)).ConfigureAwait(false);
    }

    private async Task PictureAsync(HttpContext ctx, GameStruct? game)
    {
        if (PictureSizes.Parse(ctx.Request.Query["size"]) is not { } size || ctx.Request.Query["size"].Count > 1)
        {
            await JsonResponses.Error(ctx, 400, "size is small, card or left out").ConfigureAwait(false);
            return;
        }
        if (game is null || !LevelPicture.CanDraw(game.map!))
        {
            await JsonResponses.Error(ctx, 404, "no such level").ConfigureAwait(false);
            return;
        }
        var tag = PictureCache.Tag(game.map!, size);
        PageLayout.SecureHeaders(ctx.Response);
        ctx.Response.Headers.ETag = tag;
        ctx.Response.Headers.CacheControl = "public, max-age=86400";
        if (ctx.Request.Headers.IfNoneMatch.Any(t => t is not null && (t == "*" || t.Split(',').Any(one => one.Trim() == tag))))
        {
            ctx.Response.StatusCode = 304;
            return;
        }
        var png = await pictures.GetAsync(game.map!, size, ctx.RequestAborted).ConfigureAwait(false);
        if (png is null)
        {
            await JsonResponses.Error(ctx, 404, "no such level").ConfigureAwait(false);
            return;
        }
        ctx.Response.ContentType = "image/png";
        ctx.Response.ContentLength = png.Length;
        await ctx.Response.Body.WriteAsync(png, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The published level with this id, or null when there is none (or the id could be no key).</summary>
    private async Task<GameStruct?> ReadAsync(string id)
    {
        if (!KeyRules.IsValid(id))
            return null;
        var text = await store.ReadValueTextAsync(DbPath.Of("games", id)).ConfigureAwait(false);
        return text == "null" ? null : LevelJson.DecodeGame(text);
    }

    /// <summary>The levels highest by a field, highest first (ties: the later key first, as the ordered query gives them last).</summary>
    private async Task<IReadOnlyList<(string Id, GameStruct Game)>> TopAsync(string field, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var output = PipeWriter.Create(buffer, new StreamPipeWriterOptions(leaveOpen: true));
        await store.WriteOrderedAsync("games", field, HomePage.PerList, output, null, cancel).ConfigureAwait(false);
        await output.CompleteAsync().ConfigureAwait(false);
        using var answer = JsonDocument.Parse(buffer.ToArray());
        var levels = new List<(string Id, GameStruct Game)>();
        foreach (var child in answer.RootElement.EnumerateObject())
            if (LevelJson.DecodeGame(child.Value.GetRawText()) is { } game)
                levels.Add((child.Name, game));
        // the answer is ascending; object order is kept by the writer, but sort again rather than rely on it
        return levels
            .OrderByDescending(l => field == "likes" ? l.Game.likes : l.Game.date)
            .ThenByDescending(l => l.Id, StringComparer.Ordinal)
            .ToList();
    }
}
