using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Quaddle.Server.Rules;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Play;

/// <summary>
/// Finds the pars that publishing could not find within its budget, one level at a time on a thread of its own: at
/// start every level without one (levels published before verified play too), then each level published without one.
/// A level whose search gives up within <paramref name="stateLimit"/> is marked and not searched again.
/// </summary>
internal sealed class ParJob(ILevelStore store, int stateLimit, ILogger log)
{
    private readonly Channel<string> _queue = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    public void Start() => _ = Task.Factory.StartNew(() => RunAsync(_stop.Token), _stop.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();

    public void Enqueue(string id) => _queue.Writer.TryWrite(id);

    private async Task RunAsync(CancellationToken stop)
    {
        try
        {
            await EnqueueUnknownAsync().ConfigureAwait(false);
            await foreach (var id in _queue.Reader.ReadAllAsync(stop).ConfigureAwait(false))
                await FindAsync(id).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            // the store failed, or closed as the server stops: the pars left are found at the next start
            if (!stop.IsCancellationRequested)
                log.LogWarning("the par search stopped: {Type}: {Message}", e.GetType().Name, e.Message);
        }
    }

    private async Task EnqueueUnknownAsync()
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, json) in await store.ListAsync(PlayCollections.LevelRecords).ConfigureAwait(false))
        {
            var record = LevelRecord.From(JsonValues.ParseStored(json));
            if (record.Par is not null || record.ParGivenUp)
                known.Add(key);
        }
        foreach (var (key, _) in await store.ListAsync(AccessRules.Games).ConfigureAwait(false))
            if (!known.Contains(key))
                Enqueue(key);
    }

    private async Task FindAsync(string id)
    {
        var game = JsonValues.ParseStored(await store.ReadValueTextAsync(DbPath.Of(AccessRules.Games, id)).ConfigureAwait(false));
        int? par = null;
        var givenUp = true;
        if (PlayJudge.Stored(game) is { } g)
            par = PlayJudge.Par(g, stateLimit, out givenUp);
        await store.TransactAsync(t =>
        {
            if (t.Read(AccessRules.Games, id) is null)
                return 0;
            var record = LevelRecord.From(t.Read(PlayCollections.LevelRecords, id));
            if (record.Par is not null)
                return 0;
            record.Par = par;
            record.ParGivenUp = givenUp;
            t.Write(PlayCollections.LevelRecords, id, record.ToJson());
            return 0;
        }).ConfigureAwait(false);
        log.LogDebug("par of {Id}: {Par}", id, par?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "not found");
    }

    /// <summary>Stops taking levels; a search under way ends on its own and its answer is dropped with the store.</summary>
    public void Stop()
    {
        _stop.Cancel();
        _queue.Writer.TryComplete();
    }
}
