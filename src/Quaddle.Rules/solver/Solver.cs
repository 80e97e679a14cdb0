using System.Runtime.CompilerServices;
using System.Text;

namespace Quaddle.Rules;

public enum SolveStatus
{
    Solved,
    Unsolvable,
    LimitReached,
}

/// <summary>What a search found: the optimal number of rolls and one sequence of that length, or why there is none.</summary>
public sealed record SolveResult(SolveStatus Status, int Moves, string Sequence, long StatesExplored)
{
    public override string ToString() => Status switch
    {
        SolveStatus.Solved => Moves + " moves: " + Sequence,
        SolveStatus.Unsolvable => "unsolvable (" + StatesExplored + " states explored)",
        _ => "search limit reached (" + StatesExplored + " states explored)",
    };
}

/// <summary>
/// Breadth-first search over packed states. Which cube has control is left out of a state: passing control is
/// free, so either cube may move next; the passes are put back when the sequence is written out.
/// </summary>
/// <remarks>
/// What it holds per state: the state in a table of packed states (<see cref="StateSet{T}"/>), the state again in
/// the order it was found, and the roll that found it. No parent links: the states are found depth by depth, so a
/// state's parent is the first one of the depth before whose roll gives it, found again when the way is written.
/// </remarks>
public sealed class BfsSolver
{
    /// <summary>Bytes a solve may hold by default.</summary>
    public const long DefaultBytes = SearchLimits.DefaultSolverBytes;

    private readonly GridLevel _g;
    private readonly int _limit;
    private readonly long _budget;
    private readonly bool _everyState;
    private CompactState _packing;
    private Func<int, ulong> _stateAt = _ => 0;
    private StateList<byte> _moves = new();

    /// <summary>Where each depth's states begin in the order they were found.</summary>
    private readonly List<int> _depthStarts = new();
    private int _count;

    /// <summary>The cube in control when the search began (split starts only).</summary>
    private int _first;

    /// <param name="stateLimit">States the search may visit before it gives up.</param>
    /// <param name="byteBudget">Bytes its tables may take before it gives up, growth included.</param>
    /// <param name="everyState">
    /// Go on past the goal until every state the level can reach is visited: the count is the size of the level's
    /// state space, and the way written out is still one of the fewest rolls.
    /// </param>
    public BfsSolver(GridLevel level, int stateLimit = SearchLimits.DefaultSolver, long byteBudget = DefaultBytes, bool everyState = false)
    {
        _g = level;
        _limit = stateLimit;
        _budget = byteBudget;
        _everyState = everyState;
    }

    /// <summary>States visited by the last search.</summary>
    public int Count => _count;

    /// <summary>The most bytes the last search's tables held at once (while its table grew, old and new).</summary>
    public long PeakBytes { get; private set; }

    /// <summary>Bytes the last search's tables held at its end.</summary>
    public long HeldBytes { get; private set; }

    /// <summary>Bytes held per visited state at the end of the last search.</summary>
    public double BytesPerState => _count == 0 ? 0 : (double)HeldBytes / _count;

    public SolveResult Solve()
    {
        var start = GridModel.Start(_g, out var s0);
        if (start == Outcome.Won)
        {
            return new SolveResult(SolveStatus.Solved, 0, "", 1);
        }

        if (start == Outcome.Fell)
        {
            return new SolveResult(SolveStatus.Unsolvable, 0, "", 1);
        }

        return SolveFrom(s0, 0);
    }

    /// <summary>
    /// The fewest rolls from a state in play. While split, <paramref name="control"/> is the cube that has control:
    /// its moves are tried first, so among the optimal ways the one that needs no pass comes out when there is one.
    /// </summary>
    public SolveResult SolveFrom(ulong s0, int control)
    {
        _first = control & 1;
        _packing = new CompactState(_g, CompactState.Splits(_g) || StateBits.Shape(s0) == StateBits.Split);
        return _packing.Bits <= 31 ? Search<uint>(s0) : Search<ulong>(s0);
    }

