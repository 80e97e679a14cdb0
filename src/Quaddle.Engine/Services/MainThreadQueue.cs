using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quaddle.Engine.Services;

/// <summary>
/// Work posted from any thread and run on the main thread by the frame loop's <see cref="Drain"/>.
/// </summary>
public sealed class MainThreadQueue : IMainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly ILogger _log;

    public MainThreadQueue(ILogger? logger = null) => _log = logger ?? NullLogger.Instance;

    /// <summary>Actions waiting for the next drain.</summary>
    public int Count => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>
    /// Runs, in posting order, the actions posted before this call began; actions they post wait
    /// for the next drain, so a self-posting action cannot stall a frame. An action that throws is
    /// logged and the rest still run. Returns how many actions ran.
    /// </summary>
    public int Drain()
    {
        var pending = _queue.Count;
        var ran = 0;
        while (ran < pending && _queue.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                _log.LogError(e, "Main-thread action failed");
            }
        }
        return ran;
    }
}
