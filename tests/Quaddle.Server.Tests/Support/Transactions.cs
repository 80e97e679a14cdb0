using System.Net;
using System.Text.Json.Nodes;

namespace Quaddle.Server.Tests.Support;

/// <summary>The client side of an ETag transaction, written out plainly: read with an ETag, write with If-Match, on 412 retry from what came back.</summary>
public static class Transactions
{
    public static async Task<(JsonNode? Value, string ETag)> ReadWithETagAsync(Session s, string path)
    {
        using var request = s.Request(HttpMethod.Get, path);
        request.Headers.Add("X-Etag", "true");
        using var response = await s.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (JsonNode.Parse(await response.Content.ReadAsStringAsync()), response.Headers.ETag!.ToString());
    }

    public static async Task<HttpResponseMessage> PutIfMatchAsync(Session s, string path, string json, string etag)
    {
        using var request = s.Request(HttpMethod.Put, path, json);
        request.Headers.TryAddWithoutValidation("If-Match", etag);
        return await s.Http.SendAsync(request);
    }

    /// <summary>Runs <paramref name="change"/> until a write of its result is accepted; returns the number of tries.</summary>
    public static async Task<int> RunAsync(Session s, string path, Func<JsonNode?, JsonNode?> change)
    {
        var (value, etag) = await ReadWithETagAsync(s, path);
        for (var tries = 1; ; tries++)
        {
            var next = change(value?.DeepClone());
            using var response = await PutIfMatchAsync(s, path, next?.ToJsonString() ?? "null", etag);
            if (response.StatusCode == HttpStatusCode.OK)
                return tries;
            Assert.Equal(HttpStatusCode.PreconditionFailed, response.StatusCode);
            value = JsonNode.Parse(await response.Content.ReadAsStringAsync());
            etag = response.Headers.ETag!.ToString();
        }
    }

    public static JsonNode? Increment(JsonNode? game, string field)
    {
        var o = game!.AsObject();
        o[field] = (long)o[field]! + 1;
        return o;
    }
}
