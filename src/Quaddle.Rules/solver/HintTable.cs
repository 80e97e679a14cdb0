using System.Globalization;

namespace Quaddle.Rules;

/// <summary>The next roll of a fewest-moves way from a state, or that the goal cannot be reached from it.</summary>
public sealed record HintMove(bool Winnable, int Moves, bool PassFirst, Dir Roll)
{
    public static HintMove NoWay { get; } = new(false, 0, false, Dir.Up);

    /// <summary>
    /// The hint from a search: a state that cannot stand the block on the goal even with every tile it could ever
    /// raise in place has no way, said at once; any other is searched (null when the search gives up).
    /// </summary>
    public static HintMove? Search(GridLevel g, ulong state, int control, int stateLimit = SearchLimits.DefaultSolver, long byteBudget = SearchLimits.DefaultHintBytes) =>
        GoalReach.CannotWin(g, state) ? NoWay : From(new BfsSolver(g, stateLimit, byteBudget).SolveFrom(state, control));

    /// <summary>The hint from a search within a host's limits: its solver's states and its hint's bytes.</summary>
    public static HintMove? Search(GridLevel g, ulong state, int control, SearchLimits limits) =>
        Search(g, state, control, limits.Solver, limits.HintBytes);

    /// <summary>The first move of a search's way ("S" first when control must pass), or no way; null when the search stopped at a limit, which says nothing about a way.</summary>
    public static HintMove? From(SolveResult r)
    {
        if (r.Status == SolveStatus.LimitReached)
        {
            return null;
        }

        if (r.Status != SolveStatus.Solved || r.Sequence.Length == 0)
        {
            return NoWay;
        }

        var first = r.Sequence.TrimStart('S')[0];
        return new HintMove(true, r.Moves, r.Sequence[0] == 'S', first switch
        {
            'U' => Dir.Up,
            'D' => Dir.Down,
            'L' => Dir.Left,
            _ => Dir.Right,
        });
    }
}

/// <summary>
/// Every state a level can reach from its start, each with its fewest moves to the goal, worked out once when the
/// level opens (off the main thread). A hint is then a look-up: the roll to a state one move nearer the goal, or,
/// for a state that has no way, that answer at once instead of a search through everything it can still reach.
/// </summary>
public sealed class HintTable
{
    private readonly GridLevel _g;
    private ulong[] _states = new ulong[1 << 12];
    private int[] _slots = new int[1 << 13];
    private int _mask = (1 << 13) - 1;
    private int _count;

    /// <summary>Per state: rolls to the goal, 0 when it cannot be reached.</summary>
    private int[] _dist = Array.Empty<int>();

    /// <summary>Bytes the build may hold at once.</summary>
    private long _budget = long.MaxValue;

    private HintTable(GridLevel level) => _g = level;

    public int Count => _count;

    /// <summary>
    /// The table of a level, or null when it has more states than <paramref name="stateLimit"/>, would take more
    /// than <paramref name="byteBudget"/> bytes, or does not start in play.
    /// </summary>
    public static HintTable? Build(GridLevel g, int stateLimit = SearchLimits.DefaultHintTable, long byteBudget = SearchLimits.DefaultHintBytes) =>
        Build(g, out _, stateLimit, byteBudget);

    public static HintTable? Build(GridLevel g, out bool tooLarge, int stateLimit = SearchLimits.DefaultHintTable, long byteBudget = SearchLimits.DefaultHintBytes)
    {
        tooLarge = false;
        if (GridModel.Start(g, out var s0) != Outcome.Playing)
        {
            return null;
        }

        var t = new HintTable(g) { _budget = byteBudget };
        tooLarge = !t.Fill(s0, stateLimit);
        return tooLarge ? null : t;
    }

    public const string TooLargeKeyPrefix = "hintTable.";

    /// <summary>The settings key that keeps, for a level found too large for a table, the state limit it passed.</summary>
    public static string TooLargeKey(Map level) => TooLargeKeyPrefix + Pars.Hash(level);

