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
    private readonly GridLevel g;
    private readonly int limit;
    private ulong[] states = new ulong[1 << 12];
    private int[] parent = new int[1 << 12];
    private byte[] move = new byte[1 << 12];
    private int[] table = new int[1 << 13];
    private int mask = (1 << 13) - 1;
    private int count;

    /// <summary>The cube in control when the search began (split starts only).</summary>
    private int first;

    /// <param name="stateLimit">States the search may visit before it gives up.</param>
    public EarlierSolver(GridLevel level, int stateLimit = SearchLimits.DefaultSolver)
    {
        g = level;
        limit = stateLimit;
    }

    /// <summary>States visited by the last search.</summary>
    public int Count => count;

    /// <summary>Bytes the search holds per visited state at its current size.</summary>
    public double BytesPerState => count == 0 ? 0 : ((states.Length * 13.0) + (table.Length * 4.0)) / count;

    public SolveResult Solve()
    {
        var start = GridModel.Start(g, out var s0);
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
        count = 0;
        Array.Clear(table);
        first = control & 1;
        Add(s0, -1, 0, Find(s0));
        var head = 0;
        while (head < count)
        {
            var s = states[head];
            var cubes = StateBits.Shape(s) == StateBits.Split ? 2 : 1;
            for (var c = 0; c < cubes; c++)
            {
                var cube = cubes == 2 ? c ^ first : 0;
                for (var d = 0; d < 4; d++)
                {
                    var t = s;
                    var r = GridModel.Roll(g, ref t, cube, (Dir)d);
                    if (r == Outcome.Won)
                    {
                        return Found(head, (byte)((cube << 2) | d));
                    }

                    if (r != Outcome.Playing)
                    {
                        continue;
                    }

                    var slot = Find(t);
                    if (table[slot] != 0)
                    {
                        continue;
                    }

                    if (count >= limit)
                    {
                        return new SolveResult(SolveStatus.LimitReached, 0, "", count);
                    }

                    Add(t, head, (byte)((cube << 2) | d), slot);
                }
            }

            head++;
        }

        return new SolveResult(SolveStatus.Unsolvable, 0, "", count);
    }

    private SolveResult Found(int last, byte final)
    {
        var path = new List<(int From, byte Move)> { (last, final) };
        for (var i = last; parent[i] >= 0; i = parent[i])
        {
            path.Add((parent[i], move[i]));
        }

        path.Reverse();
        var text = new StringBuilder();
        var control = first;
        var wasSplit = StateBits.Shape(states[0]) == StateBits.Split;
        foreach (var (from, m) in path)
        {
            var split = StateBits.Shape(states[from]) == StateBits.Split;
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

        return new SolveResult(SolveStatus.Solved, path.Count, text.ToString(), count);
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
        var i = Hash(s) & mask;
        while (true)
        {
            var e = table[i];
            if (e == 0 || states[e - 1] == s)
            {
                return i;
            }

            i = (i + 1) & mask;
        }
    }

    private void Add(ulong s, int from, byte m, int slot)
    {
        if (count == states.Length)
        {
            var n = states.Length * 2;
            Array.Resize(ref states, n);
            Array.Resize(ref parent, n);
            Array.Resize(ref move, n);
        }

        states[count] = s;
        parent[count] = from;
        move[count] = m;
        count++;
        if (count * 2 > table.Length)
        {
            Rehash(table.Length * 2);
        }
        else
        {
            table[slot] = count;
        }
    }

    private void Insert(int index)
    {
        var i = Hash(states[index]) & mask;
        while (table[i] != 0)
        {
            i = (i + 1) & mask;
        }

        table[i] = index + 1;
    }

    private void Rehash(int size)
    {
        table = new int[size];
        mask = size - 1;
        for (var k = 0; k < count; k++)
        {
            Insert(k);
        }
    }

    public static SolveResult Solve(GridLevel level) => new EarlierSolver(level).Solve();
}
