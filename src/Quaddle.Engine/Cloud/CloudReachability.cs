using Quaddle.Engine.Services;

namespace Quaddle.Engine.Cloud;

/// <summary>
/// Whether the level server answers, as every request sees it: a request that cannot reach the server marks it
/// unreachable, any answer marks it reachable again. While it is unreachable the probe page is asked again after a
/// back-off that doubles up to a limit (at most 5 s, spread a little at random), so the game hears of the server's
/// return within seconds without a request of its own.
/// <see cref="Changed"/> is raised on the main thread.
/// </summary>
public sealed class CloudReachability : IDisposable
{
    private static readonly TimeSpan ProbeBound = TimeSpan.FromSeconds(10);

    // a probe is one small request: a returning server is noticed within seconds, not the listeners' longer wait
    private static readonly TimeSpan ProbeMax = TimeSpan.FromSeconds(5);

    private readonly IMainThreadQueue _queue;
    private readonly ListenerBackOff _backOff;
    private readonly CancellationTokenSource _stop = new();
    private HttpClient? _http;
    private int _reachable = 1;
    private int _probing;

    internal CloudReachability(IMainThreadQueue queue, ListenerBackOff backOff)
    {
        _queue = queue;
        _backOff = backOff;
    }

    /// <summary>The last request reached the server (true until one has failed).</summary>
    public bool IsReachable => Volatile.Read(ref _reachable) == 1;

    /// <summary>The server went away (false) or answers again (true); on the main thread.</summary>
    public event Action<bool>? Changed;

    internal void Attach(HttpClient http) => _http = http;

    internal void Answered()
    {
        if (Interlocked.Exchange(ref _reachable, 1) == 0)
            Raise(true);
    }

    /// <summary>The server could not be reached: the probe page is asked until it answers.</summary>
    public void Lost()
    {
        if (_stop.IsCancellationRequested)
            return;
        if (Interlocked.Exchange(ref _reachable, 0) == 1)
            Raise(false);
        StartProbing();
    }

    private void StartProbing()
    {
        if (Interlocked.CompareExchange(ref _probing, 1, 0) == 0)
            _ = Task.Run(ProbeAsync);
    }

    private async Task ProbeAsync()
    {
        var delay = _backOff.First;
        try
        {
            while (!_stop.IsCancellationRequested && !IsReachable && _http is { } http)
            {
                // spread over ±25 %: games that lost the server at the same moment do not all ask at the same instants
                await Task.Delay(delay * (0.75 + (Random.Shared.NextDouble() * 0.5)), _stop.Token).ConfigureAwait(false);
                using var bound = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                bound.CancelAfter(ProbeBound);
                try
                {
                    // any answer marks the server reachable, through the handler every request passes
                    using var response = await http.GetAsync("probe", bound.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                {
                    // still away: again after a longer wait
                }
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, Math.Min(_backOff.Max.Ticks, ProbeMax.Ticks)));
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        finally
        {
            Volatile.Write(ref _probing, 0);
        }
        // lost again between the last probe and the end of this loop
        if (!IsReachable && !_stop.IsCancellationRequested)
            StartProbing();
    }

    private void Raise(bool reachable) => _queue.Post(() =>
    {
        if (!_stop.IsCancellationRequested)
            Changed?.Invoke(reachable);
    });

    public void Dispose()
    {
        if (!_stop.IsCancellationRequested)
            _stop.Cancel();
    }
}

/// <summary>Tells <see cref="CloudReachability"/> what each request found: an answer, or no server.</summary>
internal sealed class ReachabilityHandler(CloudReachability reachability, HttpMessageHandler inner) : DelegatingHandler(inner)
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        try
        {
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            reachability.Answered();
            return response;
        }
        catch (HttpRequestException)
        {
            reachability.Lost();
            throw;
        }
    }
}
