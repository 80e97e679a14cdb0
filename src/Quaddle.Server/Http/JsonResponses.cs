using System.Text.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Http;

internal static class JsonResponses
{
    public const string ContentType = "application/json; charset=utf-8";

    public static Task Error(HttpContext ctx, int status, string message)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = ContentType;
        // Serializing the message quotes and escapes it, so a quote inside it cannot break the
        // JSON.
        return ctx.Response.WriteAsync("{\"error\":" + JsonSerializer.Serialize(message) + "}");
    }

    public static Task Value(HttpContext ctx, JsonNode? value, int status = 200, string? etag = null) =>
        Text(ctx, JsonValues.Text(value), status, etag);

    /// <summary>A value already written as JSON text.</summary>
    public static Task Text(HttpContext ctx, string json, int status = 200, string? etag = null) =>
        Utf8(ctx, Encoding.UTF8.GetBytes(json), status, etag);

    /// <summary>A value already written as UTF-8 JSON, sent in one piece with its length.</summary>
    public static Task Utf8(HttpContext ctx, byte[] json, int status = 200, string? etag = null) => Utf8(ctx, json.AsMemory(), status, etag);

    /// <summary>A value already written as UTF-8 JSON (copied into the response before the task ends), sent in one piece with its length.</summary>
    public static Task Utf8(HttpContext ctx, ReadOnlyMemory<byte> json, int status = 200, string? etag = null)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = ContentType;
        ctx.Response.ContentLength = json.Length;
        if (etag is not null)
            ctx.Response.Headers.ETag = etag;
        return ctx.Response.Body.WriteAsync(json).AsTask();
    }
}
