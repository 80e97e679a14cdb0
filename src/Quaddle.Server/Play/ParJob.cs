using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Quaddle.Server.Rules;
using Quaddle.Server.Tree;

namespace Quaddle.Server.Play;

/// <summary>
/// Finds the pars that publishing could not find within its budget, one level at a time on a thread of its own: each
/// level published without one, and any level asked about (a win, its records) that has none yet, such as one
/// published before verified play. Levels are not scanned at start: reading every level would hold them all in
/// memory at once. A level whose search gives up within <paramref name="stateLimit"/> is marked and not searched again.
/// </summary>
internal sealed class ParJob(ILevelStore store, int stateLimit, ILogger log)
{
    private readonly Channel<string> _queue = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    public void Start() => _ = Task.Factory.StartNew(() => RunAsync(_stop.Token), _stop.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();

    // each level waits once, however often it is asked about meanwhile
    private readonly ConcurrentDictionary<string, bool> _waiting = new(StringComparer.Ordinal);

    public void Enqueue(string id)
    {
        if (_waiting.TryAdd(id, true) && !_queue.Writer.TryWrite(id))
            _waiting.TryRemove(id, out _);
    }

    private async Task RunAsync(CancellationToken stop)
    {
        try
        {
            await foreach (var id in _queue.Reader.ReadAllAsync(stop).ConfigureAwait(false))
            {
                await FindAsync(id).ConfigureAwait(false);
                _waiting.TryRemove(id, out _);
            }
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
