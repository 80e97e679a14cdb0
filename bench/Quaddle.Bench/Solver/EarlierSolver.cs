using System.Runtime.CompilerServices;
using System.Text;
using Quaddle.Solver;

namespace Quaddle.Bench.Solver;

/// <summary>
/// The solver as it was before its compact tables, kept as a yardstick for the figures in the same run:
/// breadth-first search over packed states. Which cube has control is left out of a state: passing control is
/// free, so either cube may move next; the passes are put back when the sequence is written out.
/// </summary>
public sealed class EarlierSolver
{
    private readonly GridLevel _g;
    private readonly int _limit;
    private ulong[] _states = new ulong[1 << 12];
    private int[] _parent = new int[1 << 12];
    private byte[] _move = new byte[1 << 12];
    private int[] _table = new int[1 << 13];
    private int _mask = (1 << 13) - 1;
    private int _count;

    /// <summary>The cube in control when the search began (split starts only).</summary>
    private int _first;

    /// <param name="stateLimit">States the search may visit before it gives up.</param>
    public EarlierSolver(GridLevel level, int stateLimit = SearchLimits.DefaultSolver)
    {
        _g = level;
        _limit = stateLimit;
    }

    /// <summary>States visited by the last search.</summary>
    public int Count => _count;

    /// <summary>Bytes the search holds per visited state at its current size.</summary>
    public double BytesPerState => _count == 0 ? 0 : ((_states.Length * 13.0) + (_table.Length * 4.0)) / _count;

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
        _count = 0;
        Array.Clear(_table);
        _first = control & 1;
        Add(s0, -1, 0, Find(s0));
        var head = 0;
        while (head < _count)
        {
            var s = _states[head];
            var cubes = StateBits.Shape(s) == StateBits.Split ? 2 : 1;
            for (var c = 0; c < cubes; c++)
            {
                var cube = cubes == 2 ? c ^ _first : 0;
                for (var d = 0; d < 4; d++)
                {
                    var t = s;
                    var r = GridModel.Roll(_g, ref t, cube, (Dir)d);
                    if (r == Outcome.Won)
                    {
                        return Found(head, (byte)((cube << 2) | d));
                    }

                    if (r != Outcome.Playing)
                    {
                        continue;
                    }

                    var slot = Find(t);
                    if (_table[slot] != 0)
                    {
                        continue;
                    }

                    if (_count >= _limit)
                    {
                        return new SolveResult(SolveStatus.LimitReached, 0, "", _count);
                    }

                    Add(t, head, (byte)((cube << 2) | d), slot);
                }
            }

            head++;
        }

        return new SolveResult(SolveStatus.Unsolvable, 0, "", _count);
    }

    private SolveResult Found(int last, byte final)
    {
        var path = new List<(int From, byte Move)> { (last, final) };
        for (var i = last; _parent[i] >= 0; i = _parent[i])
        {
            path.Add((_parent[i], _move[i]));
        }

        path.Reverse();
        var text = new StringBuilder();
        var control = _first;
        var wasSplit = StateBits.Shape(_states[0]) == StateBits.Split;
        foreach (var (from, m) in path)
        {
            var split = StateBits.Shape(_states[from]) == StateBits.Split;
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
            text.Append(BfsSolver.Letter((Dir)(m & 3)));
        }

        return new SolveResult(SolveStatus.Solved, path.Count, text.ToString(), _count);
    }


    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(ulong s)
    {
        s ^= s >> 33;
        s *= 0xff51afd7ed558ccdUL;
        s ^= s >> 29;
        return (int)s;
    }

    /// <summary>The slot that holds the state, or the empty slot where it would go.</summary>
    private int Find(ulong s)
    {
        var i = Hash(s) & _mask;
        while (true)
        {
            var e = _table[i];
            if (e == 0 || _states[e - 1] == s)
            {
                return i;
            }

            i = (i + 1) & _mask;
        }
    }

    private void Add(ulong s, int from, byte m, int slot)
    {
        if (_count == _states.Length)
        {
            var n = _states.Length * 2;
            Array.Resize(ref _states, n);
            Array.Resize(ref _parent, n);
            Array.Resize(ref _move, n);
        }

        _states[_count] = s;
        _parent[_count] = from;
        _move[_count] = m;
        _count++;
        if (_count * 2 > _table.Length)
        {
            Rehash(_table.Length * 2);
        }
        else
        {
            _table[slot] = _count;
        }
    }

    private void Insert(int index)
    {
        var i = Hash(_states[index]) & _mask;
        while (_table[i] != 0)
        {
            i = (i + 1) & _mask;
        }

        _table[i] = index + 1;
    }

    private void Rehash(int size)
    {
        _table = new int[size];
        _mask = size - 1;
        for (var k = 0; k < _count; k++)
        {
            Insert(k);
        }
    }

    public static SolveResult Solve(GridLevel level) => new EarlierSolver(level).Solve();
}
