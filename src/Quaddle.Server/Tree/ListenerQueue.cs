namespace Quaddle.Server.Tree;

/// <summary>
/// The events a listener has not been sent yet. The event texts are shared by every listener they go to; a listener
/// more than <c>maxEvents</c> or <c>maxBytes</c> behind is marked lagging and its queue let go, so a client that stops
/// reading holds at most that much, and its stream is closed instead of silently skipping changes.
/// </summary>
public sealed class ListenerQueue(int maxEvents, int maxBytes)
{
    public enum State
    {
        Open,
        Lagging,
        Closed,
    }

    private readonly object _gate = new();
    private readonly Queue<byte[]> _events = new();
    private readonly SemaphoreSlim _signal = new(0);
    private long _bytes;
    private State _state;

    /// <summary>Queues an event frame; false when the listener is lagging or closed (then the event is not kept).</summary>
    public bool Offer(byte[] frame)
    {
        bool kept;
        lock (_gate)
        {
            if (_state != State.Open)
                return false;
            kept = _events.Count < maxEvents && _bytes + frame.Length <= maxBytes;
            if (kept)
            {
                _events.Enqueue(frame);
                _bytes += frame.Length;
                if (_events.Count > 1)
                    return true; // the reader was woken for the first one
            }
            else
            {
                _state = State.Lagging;
                _events.Clear();
                _bytes = 0;
            }
        }
        _signal.Release();
        return kept;
    }

    /// <summary>Ends the listener (server stopping, or unsubscribed); what is queued is still handed out.</summary>
    public void Close()
    {
        lock (_gate)
        {
            if (_state != State.Open)
                return;
            _state = State.Closed;
        }
        _signal.Release();
    }

    /// <summary>Waits until there is something to hand out or the state changed; false after <paramref name="idle"/> with neither.</summary>
    public Task<bool> WaitAsync(TimeSpan idle, CancellationToken cancel) => _signal.WaitAsync(idle, cancel);

    /// <summary>Moves the queued frames into <paramref name="into"/>; the state says whether more may come.</summary>
    public State Take(List<byte[]> into)
    {
        lock (_gate)
        {
            into.AddRange(_events);
            _events.Clear();
            _bytes = 0;
            return _state;
        }
    }
}
