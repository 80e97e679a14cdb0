using Microsoft.AspNetCore.Builder;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Hosting;

/// <summary>A started server: where it listens, and how to stop it (event streams are ended first, so stopping does not wait on them).</summary>
public sealed class RunningLevelServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Database _db;
    private readonly ChangeHub _hub;
    private int _stopped;

    internal RunningLevelServer(WebApplication app, Database db, ChangeHub hub, IReadOnlyList<string> addresses)
    {
        _app = app;
        _db = db;
        _hub = hub;
        Addresses = addresses;
        BaseUrl = new Uri(addresses.FirstOrDefault() ?? throw new InvalidOperationException("the server bound no address"));
    }

    /// <summary>The first bound address, with the real port when 0 was asked for.</summary>
    public Uri BaseUrl { get; }
    public IReadOnlyList<string> Addresses { get; }

    /// <summary>Number of open event streams.</summary>
    public int ListenerCount => _hub.Count;

    /// <summary>Where the write loop's time goes.</summary>
    public WriterFigures WriterFigures => _db.Figures;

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
            _db.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
