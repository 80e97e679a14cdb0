/*
 * Keeps callbacks in a list and calls them in the order they were added.
 */
namespace Quaddle.Engine.UI;

/// <summary>Handlers added at run time to a control. Copies of a control start with none.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action a) => _listeners.Add(a);

    /// <summary>
    /// Drops the first equal entry, so a handler added twice still runs once.
    /// </summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Loops over a copy, since a handler changing the list would make its enumerator throw.
        foreach (var l in _listeners.ToArray())
        {
            l();
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> a) => _listeners.Add(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // Handlers removed during this loop still get the value; ones added wait for the next
        // call.
        foreach (var l in _listeners.ToArray())
        {
            l(value);
        }
    }
}
