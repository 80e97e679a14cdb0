using System.Buffers;
using Microsoft.AspNetCore.Http;
using Quaddle.Server.Auth;
using Quaddle.Server.Hosting;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Http;

/// <summary>
/// A value listener over server-sent events: "put" with the value at "/" first, then a "put" per change
/// ("/" for a record or a value inside one, "/key" for a child of a collection), "keep-alive" when idle,
/// "auth_revoked" when the token runs out, "lagged" when the listener fell too far behind (then the stream ends and
/// the client reads afresh). The stream ends cleanly when the server stops.
/// </summary>
internal sealed class EventStream(ILevelStore store, TimeSpan keepAlive, TokenService tokens, AddressCounter perAddress, int socketBufferBytes)
{
    /// <summary>Bytes written before a flush, so that a long batch does not pile up in the response buffer.</summary>
    private const int FlushEvery = 64 * 1024;

    private static readonly byte[] KeepAlive = ChangeHub.Frame("keep-alive", "null");
    private static readonly byte[] Revoked = ChangeHub.Frame("auth_revoked", "\"the token expired\"");
    private static readonly byte[] Lagged = ChangeHub.Frame("lagged", "\"this listener fell too far behind; read the value again\"");

    public async Task RunAsync(HttpContext ctx, DbPath path, DateTimeOffset tokenExpires)
    {
        var address = LevelServer.ClientAddress(ctx);
        if (!perAddress.TryEnter(address))
        {
            await JsonResponses.Error(ctx, 429, "too many open event streams from this address").ConfigureAwait(false);
            return;
        }
        try
        {
            await StreamAsync(ctx, path, tokenExpires).ConfigureAwait(false);
        }
        finally
        {
            perAddress.Exit(address);
        }
    }

    private async Task StreamAsync(HttpContext ctx, DbPath path, DateTimeOffset tokenExpires)
    {
        var (listener, initial) = await store.ListenAsync(path, ctx.RequestAborted).ConfigureAwait(false);
        var aborted = ctx.RequestAborted;
        var output = ctx.Response.BodyWriter;
        var batch = new List<byte[]>();
        // a stream needs little room, and one that stops reading (or sends what nobody reads) should park little
        SocketBuffers.Limit(ctx.Features, socketBufferBytes, socketBufferBytes);
        try
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "text/event-stream";
            ctx.Response.Headers.CacheControl = "no-cache";
            await output.WriteAsync(initial, aborted).ConfigureAwait(false);
            initial = null; // a stream lives long: let the first value go
            while (true)
            {
                if (!tokens.StillValid(tokenExpires))
                {
                    await output.WriteAsync(Revoked, aborted).ConfigureAwait(false);
                    return;
                }
                // wake when the token runs out as well, so an idle stream ends then and not at its next keep-alive
                var left = tokens.TimeLeft(tokenExpires);
                var woken = await listener.Queue.WaitAsync(left < keepAlive ? left : keepAlive, aborted).ConfigureAwait(false);
                if (!tokens.StillValid(tokenExpires))
                {
                    // what came after the token ran out is not sent, as a request with it would not be answered
                    await output.WriteAsync(Revoked, aborted).ConfigureAwait(false);
                    return;
                }
                if (!woken)
                {
                    if (left >= keepAlive)
                        await output.WriteAsync(KeepAlive, aborted).ConfigureAwait(false);
                    continue;
                }
                batch.Clear();
                var state = listener.Queue.Take(batch);
                var unflushed = 0;
                foreach (var frame in batch)
                {
                    output.Write(frame);
                    unflushed += frame.Length;
                    if (unflushed >= FlushEvery)
                    {
                        await output.FlushAsync(aborted).ConfigureAwait(false);
                        unflushed = 0;
                    }
                }
                batch.Clear();
                if (state == ListenerQueue.State.Lagging)
                    output.Write(Lagged);
                await output.FlushAsync(aborted).ConfigureAwait(false);
                if (state != ListenerQueue.State.Open)
                    return; // shutting down, or fell too far behind: the client reconnects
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
            store.StopListening(listener);
        }
    }
}
