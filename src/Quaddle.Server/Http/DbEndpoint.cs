/*
 * Serves reads and writes of the tree, each addressed by a path, for one HTTP request at a time.
 * HandleAsync settles the method, path, query and token in that order, then hands GET to GetAsync;
 * the other methods pass the write rule before their body is read and become one WriteRequest for
 * the store. GetAsync answers in one of three ways: an event stream, an ordered slice of a
 * collection, or a single value. Refusals by the access rules are written as JSON errors, while
 * malformed input leaves as BadRequestException, which nothing here catches.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Quaddle.Server.Auth;
using Quaddle.Server.Rules;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Http;

/// <summary>The tree over HTTP: /db/&lt;path&gt;.json with GET (plain, ordered, ETag, event stream), PUT, PATCH and DELETE.</summary>
internal sealed class DbEndpoint(ILevelStore store, EventStream stream, TokenService tokens, int maxBodyBytes)
{
    public const string Prefix = "/db/";
    public const string Suffix = ".json";

    /// <summary>How long an ordered answer may take to reach its client before the connection is dropped.</summary>
    private static readonly TimeSpan OrderedAnswerTime = TimeSpan.FromSeconds(60);

    public async Task HandleAsync(HttpContext ctx)
    {
        var method = ctx.Request.Method;
        if (method is not ("GET" or "PUT" or "PATCH" or "DELETE"))
        {
            await JsonResponses.Error(ctx, 405, "use GET, PUT, PATCH or DELETE").ConfigureAwait(false);
            return;
        }
        // Path and query are parsed before the token is looked at, so a malformed request fails
        // the same way whoever sends it.
        var path = DbPath.ParseEncoded(EncodedPath(ctx));
        var query = DbQuery.Parse(ctx.Request.Query);
        if (query is not null && method != "GET")
            throw new BadRequestException("orderBy and limitToLast go with GET only");
        var auth = await BearerToken.AuthenticateAsync(ctx, tokens).ConfigureAwait(false);
        // Only an invalid or expired token ends the request here. The principal may still be null
        // after this, and the access rules decide what such a caller may do.
        if (auth.Invalid)
        {
            await JsonResponses.Error(ctx, 401, "the token is invalid or expired").ConfigureAwait(false);
            return;
        }
        var who = auth.Who;
        if (method == "GET")
        {
            await GetAsync(ctx, who, auth.Expires, path, query).ConfigureAwait(false);
            return;
        }
        // Asked before the body is read, so a refused writer does not make the server buffer up to
        // maxBodyBytes.
        var allowed = AccessRules.CanAttemptWrite(who, path);
        if (!allowed.Allowed)
        {
            await JsonResponses.Error(ctx, allowed.Status, allowed.Error!).ConfigureAwait(false);
            return;
        }
        // No If-Match header gives null, a write without a condition; the header given twice is
        // refused rather than one of them picked. The value travels inside the request, so the
        // store judges it along with the write.
        var ifMatch = ctx.Request.Headers.IfMatch.Count switch
        {
            0 => null,
            1 => ctx.Request.Headers.IfMatch[0],
            _ => throw new BadRequestException("give one If-Match value"),
        };
        // DELETE is a SetValue of null and reads no body. PATCH turns its body into a list of
        // child writes below the path.
        WriteRequest request = method switch
        {
            "PUT" => new SetValue(path, JsonValues.ParseClient(await RequestBody.ReadAsync(ctx.Request, maxBodyBytes).ConfigureAwait(false)), ifMatch),
            "PATCH" => new UpdateChildren(path, ParseUpdate(await RequestBody.ReadAsync(ctx.Request, maxBodyBytes).ConfigureAwait(false)), ifMatch),
            _ => new SetValue(path, null, ifMatch),
        };
        var outcome = await store.WriteAsync(who!, request).ConfigureAwait(false);
        switch (outcome.Status)
        {
            case WriteStatus.Done:
                await JsonResponses.Text(ctx, outcome.Json, 200, outcome.ETag).ConfigureAwait(false);
                break;
            // The 412 carries the JSON and ETag the store returned with the conflict.
            case WriteStatus.Conflict:
                await JsonResponses.Text(ctx, outcome.Json, 412, outcome.ETag).ConfigureAwait(false);
                break;
            default:
                await JsonResponses.Error(ctx, outcome.Decision.Status, outcome.Decision.Error!).ConfigureAwait(false);
                break;
        }
    }

    private async Task GetAsync(HttpContext ctx, Principal? who, DateTimeOffset expires, DbPath path, DbQuery? query)
    {
        var decision = AccessRules.CanRead(who, path);
        if (!decision.Allowed)
        {
            await JsonResponses.Error(ctx, decision.Status, decision.Error!).ConfigureAwait(false);
            return;
        }
        // Matches a part of any Accept value, ignoring case, so "text/html, text/event-stream"
        // also opens a stream.
        var listening = ctx.Request.Headers.Accept.Any(a => a?.Contains("text/event-stream", StringComparison.OrdinalIgnoreCase) == true);
        // a whole collection can be any size: reading it at once (or as a listener's first value) is refused
        if (path.Depth == 1 && (listening || query?.LimitToLast is null))
            throw new BadRequestException(listening
                ? "listen to one record; a collection is read with orderBy and limitToLast"
                : $"a collection is read with orderBy and limitToLast (at most {DbQuery.MaxLimit})");
        if (listening)
        {
            if (query is not null)
                throw new BadRequestException("listeners take no query");
            await stream.RunAsync(ctx, path, expires).ConfigureAwait(false);
            return;
        }
        // A query that gets here with depth 1 has a LimitToLast, since the collection check above
        // refused one without; with the depth check below, that is what makes LimitToLast!.Value
        // valid.
        if (query is not null)
        {
            if (path.Depth != 1)
                throw new BadRequestException("orderBy works on a collection, such as games");
            // up to 10,000 records of up to the record limit each: sent as they are read, within a time bound, so
            // neither the answer nor a client that reads it slowly holds memory or a read snapshot for long
            using var bound = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
            bound.CancelAfter(OrderedAnswerTime);
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = JsonResponses.ContentType;
            try
            {
                // The callback sets Content-Length, which must happen before the first body byte
                // is sent, as the headers are fixed from then on.
                await store.WriteOrderedAsync(path.Collection!, query.OrderBy, query.LimitToLast!.Value,
                    ctx.Response.BodyWriter, length => ctx.Response.ContentLength = length, bound.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (bound.IsCancellationRequested)
            {
                // Status 200 and part of the body may already be out, so no error answer can
                // follow; dropping the connection shows the client that the answer is incomplete.
                // A client that went away ends here too, through the linked token.
                ctx.Abort();
            }
            return;
        }
        // The buffer is held until the answer is written, then disposed. Its ETag is computed only
        // when the client sends X-Etag: true.
        using var value = await store.ReadValueUtf8Async(path).ConfigureAwait(false);
        var wantsETag = ctx.Request.Headers.TryGetValue("X-Etag", out var flag) && string.Equals(flag.ToString(), "true", StringComparison.OrdinalIgnoreCase);
        await JsonResponses.Utf8(ctx, value.WrittenMemory, 200, wantsETag ? JsonValues.ETagOfUtf8(value.WrittenSpan) : null).ConfigureAwait(false);
    }

    /// <summary>A PATCH body: an object whose keys are child names or relative paths ("a/b"); a null value removes the child.</summary>
    private static List<(string[] Relative, JsonNode? Value)> ParseUpdate(ReadOnlyMemory<byte> body)
    {
        JsonDocument doc;
        try
        {
            // The update object is itself one level, hence the + 1: a child value may nest as deep
            // as MaxNesting. A name given twice in one object is an error, not a silent
            // last-one-wins.
            doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = JsonValues.MaxNesting + 1, AllowDuplicateProperties = false });
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            throw new BadRequestException("the body is not valid JSON (or nests too deep)");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new BadRequestException("an update body must be an object of children");
            var children = new List<(string[], JsonNode?)>();
            try
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                    children.Add((DbPath.ParseRelative(p.Name), JsonValues.ParseClient(System.Text.Encoding.UTF8.GetBytes(p.Value.GetRawText()))));
            }
            catch (InvalidOperationException)
            {
                throw new BadRequestException("the body holds text that is not valid Unicode");
            }
            return children;
        }
    }

    /// <summary>The path between "/db/" and ".json", still percent-encoded, so that each segment is decoded on its own.</summary>
    private static string EncodedPath(HttpContext ctx)
    {
        // The raw target keeps the escapes; a decoded path could no longer tell an escaped slash
        // inside a key from one between segments. It also keeps the query, cut off next.
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        var q = raw.IndexOf('?');
        if (q >= 0)
            raw = raw[..q];
        if (!raw.StartsWith(Prefix, StringComparison.Ordinal))
        {
            var at = raw.IndexOf(Prefix, StringComparison.Ordinal); // absolute-form targets
            // Drops a scheme and host ahead of the path; without the prefix the empty string fails
            // the check below.
            raw = at >= 0 ? raw[at..] : "";
        }
        if (!raw.StartsWith(Prefix, StringComparison.Ordinal) || !raw.EndsWith(Suffix, StringComparison.Ordinal) || raw.Length < Prefix.Length + Suffix.Length - 1)
            throw new BadRequestException("paths look like /db/games/KEY.json");
        // "/db/games/KEY.json" gives "games/KEY".
        return raw[Prefix.Length..^Suffix.Length];
    }
}
