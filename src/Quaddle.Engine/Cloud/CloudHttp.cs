/*
 * Builds, sends and reads the JSON requests behind the sign-in and database calls. PostAsync runs
 * the whole path in one go, without a bearer token. Database code calls the steps itself, because
 * SendAsync hands back an answer of any status and the caller can act on a 401 or 412 before
 * ReadAsync turns it into an exception.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Quaddle.Engine.Cloud;

/// <summary>JSON over HTTP to the level server, with the error body turned into a <see cref="CloudException"/>.</summary>
internal static class CloudHttp
{
    /// <summary>
    /// A request message can be sent only once, so a retry has to build a new one here. A null json
    /// sends no body, while the text "null" is sent as a JSON value.
    /// </summary>
    public static HttpRequestMessage Request(HttpMethod method, string url, string? json, string? bearer)
    {
        var request = new HttpRequestMessage(method, url);
        if (json is not null)
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (bearer is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        return request;
    }

    public static async Task<JsonNode?> PostAsync(HttpClient http, string url, JsonObject body)
    {
        using var request = Request(HttpMethod.Post, url, body.ToJsonString(), null);
        using var response = await SendAsync(http, request).ConfigureAwait(false);
        return await ReadAsync(response).ConfigureAwait(false);
    }

    public static async Task<HttpResponseMessage> SendAsync(HttpClient http, HttpRequestMessage request, HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead, CancellationToken cancel = default)
    {
        try
        {
            return await http.SendAsync(request, completion, cancel).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new CloudException(0, "the server could not be reached", e);
        }
        catch (TaskCanceledException e) when (!cancel.IsCancellationRequested)
        {
            // If the caller's own token was cancelled, the filter does not match and the
            // TaskCanceledException passes through unchanged.
            throw new CloudException(0, "the server did not answer in time", e);
        }
    }

    /// <summary>The body of a successful answer; a failed one becomes a CloudException with the server's message.</summary>
    public static async Task<JsonNode?> ReadAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        // An empty body and the JSON literal null both come back as null.
        if (response.IsSuccessStatusCode)
            return text.Length == 0 ? null : JsonNode.Parse(text);
        throw Failure(response.StatusCode, text);
    }

    public static CloudException Failure(HttpStatusCode status, string body)
    {
        string message;
        try
        {
            // {"error":"taken"} gives "taken"; {} with a 404 gives "NotFound".
            message = JsonNode.Parse(body)?["error"]?.GetValue<string>() ?? status.ToString();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            // Reached when the body is not JSON, is not an object, or holds an error that is not a
            // string, so the status still gets to the caller.
            message = status.ToString();
        }
        return new CloudException((int)status, message);
    }
}
