using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Quaddle.Server.Tree;

/// <summary>Tells listeners about committed changes, in commit order. Publishing never blocks a writer.</summary>
public sealed class ChangeHub
{
    /// <summary>Events a listener may fall behind by before its stream is closed (the client reconnects and reads afresh).</summary>
    public const int MaxPending = 1024;

    private readonly object _gate = new();
    private readonly List<Listener> _listeners = [];
    private bool _closed;

    public sealed class Listener(DbPath path)
    {
        public DbPath Path { get; } = path;
        internal Channel<string> Events { get; } = Channel.CreateBounded<string>(new BoundedChannelOptions(MaxPending)
        {
            FullMode = BoundedChannelFullMode.DropWrite,
            SingleReader = true,
        });
        public ChannelReader<string> Reader => Events.Reader;
    }

    public int Count
    {
        get { lock (_gate) return _listeners.Count; }
    }

    /// <summary>Call under the database's write lock, so that nothing commits between this and the first read.</summary>
    public Listener Subscribe(DbPath path)
    {
        var listener = new Listener(path);
        lock (_gate)
        {
            if (_closed)
                listener.Events.Writer.TryComplete();
            else
                _listeners.Add(listener);
        }
        return listener;
    }

    public void Unsubscribe(Listener listener)
    {
        lock (_gate)
            _listeners.Remove(listener);
        listener.Events.Writer.TryComplete();
    }

    /// <summary>One record changed from <paramref name="before"/> to <paramref name="after"/> (null: absent).</summary>
    public void Publish(string collection, string key, JsonNode? before, JsonNode? after)
    {
        // many listeners often follow the same path (a popular level): each event text is made once
        string? collectionEvent = null;
        Dictionary<string, string?>? recordEvents = null;
        lock (_gate)
        {
            foreach (var listener in _listeners)
            {
                var path = listener.Path;
                if (path.Collection != collection)
                    continue;
                string? data;
                if (path.Depth == 1)
                    data = collectionEvent ??= PutEvent("/" + key, after);
                else if (path.Key != key)
                    continue;
                else
                {
                    recordEvents ??= [];
                    var name = path.ToString();
                    if (!recordEvents.TryGetValue(name, out data))
                    {
                        var old = JsonValues.At(before, path.Inner);
                        var now = JsonValues.At(after, path.Inner);
                        data = JsonValues.Same(old, now) ? null : PutEvent("/", now);
                        recordEvents[name] = data;
                    }
                }
                if (data is not null && !listener.Events.Writer.TryWrite(data))
                    listener.Events.Writer.TryComplete(); // fell too far behind
            }
        }
    }

    /// <summary>Ends every stream, for shutdown.</summary>
    public void CloseAll()
    {
        lock (_gate)
        {
            _closed = true;
            foreach (var listener in _listeners)
                listener.Events.Writer.TryComplete();
            _listeners.Clear();
        }
    }

    public static string PutEvent(string path, JsonNode? data) =>
        "{\"path\":" + JsonSerializer.Serialize(path) + ",\"data\":" + JsonValues.Text(data) + "}";
}
