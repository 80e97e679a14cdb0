using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quaddle.Engine.Cloud;

/// <summary>A value delivered to a listener: the node's value, or the error that stopped the listener.</summary>
public sealed class ValueChangedEventArgs(DataSnapshot? snapshot, CloudException? error) : EventArgs
{
    public DataSnapshot? Snapshot { get; } = snapshot;
    public CloudException? DatabaseError { get; } = error;
}

/// <summary>
/// Follows one node over the server's event stream and hands each new value to the main thread. A dropped stream is
/// reopened after a back-off that doubles up to a limit (and resets once a stream opens); a refusal (403) ends the listener
/// with an error event. Nothing is delivered after <see cref="Dispose"/>.
/// </summary>
public sealed class ValueListener : IDisposable
{
    private readonly CloudDatabase _db;
    private readonly DatabaseReference _reference;
    private readonly Action<ValueChangedEventArgs> _handler;
    private readonly CancellationTokenSource _stop = new();
    private JsonNode? _value;
    private string? _lastDelivered;

    internal ValueListener(CloudDatabase db, DatabaseReference reference, Action<ValueChangedEventArgs> handler)
    {
        _db = db;
        _reference = reference;
        _handler = handler;
        Completion = Task.Run(RunAsync);
    }

    /// <summary>Ends when the listener stops (disposed, or refused).</summary>
    public Task Completion { get; }

    /// <summary>How many times a stream was opened; a test can see a reconnection.</summary>
    public int Connections { get; private set; }

    private async Task RunAsync()
    {
        var delay = _db.BackOff.First;
        var renew = false;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var token = await _db.Auth.GetIdTokenAsync(renew).ConfigureAwait(false);
                renew = false;
                using var request = CloudHttp.Request(HttpMethod.Get, _reference.Url(), null, token);
                request.Headers.Accept.ParseAdd("text/event-stream");
                using var response = await CloudHttp.SendAsync(_db.Http, request, HttpCompletionOption.ResponseHeadersRead, _stop.Token).ConfigureAwait(false);
                if (response.StatusCode == HttpStatusCode.Unauthorized)
                {
                    renew = true;
                }
                else if (!response.IsSuccessStatusCode)
                {
                    var failure = CloudHttp.Failure(response.StatusCode, await response.Content.ReadAsStringAsync(_stop.Token).ConfigureAwait(false));
                    if (response.StatusCode is HttpStatusCode.Forbidden or HttpStatusCode.BadRequest)
                    {
                        Deliver(new ValueChangedEventArgs(null, failure));
                        return;
                    }
                }
                else
                {
                    Connections++;
                    delay = _db.BackOff.First;
                    renew = await ReadEventsAsync(response).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is CloudException or IOException or HttpRequestException or JsonException)
            {
                // the server went away or spoke nonsense: try again after the back-off
            }
            try
            {
                await Task.Delay(delay, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, _db.BackOff.Max.Ticks));
        }
    }

    /// <summary>Reads "put" events until the stream ends; true when it ended because the token ran out.</summary>
    private async Task<bool> ReadEventsAsync(HttpResponseMessage response)
    {
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(_stop.Token).ConfigureAwait(false));
        string? name = null;
        string? data = null;
        while (await reader.ReadLineAsync(_stop.Token).ConfigureAwait(false) is { } line)
        {
            if (line.Length == 0)
            {
                if (name == "put" && data is not null)
                    Apply(JsonNode.Parse(data)!);
                else if (name == "auth_revoked")
                    return true;
                name = data = null;
            }
            else if (line.StartsWith("event:", StringComparison.Ordinal))
                name = line["event:".Length..].Trim();
            else if (line.StartsWith("data:", StringComparison.Ordinal))
                data = line["data:".Length..].TrimStart();
        }
        return false;
    }

    private void Apply(JsonNode put)
    {
        var path = put["path"]?.GetValue<string>() ?? "/";
        var data = put["data"]?.DeepClone();
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
            _value = data;
        else
        {
            var root = _value as JsonObject ?? new JsonObject();
            var parent = root;
            for (var i = 0; i < segments.Length - 1; i++)
            {
                if (parent[segments[i]] is not JsonObject next)
                    parent[segments[i]] = next = new JsonObject();
                parent = next;
            }
            if (data is null)
                parent.Remove(segments[^1]);
            else
                parent[segments[^1]] = data;
            _value = root.Count == 0 ? null : root;
        }
        // a reconnection sends the whole value again; the game hears it only if it differs
        var text = _value?.ToJsonString() ?? "null";
        if (text == _lastDelivered)
            return;
        _lastDelivered = text;
        Deliver(new ValueChangedEventArgs(new DataSnapshot(_reference.Key, _value?.DeepClone()), null));
    }

    private void Deliver(ValueChangedEventArgs e) => _db.Queue.Post(() =>
    {
        if (!_stop.IsCancellationRequested)
            _handler(e);
    });

    public void Dispose()
    {
        if (!_stop.IsCancellationRequested)
            _stop.Cancel();
    }
}
