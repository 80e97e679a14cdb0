/*
 * Keeps handlers in a list and calls them synchronously, in the order they were added; one that
 * throws stops the rest and the exception reaches the caller of Invoke.
 */
namespace Quaddle.Engine.UI;

/// <summary>Handlers added at run time to a control. Copies of a control start with none.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action a) => listeners.Add(a);

    public void RemoveListener(Action a) => listeners.Remove(a);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // Runs over a snapshot, so a handler may add or remove listeners meanwhile; the change
        // counts from the next Invoke.
        foreach (var l in listeners.ToArray())
        {
            l();
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> a) => listeners.Add(a);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            l(value);
        }
    }
}