    // compiled at full optimisation from the first call: a hint's one search would otherwise run mostly unoptimised
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private SolveResult Search<T>(ulong s0)
        where T : unmanaged, System.Numerics.IBinaryInteger<T>
    {
        var pack = _packing;
        var seen = new StateSet<T>(1 << 13);
        var order = new StateList<T>();
        _moves = new StateList<byte>();
        _stateAt = i => pack.Unpack(ulong.CreateTruncating(order[i]));
        _depthStarts.Clear();
        PeakBytes = 0;
        _count = 0;

        var k0 = pack.Pack(s0);
        seen.AddAt(seen.Find(k0), k0);
        order.Add(T.CreateTruncating(k0));
        _moves.Add(0);
        _count = 1;
        var held = seen.Bytes + order.Bytes + _moves.Bytes;
        PeakBytes = held;
        var reading = order.BlockOf(0);
        var nextDepth = 0;
        Span<ulong> next = stackalloc ulong[8];
        Span<int> homes = stackalloc int[8];
        Span<byte> how = stackalloc byte[8];
        var peek = T.Zero;
        var everyState = _everyState;
        // the first win found, kept while a search of every state goes on
        var wonAt = -1;
        var wonBy = (byte)0;
        try
        {
            for (var head = 0; head < _count; head++)
            {
                if (head == nextDepth)
                {
                    nextDepth = head == 0 ? 1 : _count;
                    _depthStarts.Add(nextDepth);
                }

                if ((head & ((1 << StateList<T>.BlockBits) - 1)) == 0)
                {
                    reading = order.BlockOf(head);
                }

                var s = pack.Unpack(ulong.CreateTruncating(reading[head & ((1 << StateList<T>.BlockBits) - 1)]));
                // every roll first, then the look-ups: the table's lines for all of them are fetched at once
                var cubes = StateBits.Shape(s) == StateBits.Split ? 2 : 1;
                var rolled = 0;
                var won = -1;
                for (var c = 0; c < cubes && (won < 0 || everyState); c++)
                {
                    var cube = cubes == 2 ? c ^ _first : 0;
                    for (var d = 0; d < 4; d++)
                    {
                        var t = s;
                        var r = GridModel.Roll(_g, ref t, cube, (Dir)d);
                        if (r == Outcome.Won)
                        {
                            if (won < 0)
                            {
                                won = (cube << 2) | d;
                            }

                            if (everyState)
                            {
                                continue;
                            }

                            break;
                        }

                        if (r == Outcome.Playing)
                        {
                            var k = pack.Pack(t);
                            next[rolled] = k;
                            homes[rolled] = seen.Home(k);
                            how[rolled++] = (byte)((cube << 2) | d);
                        }
                    }
                }

                // a table that fits the cache gains nothing from reading ahead
                if (seen.Bytes > (1 << 20))
                {
                    for (var i = 0; i < rolled; i++)
                    {
                        peek |= seen.Peek(homes[i]);
                    }
                }

                for (var i = 0; i < rolled; i++)
                {
                    var k = next[i];
                    var slot = seen.Find(k, homes[i]);
                    if (slot >= 0)
                    {
                        continue;
                    }

                    if (_count >= _limit)
                    {
                        return new SolveResult(SolveStatus.LimitReached, 0, "", _count);
                    }

                    // growth is paid for before it happens: the old and the new table are held at once
                    var grows = seen.Full || order.Full;
                    if (grows)
                    {
                        var peak = held + (seen.Full ? seen.BytesToGrow - seen.Bytes : 0)
                            + (order.Full ? StateList<T>.BlockBytes + StateList<byte>.BlockBytes : 0);
                        if (peak > _budget || (seen.Full && seen.AtLargest))
                        {
                            return new SolveResult(SolveStatus.LimitReached, 0, "", _count);
                        }

                        PeakBytes = Math.Max(PeakBytes, peak);
                    }

                    seen.AddAt(slot, k);
                    order.Add(T.CreateTruncating(k));
                    _moves.Add(how[i]);
                    _count++;
                    if (grows)
                    {
                        held = seen.Bytes + order.Bytes + _moves.Bytes;
                        // a grown table moves every state: the homes worked out before are stale
                        for (var j = i + 1; j < rolled; j++)
                        {
                            homes[j] = seen.Home(next[j]);
                        }
                    }
                }

                if (won >= 0 && !everyState)
                {
                    return Found(head, (byte)won);
                }

                if (won >= 0 && wonAt < 0)
                {
                    wonAt = head;
                    wonBy = (byte)won;
                }
            }

            return wonAt >= 0 ? Found(wonAt, wonBy) : new SolveResult(SolveStatus.Unsolvable, 0, "", _count);
        }
        finally
        {
            GC.KeepAlive(peek);
            HeldBytes = held;
            PeakBytes = Math.Max(PeakBytes, held);
        }
    }

    /// <summary>The depth of the state found <paramref name="index"/>-th.</summary>
    private int DepthOf(int index)
    {
        var lo = 0;
        var hi = _depthStarts.Count - 1;
        // depthStarts[d] is where depth d + 1 begins; depth 0 is the start alone
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (_depthStarts[mid] <= index)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    /// <summary>
    /// The state whose roll first found the state at <paramref name="index"/>: the first one of the depth before
    /// that gives it by the roll it was found with, as no earlier one has any roll to it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Parent(int index)
    {
        var depth = DepthOf(index);
        var from = depth == 1 ? 0 : _depthStarts[depth - 2];
        var target = _stateAt(index);
        var m = _moves[index];
        var whole = StateBits.Shape(target) != StateBits.Split;
        int tx = _g.xOf[StateBits.CellA(target)], ty = _g.yOf[StateBits.CellA(target)];
        for (var i = from; i < index; i++)
        {
            var t = _stateAt(i);
            // a whole block's roll moves its smaller cell at most two cells
            if (whole && StateBits.Shape(t) != StateBits.Split
                && (Math.Abs(_g.xOf[StateBits.CellA(t)] - tx) > 2 || Math.Abs(_g.yOf[StateBits.CellA(t)] - ty) > 2))
            {
                continue;
            }

            if (GridModel.Roll(_g, ref t, m >> 2, (Dir)(m & 3)) == Outcome.Playing && t == target)
            {
                return i;
            }
        }

        throw new InvalidOperationException("a found state has no parent in the depth before it");
    }

    private SolveResult Found(int last, byte final)
    {
        var path = new List<(int From, byte Move)> { (last, final) };
        for (var i = last; i > 0;)
        {
            var p = Parent(i);
            path.Add((p, _moves[i]));
            i = p;
        }

        path.Reverse();
        var text = new StringBuilder();
        var control = _first;
        var wasSplit = StateBits.Shape(_stateAt(0)) == StateBits.Split;
        foreach (var (from, m) in path)
        {
            var split = StateBits.Shape(_stateAt(from)) == StateBits.Split;
            if (split && !wasSplit)
            {
                control = 0; // a fresh split hands control to "DBlock"
            }

            if (split && m >> 2 != control)
            {
                text.Append('S');
                control = m >> 2;
            }

            wasSplit = split;
            text.Append(Letter((Dir)(m & 3)));
        }

        return new SolveResult(SolveStatus.Solved, path.Count, text.ToString(), _count);
    }

    public static char Letter(Dir d) => d switch
    {
        Dir.Up => 'U',
        Dir.Down => 'D',
        Dir.Left => 'L',
        _ => 'R',
    };

    public static SolveResult Solve(GridLevel level) => new BfsSolver(level).Solve();
}