    /// <summary>
    /// Builds a level's table off the main thread and hands it to <paramref name="then"/> on the main thread (null
    /// when there is none). A level found too large is kept as such on this machine, so it is not tried again at
    /// every open while the limit is no higher than the one it passed.
    /// </summary>
    public static void Ensure(Map level, GridLevel g, Searches searches, Action<HintTable?> then)
    {
        var key = TooLargeKey(level);
        var limit = searches.Limits.HintTable;
        var bytes = searches.Limits.HintBytes;
        if (searches.Memory.TryGet(key, out var passed) && passed >= limit)
        {
            then(null);
            return;
        }

        var log = searches.Log;
        searches.Background(() =>
        {
            HintTable? built = null;
            var tooLarge = false;
            try
            {
                built = Build(g, out tooLarge, limit, bytes);
            }
            catch (Exception e)
            {
                log.Error(e, "hint table failed");
            }

            searches.Reply(() =>
            {
                if (tooLarge)
                {
                    searches.Memory.Set(key, limit);
                    log.Info(string.Format(CultureInfo.InvariantCulture, "no hint table: more than {0} states", limit));
                }

                then(built);
            });
        });
    }

    /// <summary>Rolls kept per block of the forward search's list, which grows by blocks and never copies.</summary>
    private const int ChunkBits = 16;

