using System.Text;
using System.Text.Json;

namespace Quaddle.Server.Tree;

/// <summary>
/// Tells listeners about committed changes, in commit order. Publishing never blocks a writer. A listener that falls
/// too far behind (in events or bytes, see <see cref="ListenerQueue"/>) is closed; its client reconnects and reads afresh.
/// </summary>
public sealed class ChangeHub(int maxEvents = 1024, int maxBytes = 1024 * 1024)
{
    private readonly object _gate = new();
    private readonly List<Listener> _listeners = [];
    private bool _closed;

    public sealed class Listener(DbPath path, ListenerQueue queue)
    {
        public DbPath Path { get; } = path;
        public ListenerQueue Queue { get; } = queue;
    }

    public int Count
    {
        get { lock (_gate) return _listeners.Count; }
    }

    /// <summary>Call under the database's write lock, so that nothing commits between this and the first read.</summary>
    public Listener Subscribe(DbPath path)
    {
        var listener = new Listener(path, new ListenerQueue(maxEvents, maxBytes));
        lock (_gate)
        {
            if (_closed)
                listener.Queue.Close();
            else
                _listeners.Add(listener);
        }
        return listener;
    }

    public void Unsubscribe(Listener listener)
    {
        lock (_gate)
            _listeners.Remove(listener);
        listener.Queue.Close();
    }

    /// <summary>One record's stored text changed from <paramref name="before"/> to <paramref name="after"/> (null: absent).</summary>
    public void Publish(string collection, string key, string? before, string? after)
    {
        // many listeners often follow the same path (a popular level): each event is made once, as the bytes sent
        byte[]? collectionEvent = null;
        Dictionary<string, byte[]?>? recordEvents = null;
        lock (_gate)
        {
            foreach (var listener in _listeners)
            {
                var path = listener.Path;
                if (path.Collection != collection)
                    continue;
                byte[]? data;
                if (path.Depth == 1)
                    data = collectionEvent ??= PutFrame("/" + key, after ?? "null");
                else if (path.Key != key)
                    continue;
                else
                {
                    recordEvents ??= [];
                    var name = path.ToString();
                    if (!recordEvents.TryGetValue(name, out data))
                    {
                        var old = StoredJson.At(before, path.Inner);
                        var now = StoredJson.At(after, path.Inner);
                        data = JsonValues.SameText(old, now) ? null : PutFrame("/", now ?? "null");
                        recordEvents[name] = data;
                    }
                }
                if (data is not null)
                    listener.Queue.Offer(data);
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
                listener.Queue.Close();
            _listeners.Clear();
        }
    }

    /// <summary>The data of a "put" event: the path it happened at and the value there now, as JSON text.</summary>
    public static string PutEvent(string path, string data) => "{\"path\":" + JsonSerializer.Serialize(path) + ",\"data\":" + data + "}";

    /// <summary>An event as the stream sends it.</summary>
    public static byte[] Frame(string name, string data) => Encoding.UTF8.GetBytes("event: " + name + "\ndata: " + data + "\n\n");

    public static byte[] PutFrame(string path, string data) => Frame("put", PutEvent(path, data));
}
