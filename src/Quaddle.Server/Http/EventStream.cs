using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Http;

/// <summary>
/// A value listener over server-sent events: "put" with the value at "/" first, then a "put" per change
/// ("/" for a record or a value inside one, "/key" for a child of a collection), "keep-alive" when idle,
/// "auth_revoked" when the token runs out. The stream ends cleanly when the server stops.
/// </summary>
internal sealed class EventStream(Database db, ChangeHub hub, TimeSpan keepAlive, TimeProvider time)
{
    public async Task RunAsync(HttpContext ctx, DbPath path, DateTimeOffset tokenExpires)
    {
        var (listener, initial) = await db.ExclusiveReadAsync(c => (hub.Subscribe(path), TreeStore.ReadValue(c, path)), ctx.RequestAborted)
            .ConfigureAwait(false);
        var aborted = ctx.RequestAborted;
        try
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "text/event-stream";
            ctx.Response.Headers.CacheControl = "no-cache";
            ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
            await SendAsync(ctx, "put", ChangeHub.PutEvent("/", initial)).ConfigureAwait(false);
            while (true)
            {
                if (time.GetUtcNow() >= tokenExpires)
                {
                    await SendAsync(ctx, "auth_revoked", "\"the token expired\"").ConfigureAwait(false);
                    return;
                }
                bool more;
                using (var idle = CancellationTokenSource.CreateLinkedTokenSource(aborted))
                {
                    idle.CancelAfter(keepAlive);
                    try
                    {
                        more = await listener.Reader.WaitToReadAsync(idle.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
                    {
                        await SendAsync(ctx, "keep-alive", "null").ConfigureAwait(false);
                        continue;
                    }
                }
                if (!more)
                    return; // shutting down, or this listener fell too far behind: the client reconnects
                var batch = new StringBuilder();
                while (listener.Reader.TryRead(out var data))
                    batch.Append("event: put\ndata: ").Append(data).Append("\n\n");
                await ctx.Response.WriteAsync(batch.ToString(), aborted).ConfigureAwait(false);
                await ctx.Response.Body.FlushAsync(aborted).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
            // the client went away
        }
        finally
        {
            hub.Unsubscribe(listener);
        }
    }

    private static async Task SendAsync(HttpContext ctx, string name, string data)
    {
        await ctx.Response.WriteAsync($"event: {name}\ndata: {data}\n\n", ctx.RequestAborted).ConfigureAwait(false);
        await ctx.Response.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
    }
}
