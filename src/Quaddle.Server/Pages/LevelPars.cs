using Quaddle.Rules;

namespace Quaddle.Server.Pages;

/// <summary>
/// The par shown on level pages, worked out with the game's solver and kept by the level's content (the hash the
/// game keeps pars under). One search runs at a time within the server's own limits, and only a few wait for it,
/// so page views cannot stack up searches; a page that would wait longer says "par unknown" while the search
/// goes on, and the next view has it.
/// </summary>
internal sealed class LevelPars(TimeProvider time)
{
    /// <summary>States one search may visit (about 21 bytes each): a level past it has no par here.</summary>
    public static readonly SearchLimits Limits = new(Solver: 2_000_000);

    /// <summary>How long a page waits for a search before it is sent without the par.</summary>
    public static readonly TimeSpan PageWait = TimeSpan.FromSeconds(2);

    private const int MaxKept = 4096;
    private const int MaxWaiting = 8;

    private readonly Dictionary<string, Task<int?>> _kept = [];
    private readonly Queue<string> _keptOrder = new();
    private readonly SemaphoreSlim _oneSearch = new(1, 1);
    private int _waiting;

    /// <summary>The par (fewest moves), <see cref="Pars.Unwinnable"/>, <see cref="Pars.TooLarge"/>, or null when not known yet.</summary>
    public async Task<int?> OfAsync(Map level, CancellationToken cancel)
    {
        var key = Pars.Hash(level);
        Task<int?>? search;
        lock (_kept)
        {
            if (!_kept.TryGetValue(key, out search))
            {
                if (_waiting >= MaxWaiting)
                    return null;
                _waiting++;
                search = Task.Run(() => SearchAsync(level));
                _kept[key] = search;
                _keptOrder.Enqueue(key);
                while (_keptOrder.Count > MaxKept)
                    _kept.Remove(_keptOrder.Dequeue());
            }
        }
        try
        {
            return await search.WaitAsync(PageWait, time, cancel).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            return null;
        }
    }

    private async Task<int?> SearchAsync(Map level)
    {
        await _oneSearch.WaitAsync().ConfigureAwait(false);
        try
        {
            try
            {
                return Solve(level);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OutOfMemoryException)
            {
                return null; // shown as unknown; the page is still served
            }
        }
        finally
        {
            _oneSearch.Release();
            lock (_kept)
                _waiting--;
        }
    }

    private static int Solve(Map level)
    {
        var grid = GridLevel.From(level, out _);
        if (grid is null)
            return Pars.TooLarge;
        var found = new BfsSolver(grid, Limits.Solver).Solve();
        return found.Status switch
        {
            SolveStatus.Solved => found.Moves,
            SolveStatus.Unsolvable => Pars.Unwinnable,
            _ => Pars.TooLarge,
        };
    }
}
