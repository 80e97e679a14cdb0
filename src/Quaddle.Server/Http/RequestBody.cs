/*
 * Collects a body in memory up to a limit, first by its declared length and then by counting what
 * arrives; an empty body is refused.
 */
using Microsoft.AspNetCore.Http;

namespace Quaddle.Server.Http;

/// <summary>Reads a request body, refusing one over the size limit before it is all in memory.</summary>
internal static class RequestBody
{
    public static async Task<ReadOnlyMemory<byte>> ReadAsync(HttpRequest request, int maxBytes)
    {
        // A body without a declared length gives null, which compares as false, so the count in
        // the loop must catch it.
        if (request.ContentLength > maxBytes)
            throw new BadRequestException($"the body is over {maxBytes} bytes");
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        try
        {
            while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted).ConfigureAwait(false)) > 0)
            {
                // Tested before the write, so the buffer stays within maxBytes; a body of exactly
                // maxBytes passes.
                if (buffer.Length + read > maxBytes)
                    throw new BadRequestException($"the body is over {maxBytes} bytes");
                buffer.Write(chunk, 0, read);
            }
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException)
        {
            throw new BadRequestException($"the body could not be read (at most {maxBytes} bytes)");
        }
        if (buffer.Length == 0)
            throw new BadRequestException("a body is required");
        return buffer.ToArray();
    }
}
