using System.Text.Json.Nodes;

namespace Quaddle.Engine.Cloud;

/// <summary>Calls to the level server's endpoints beside the tree ("play/win"), with the session's token.</summary>
public static class CloudCalls
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>POSTs <paramref name="body"/> to <paramref name="path"/>; the answer's JSON, or a <see cref="CloudException"/> with the server's words.</summary>
    public static async Task<JsonNode?> PostAsync(this CloudDatabase db, string path, JsonNode body)
    {
        using var bound = new CancellationTokenSource(Bound);
        var json = body.ToJsonString();
        using var response = await db.SendAsync(t => CloudHttp.Request(HttpMethod.Post, path, json, t), cancel: bound.Token).ConfigureAwait(false);
        return await CloudHttp.ReadAsync(response).ConfigureAwait(false);
    }

    /// <summary>GETs <paramref name="path"/> (with its query).</summary>
    public static async Task<JsonNode?> GetAsync(this CloudDatabase db, string path)
    {
        using var bound = new CancellationTokenSource(Bound);
        using var response = await db.SendAsync(t => CloudHttp.Request(HttpMethod.Get, path, null, t), cancel: bound.Token).ConfigureAwait(false);
        return await CloudHttp.ReadAsync(response).ConfigureAwait(false);
    }
}
