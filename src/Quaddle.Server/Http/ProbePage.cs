/*
 * Encodes the marker and builds the page once, when Handler is called; the returned delegate sends
 * that same string per request, with no-store so that a cache does not answer for the server.
 */
using System.Net;
using Microsoft.AspNetCore.Http;

namespace Quaddle.Server.Http;

/// <summary>The connectivity probe's page: the marker sits within its first 80 characters.</summary>
internal static class ProbePage
{
    public static RequestDelegate Handler(string marker)
    {
        var page = "<!doctype html><title>" + WebUtility.HtmlEncode(marker) + "</title><p>Quaddle level server is up.</p>\n";
        return ctx =>
        {
            ctx.Response.ContentType = "text/html; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-store";
            return ctx.Response.WriteAsync(page);
        };
    }
}
