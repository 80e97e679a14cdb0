using Microsoft.AspNetCore.Builder;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Hosting;

/// <summary>A started server: where it listens, and how to stop it (event streams are ended first, so stopping does not wait on them).</summary>
public sealed class RunningLevelServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ILevelStore _store;
    private readonly ChangeHub _hub;
    private int _stopped;

    internal RunningLevelServer(WebApplication app, ILevelStore store, IReadOnlyList<string> addresses)
    {
        _app = app;
        _store = store;
        _hub = store.Hub;
        Addresses = addresses;
        BaseUrl = new Uri(addresses.FirstOrDefault() ?? throw new InvalidOperationException("the server bound no address"));
    }

    /// <summary>The first bound address, with the real port when 0 was asked for.</summary>
    public Uri BaseUrl { get; }
    public IReadOnlyList<string> Addresses { get; }

    internal ILevelStore Store => _store;

    /// <summary>Runs after the last request, before the store is closed.</summary>
    internal Func<Task>? StoreClosing { get; init; }

    /// <summary>Number of open event streams.</summary>
    public int ListenerCount => _hub.Count;

    /// <summary>Where the write loop's time goes.</summary>
    public WriterFigures WriterFigures => _store is SqliteLevelStore sqlite
        ? sqlite.Db.Figures
        : throw new InvalidOperationException("only the SQLite store has a write loop to count");

    public async Task StopAsync(CancellationToken cancel = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        _hub.CloseAll();
        try
        {
            await _app.StopAsync(cancel).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            try
            {
                if (StoreClosing is { } closing)
                    await closing().ConfigureAwait(false);
            }
            finally
            {
                _store.Dispose();
            }
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
