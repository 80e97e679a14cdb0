namespace Quaddle.Rules;

/// <summary>
/// A host's searches for pars and hint tables: where they run, how their answers come back, what they remember on
/// this machine, where they report, and how far they may go. One per run of the game; a test makes its own.
/// </summary>
public sealed class Searches
{
    private readonly HashSet<string> _searching = new();

    /// <param name="memory">What is kept on this machine (pars, the mark of a level too large for a table).</param>
    /// <param name="background">Runs a search: the game on a worker thread; a test at once, to stay on virtual time.</param>
    /// <param name="reply">Hands an answer back to the host's main thread.</param>
    public Searches(IKeptNumbers memory, Action<Action> background, Action<Action> reply, IRulesLog? log = null, SearchLimits? limits = null)
    {
        Limits = limits ?? new SearchLimits();
        Memory = memory;
        Background = background;
        Reply = reply;
        Log = log ?? SilentLog.Instance;
    }

    public IKeptNumbers Memory { get; }

    public Action<Action> Background { get; }

    public Action<Action> Reply { get; }

    public IRulesLog Log { get; }

    public SearchLimits Limits { get; }

    /// <summary>Marks a search for a key as running; false when one already is.</summary>
    internal bool Begin(string key)
    {
        lock (_searching)
        {
            return _searching.Add(key);
        }
    }

    internal void End(string key)
    {
        lock (_searching)
        {
            _searching.Remove(key);
        }
    }
}
