using System.Net;
using System.Text.Json.Nodes;

namespace Quaddle.Engine.Cloud;

/// <summary>A place in the tree. Reads give snapshots; writes are started and may be left unawaited.</summary>
public sealed class DatabaseReference
{
    public const int MaxTransactionTries = 25;
    internal static readonly TimeSpan OneShotBound = TimeSpan.FromSeconds(30);

    private readonly CloudDatabase _db;

    internal DatabaseReference(CloudDatabase db, IReadOnlyList<string> segments)
    {
        _db = db;
        Segments = segments;
    }

    public IReadOnlyList<string> Segments { get; }
    public string? Key => Segments.Count == 0 ? null : Segments[^1];
    public string Path => string.Join('/', Segments);

    public DatabaseReference Child(string path) =>
        new(_db, [.. Segments, .. path.Split('/', StringSplitOptions.RemoveEmptyEntries)]);

    /// <summary>A new child with a client-made push key; nothing is written until a value is set.</summary>
    public DatabaseReference Push() => Child(PushKeys.Shared.Next());

    internal string Url(string? query = null) =>
        "db/" + string.Join('/', Segments.Select(Uri.EscapeDataString)) + ".json" + (query is null ? "" : "?" + query);

    public Task<DataSnapshot> GetValueAsync() => ReadAsync(null);

    internal async Task<DataSnapshot> ReadAsync(string? query)
    {
        using var bound = new CancellationTokenSource(OneShotBound);
        using var response = await _db.SendAsync(t => CloudHttp.Request(HttpMethod.Get, Url(query), null, t), cancel: bound.Token).ConfigureAwait(false);
        return new DataSnapshot(Key, await CloudHttp.ReadAsync(response).ConfigureAwait(false));
    }

    public Query OrderByChild(string field) => new(this, field, null);

    public Task SetRawJsonValueAsync(string json) => WriteAsync(HttpMethod.Put, JsonNode.Parse(json)?.ToJsonString() ?? "null");

    public Task SetValueAsync(JsonNode? value) => WriteAsync(HttpMethod.Put, value?.ToJsonString() ?? "null");

    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, JsonNode?> children)
    {
        var body = new JsonObject();
        foreach (var (k, v) in children)
            body[k] = v?.DeepClone();
        return WriteAsync(HttpMethod.Patch, body.ToJsonString());
    }

    public Task RemoveValueAsync() => WriteAsync(HttpMethod.Delete, null);

    private async Task WriteAsync(HttpMethod method, string? json)
    {
        using var bound = new CancellationTokenSource(OneShotBound);
        using var response = await _db.SendAsync(t => CloudHttp.Request(method, Url(), json, t), cancel: bound.Token).ConfigureAwait(false);
        await CloudHttp.ReadAsync(response).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs <paramref name="update"/> on the node's stored value and writes its result only if the node did not change
    /// meanwhile; on a conflict it runs again on the newer value, up to <see cref="MaxTransactionTries"/> times.
    /// The result is the node's value after the transaction (unchanged when aborted).
    /// </summary>
    public async Task<DataSnapshot> RunTransactionAsync(Func<JsonNode?, TransactionResult> update)
    {
        JsonNode? value;
        string etag;
        using (var bound = new CancellationTokenSource(OneShotBound))
        using (var read = await _db.SendAsync(t =>
               {
                   var r = CloudHttp.Request(HttpMethod.Get, Url(), null, t);
                   r.Headers.Add("X-Etag", "true");
                   return r;
               }, cancel: bound.Token).ConfigureAwait(false))
        {
            value = await CloudHttp.ReadAsync(read).ConfigureAwait(false);
            etag = read.Headers.ETag?.ToString() ?? throw new CloudException((int)read.StatusCode, "the server gave no ETag");
        }
        for (var tries = 1; ; tries++)
        {
            var result = update(value?.DeepClone());
            if (!result.Commit)
                return new DataSnapshot(Key, value);
            using var bound = new CancellationTokenSource(OneShotBound);
            var body = result.Value?.ToJsonString() ?? "null";
            var currentTag = etag;
            using var response = await _db.SendAsync(t =>
            {
                var r = CloudHttp.Request(HttpMethod.Put, Url(), body, t);
                r.Headers.TryAddWithoutValidation("If-Match", currentTag);
                return r;
            }, cancel: bound.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.PreconditionFailed)
                return new DataSnapshot(Key, await CloudHttp.ReadAsync(response).ConfigureAwait(false));
            if (tries >= MaxTransactionTries)
                throw new CloudException(412, $"the transaction on {Path} gave up after {MaxTransactionTries} tries: the value kept changing");
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            value = text.Length == 0 ? null : JsonNode.Parse(text);
            etag = response.Headers.ETag?.ToString() ?? throw new CloudException(412, "the server gave no ETag");
        }
    }

    /// <summary>Delivers the value now and after every change, on the main thread, until the returned handle is disposed.</summary>
    public ValueListener Listen(Action<ValueChangedEventArgs> handler) => new(_db, this, handler);
}

