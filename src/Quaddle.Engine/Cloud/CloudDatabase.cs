using System.Net;
using Quaddle.Engine.Services;

namespace Quaddle.Engine.Cloud;

/// <summary>The realtime JSON database of the level server: references into the tree, each request with the current id token.</summary>
public sealed class CloudDatabase
{
    internal CloudDatabase(HttpClient http, CloudAuth auth, IMainThreadQueue queue, ListenerBackOff backOff)
    {
        Http = http;
        Auth = auth;
        Queue = queue;
        BackOff = backOff;
    }

    internal HttpClient Http { get; }
    internal CloudAuth Auth { get; }
    internal IMainThreadQueue Queue { get; }
    internal ListenerBackOff BackOff { get; }

    public DatabaseReference RootReference => new(this, []);

    /// <summary>A reference to "a/b/c"; an empty or doubled separator is ignored, as in "games/ID/".</summary>
    public DatabaseReference GetReference(string path) => RootReference.Child(path);

    /// <summary>One page of <paramref name="search"/>, the first or the one after <paramref name="after"/>; a refusal or a bad cursor is a CloudException.</summary>
    public async Task<GameSearchPage> SearchGamesAsync(GameSearch search, string? after = null, int limit = GameSearch.PageLimit)
    {
        using var bound = new CancellationTokenSource(DatabaseReference.OneShotBound);
        var url = "search/games?" + search.Query(after, limit);
        using var response = await SendAsync(t => CloudHttp.Request(HttpMethod.Get, url, null, t), cancel: bound.Token).ConfigureAwait(false);
        return GameSearchPage.Read(await CloudHttp.ReadAsync(response).ConfigureAwait(false));
    }

    /// <summary>Sends a request with the id token, renewing the token once when the server says it ran out.</summary>
    internal async Task<HttpResponseMessage> SendAsync(Func<string, HttpRequestMessage> request, HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead, CancellationToken cancel = default)
    {
        var token = await Auth.GetIdTokenAsync().ConfigureAwait(false);
        var response = await CloudHttp.SendAsync(Http, request(token), completion, cancel).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.Unauthorized)
            return response;
        response.Dispose();
        token = await Auth.GetIdTokenAsync(renew: true).ConfigureAwait(false);
        return await CloudHttp.SendAsync(Http, request(token), completion, cancel).ConfigureAwait(false);
    }
}

/// <summary>Delays between listener reconnections: doubling from <see cref="First"/> up to <see cref="Max"/>.</summary>
public sealed record ListenerBackOff(TimeSpan First, TimeSpan Max)
{
    public static readonly ListenerBackOff Default = new(TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(15));
}

/// <summary>Everything the game's online code needs from the level server, made once per run.</summary>
public sealed class CloudServices : IDisposable
{
    public CloudServices(Uri server, string dataDir, string deviceId, IMainThreadQueue queue, ListenerBackOff? backOff = null, HttpMessageHandler? handler = null)
    {
        var baseUrl = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        // idle connections are dropped before the server's own idle timeout (10 s) closes them under a request
        Reachability = new CloudReachability(queue, backOff ?? ListenerBackOff.Default);
        Http = new HttpClient(new ReachabilityHandler(Reachability, handler ?? new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromSeconds(5), UseCookies = false }));
        Http.BaseAddress = baseUrl;
        Reachability.Attach(Http);
        Http.Timeout = Timeout.InfiniteTimeSpan; // listeners stay open; one-shot calls carry their own bound
        Auth = new CloudAuth(Http, dataDir, deviceId, queue);
        Database = new CloudDatabase(Http, Auth, queue, backOff ?? ListenerBackOff.Default);
    }

    internal HttpClient Http { get; }
    public CloudAuth Auth { get; }

    /// <summary>Whether the server answers now; it is asked again by itself while it does not.</summary>
    public CloudReachability Reachability { get; }

    /// <summary>Asks the server's probe page whether it answers; a CloudException (status 0) when it does not in time.</summary>
    public async Task CheckAsync(TimeSpan bound)
    {
        using var cancel = new CancellationTokenSource(bound);
        try
        {
            using var response = await Http.GetAsync("probe", cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new CloudException((int)response.StatusCode, "the level server's probe page did not answer");
        }
        catch (HttpRequestException e)
        {
            throw new CloudException(0, "the server could not be reached", e);
        }
        catch (OperationCanceledException e)
        {
            Reachability.Lost();
            throw new CloudException(0, "the server did not answer in time", e);
        }
    }
    public CloudDatabase Database { get; }

    public void Dispose()
    {
        Reachability.Dispose();
        Http.Dispose();
    }
}