    /// <summary>
    /// A forward search that keeps each roll's target in fixed blocks, so a level with too many states gives up
    /// without having copied any growing list; then the rolls are turned round and the distances counted backwards
    /// from the winning states.
    /// </summary>
    private bool Fill(ulong s0, int limit)
    {
        Add(s0);
        var winning = new List<int>();
        var rolls = new byte[_states.Length];
        var chunks = new List<int[]>();
        var edges = 0;
        for (var head = 0; head < _count; head++)
        {
            var s = _states[head];
            var cubes = StateBits.Shape(s) == StateBits.Split ? 2 : 1;
            var wins = false;
            byte n = 0;
            for (var cube = 0; cube < cubes; cube++)
            {
                for (var d = 0; d < 4; d++)
                {
                    var t = s;
                    var r = GridModel.Roll(_g, ref t, cube, (Dir)d);
                    if (r == Outcome.Won)
                    {
                        wins = true;
                        continue;
                    }

                    if (r != Outcome.Playing)
                    {
                        continue;
                    }

                    var slot = Slot(t);
                    var j = _slots[slot] - 1;
                    if (j < 0)
                    {
                        if (_count >= limit || (_count == _states.Length && !Fits(_count, edges, chunks.Count)))
                        {
                            return false;
                        }

                        j = AddAt(t, slot);
                    }

                    if ((edges >> ChunkBits) == chunks.Count)
                    {
                        if (!Fits(_count, edges, chunks.Count + 1))
                        {
                            return false;
                        }

                        chunks.Add(new int[1 << ChunkBits]);
                    }

                    chunks[edges >> ChunkBits][edges & ((1 << ChunkBits) - 1)] = j;
                    edges++;
                    n++;
                }
            }

            if (rolls.Length < _states.Length)
            {
                Array.Resize(ref rolls, _states.Length);
            }

            rolls[head] = n;
            if (wins)
            {
                winning.Add(head);
            }
        }

        int Target(int e) => chunks[e >> ChunkBits][e & ((1 << ChunkBits) - 1)];

        // the rolls backwards: which states lead to each one
        var inStart = new int[_count + 1];
        for (var e = 0; e < edges; e++)
        {
            inStart[Target(e) + 1]++;
        }

        for (var i = 0; i < _count; i++)
        {
            inStart[i + 1] += inStart[i];
        }

        var from = new int[edges];
        var fill = new int[_count];
        Array.Copy(inStart, fill, _count);
        for (int i = 0, e = 0; i < _count; i++)
        {
            for (var k = 0; k < rolls[i]; k++)
            {
                from[fill[Target(e++)]++] = i;
            }
        }

        _dist = new int[_count];
        var queue = fill; // each state enters once, and the fill pointers are done with
        int qHead = 0, qTail = 0;
        foreach (var w in winning)
        {
            _dist[w] = 1;
            queue[qTail++] = w;
        }

        while (qHead < qTail)
        {
            var u = queue[qHead++];
            for (var k = inStart[u]; k < inStart[u + 1]; k++)
            {
                var p = from[k];
                if (_dist[p] == 0)
                {
                    _dist[p] = _dist[u] + 1;
                    queue[qTail++] = p;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Whether the build stays within its budget with the lists grown once more: the forward search's lists as
    /// they would be, and what turning the rolls round then adds (the backward lists, the distances).
    /// </summary>
    private bool Fits(int states, int edges, int blocks)
    {
        // per state of room: the state, its roll count and two slots of the table
        var capacity = states == _states.Length ? _states.Length * 2L : _states.Length;
        var forward = (capacity * (8 + 1 + 8)) + (((long)blocks << ChunkBits) * 4);
        var backward = (states * 12L) + (edges * 4L);
        return forward + backward <= _budget;
    }

    /// <summary>The fewest moves from the start (0 when it cannot be won).</summary>
    public int Par => _count == 0 ? 0 : _dist[0];

    /// <summary>
    /// The next roll from a state, the steered cube's rolls tried first so that a pass is named only when it is
    /// needed; null when the state is not in the table.
    /// </summary>
    public HintMove? Next(ulong s, int control)
    {
        var i = IndexOf(s);
        if (i < 0)
        {
            return null;
        }

        var d = _dist[i];
        if (d == 0)
        {
            return HintMove.NoWay;
        }

        var split = StateBits.Shape(s) == StateBits.Split;
        for (var c = 0; c < (split ? 2 : 1); c++)
        {
            var cube = split ? c ^ (control & 1) : 0;
            for (var dir = 0; dir < 4; dir++)
            {
                var t = s;
                var r = GridModel.Roll(_g, ref t, cube, (Dir)dir);
                var next = r == Outcome.Playing ? IndexOf(t) : -1;
                if ((r == Outcome.Won && d == 1) || (next >= 0 && _dist[next] == d - 1 && d > 1))
                {
                    return new HintMove(true, d, split && cube != (control & 1), (Dir)dir);
                }
            }
        }

        return HintMove.NoWay; // not reached: a state at distance d has a roll to one at d − 1
    }

    private static int Hash(ulong s)
    {
        s ^= s >> 33;
        s *= 0xff51afd7ed558ccdUL;
        s ^= s >> 29;
        return (int)s;
    }

    private int IndexOf(ulong s)
    {
        var e = _slots[Slot(s)];
        return e - 1;
    }

    /// <summary>The slot that holds the state, or the empty slot where it would go.</summary>
    private int Slot(ulong s)
    {
        for (var i = Hash(s) & _mask; ; i = (i + 1) & _mask)
        {
            var e = _slots[i];
            if (e == 0 || _states[e - 1] == s)
            {
                return i;
            }
        }
    }

    private void Add(ulong s) => AddAt(s, Slot(s));

    private int AddAt(ulong s, int slot)
    {
        if (_count == _states.Length)
        {
            Array.Resize(ref _states, _states.Length * 2);
        }

        _states[_count++] = s;
        if (_count * 2 > _slots.Length)
        {
            _slots = new int[_slots.Length * 2];
            _mask = _slots.Length - 1;
            for (var k = 0; k < _count; k++)
            {
                Insert(k);
            }
        }
        else
        {
            _slots[slot] = _count;
        }

        return _count - 1;
    }

    private void Insert(int index)
    {
        var i = Hash(_states[index]) & _mask;
        while (_slots[i] != 0)
        {
            i = (i + 1) & _mask;
        }

        _slots[i] = index + 1;
    }
}
