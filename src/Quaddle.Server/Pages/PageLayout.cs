using System.Text;
using Microsoft.AspNetCore.Http;

namespace Quaddle.Server.Pages;

/// <summary>The frame every public page shares, and the headers that go with it.</summary>
internal static class PageLayout
{
    /// <summary>Nothing but our own style sheet, script and pictures; no inline script or style, no frames, no forms.</summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; img-src 'self'; style-src 'self'; script-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <param name="root">The way from this page back to the server's root ("" at the root, "../" under /l/).</param>
    /// <param name="title">Already escaped.</param>
    /// <param name="head">Extra tags for the head (card tags), already escaped.</param>
    /// <param name="body">The main part, already escaped.</param>
    public static string Page(string root, string title, string head, string body, bool script = false)
    {
        var page = new StringBuilder(4096);
        page.Append("<!doctype html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n")
            .Append("<title>").Append(title).Append("</title>\n")
            .Append("<link rel=\"stylesheet\" href=\"").Append(root).Append("pages/page.css\">\n")
            .Append("<link rel=\"icon\" type=\"image/png\" href=\"").Append(root).Append("pages/icon.png\">\n");
        if (script)
            page.Append("<script src=\"").Append(root).Append("pages/copy.js\" defer></script>\n");
        page.Append(head)
            .Append("</head>\n<body>\n<main>\n").Append(body).Append("</main>\n");
        // every page but the front page leads back to it
        if (root.Length > 0)
            page.Append("<footer><p><a href=\"").Append(root).Append("\">More Quaddle levels</a></p></footer>\n");
        page.Append("</body>\n</html>\n");
        return page.ToString();
    }

    public static Task Send(HttpContext ctx, string html, int status = 200)
    {
        SecureHeaders(ctx.Response);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        // counters move: a browser asks again, cheaply
        ctx.Response.Headers.CacheControl = "no-cache";
        var bytes = Encoding.UTF8.GetBytes(html);
        ctx.Response.ContentLength = bytes.Length;
        return ctx.Response.Body.WriteAsync(bytes).AsTask();
    }

    public static void SecureHeaders(HttpResponse response)
    {
        response.Headers.ContentSecurityPolicy = ContentSecurityPolicy;
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers["Referrer-Policy"] = "no-referrer";
    }
}
