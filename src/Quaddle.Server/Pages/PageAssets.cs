/*
 * Serves a fixed set of embedded files from memory, with an ETag so that browsers can revalidate
 * their copies. Load reads and hashes each file once, when the type is initialised; ServeAsync
 * then only looks names up, so requests share the table without a lock.
 */
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;

namespace Quaddle.Server.Pages;

/// <summary>The pages' style sheet and script, served as files of their own so that the pages need no inline code.</summary>
internal static class PageAssets
{
    private sealed record Asset(byte[] Bytes, string ContentType, string Tag);

    /// <summary>
    /// One missing resource fails the whole type's initialisation, and with it every asset request.
    /// Names match by exact case.
    /// </summary>
    private static readonly Dictionary<string, Asset> Files = new()
    {
        ["page.css"] = Load("page.css", "text/css; charset=utf-8"),
        ["copy.js"] = Load("copy.js", "text/javascript; charset=utf-8"),
        ["icon.png"] = Load("icon.png", "image/png"),
    };

    public static async Task ServeAsync(HttpContext ctx, string file)
    {
        if (!Files.TryGetValue(file, out var asset))
        {
            ctx.Response.StatusCode = 404; // answered as JSON by the error handler, like any unknown path
            return;
        }
        // Headers are set before the tag check so that a 304 carries them too.
        PageLayout.SecureHeaders(ctx.Response);
        ctx.Response.Headers.ETag = asset.Tag;
        // Browsers may reuse a copy for an hour without asking, so a changed file can show up that
        // much later.
        ctx.Response.Headers.CacheControl = "public, max-age=3600";
        if (ctx.Request.Headers.IfNoneMatch.Contains(asset.Tag))
        {
            ctx.Response.StatusCode = 304;
            return;
        }
        ctx.Response.ContentType = asset.ContentType;
        ctx.Response.ContentLength = asset.Bytes.Length;
        await ctx.Response.Body.WriteAsync(asset.Bytes).ConfigureAwait(false);
    }

    private static Asset Load(string name, string contentType)
    {
        using var stream = typeof(PageAssets).Assembly.GetManifestResourceStream("Quaddle.Server.Pages.Assets." + name)
            ?? throw new InvalidOperationException("the page file " + name + " is not built in");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        var bytes = copy.ToArray();
        // The first 8 hash bytes become 16 hex digits, inside the quotes an ETag requires.
        return new Asset(bytes, contentType, "\"" + Convert.ToHexString(SHA256.HashData(bytes), 0, 8).ToLowerInvariant() + "\"");
    }
}
