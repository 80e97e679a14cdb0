namespace Quaddle.Solver;

/// <summary>The next roll of a fewest-moves way from a state, or that the goal cannot be reached from it.</summary>
public sealed record HintMove(bool Winnable, int Moves, bool PassFirst, Dir Roll)
{
    public static HintMove NoWay { get; } = new(false, 0, false, Dir.Up);

    /// <summary>
    /// The hint from a search: a state that cannot stand the block on the goal even with every tile it could ever
    /// raise in place has no way, said at once; any other is searched (null when the search gives up).
    /// </summary>
    public static HintMove? Search(GridLevel g, ulong state, int control) =>
        GoalReach.CannotWin(g, state) ? NoWay : From(new BfsSolver(g).SolveFrom(state, control));

    /// <summary>The first move of a search's way ("S" first when control must pass), or no way.</summary>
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
    /// <summary>States a table may hold (about 40 bytes each); a level with more is hinted by a search each time.</summary>
    public static int stateLimit = 2_000_000;

    private readonly GridLevel g;
    private ulong[] states = new ulong[1 << 12];
    private int[] slots = new int[1 << 13];
    private int mask = (1 << 13) - 1;
    private int count;

    /// <summary>Per state: rolls to the goal, 0 when it cannot be reached.</summary>
    private int[] dist = Array.Empty<int>();

    private HintTable(GridLevel level) => g = level;

    public int Count => count;

    /// <summary>The table of a level, or null when it has more states than <see cref="stateLimit"/> or does not start in play.</summary>
    public static HintTable? Build(GridLevel g)
    {
        if (GridModel.Start(g, out var s0) != Outcome.Playing)
        {
            return null;
        }

        var t = new HintTable(g);
        return t.Fill(s0) ? t : null;
    }

    private bool Fill(ulong s0)
    {
        var limit = stateLimit;
        Add(s0);
        var edgeStart = new List<int> { 0 };
        var edges = new List<int>();
        var winning = new List<int>();
        for (var head = 0; head < count; head++)
        {
            var s = states[head];
            var cubes = StateBits.Shape(s) == StateBits.Split ? 2 : 1;
            var wins = false;
            for (var cube = 0; cube < cubes; cube++)
            {
                for (var d = 0; d < 4; d++)
                {
                    var t = s;
                    var r = GridModel.Roll(g, ref t, cube, (Dir)d);
                    if (r == Outcome.Won)
                    {
                        wins = true;
                    }
                    else if (r == Outcome.Playing)
                    {
                        var i = IndexOf(t);
                        if (i < 0)
                        {
                            if (count >= limit)
                            {
                                return false;
                            }

                            i = Add(t);
                        }

                        edges.Add(i);
                    }
                }
            }

            if (wins)
            {
                winning.Add(head);
            }

            edgeStart.Add(edges.Count);
        }

        // the rolls backwards: which states lead to each one
        var inStart = new int[count + 1];
        foreach (var to in edges)
        {
            inStart[to + 1]++;
        }

        for (var i = 0; i < count; i++)
        {
            inStart[i + 1] += inStart[i];
        }

        var from = new int[edges.Count];
        var fill = (int[])inStart.Clone();
        for (var i = 0; i < count; i++)
        {
            for (var e = edgeStart[i]; e < edgeStart[i + 1]; e++)
            {
                from[fill[edges[e]]++] = i;
            }
        }

        dist = new int[count];
        var queue = new Queue<int>();
        foreach (var w in winning)
        {
            dist[w] = 1;
            queue.Enqueue(w);
        }

        while (queue.Count > 0)
        {
            var u = queue.Dequeue();
            for (var e = inStart[u]; e < inStart[u + 1]; e++)
            {
                var p = from[e];
                if (dist[p] == 0)
                {
                    dist[p] = dist[u] + 1;
                    queue.Enqueue(p);
                }
            }
        }

        return true;
    }

    /// <summary>The fewest moves from the start (0 when it cannot be won).</summary>
    public int Par => count == 0 ? 0 : dist[0];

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

        var d = dist[i];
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
                var r = GridModel.Roll(g, ref t, cube, (Dir)dir);
                var next = r == Outcome.Playing ? IndexOf(t) : -1;
                if ((r == Outcome.Won && d == 1) || (next >= 0 && dist[next] == d - 1 && d > 1))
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
        for (var i = Hash(s) & mask; ; i = (i + 1) & mask)
        {
            var e = slots[i];
            if (e == 0)
            {
                return -1;
            }

            if (states[e - 1] == s)
            {
                return e - 1;
            }
        }
    }

    private int Add(ulong s)
    {
        if (count == states.Length)
        {
            Array.Resize(ref states, states.Length * 2);
        }

        states[count++] = s;
        if (count * 2 > slots.Length)
        {
            slots = new int[slots.Length * 2];
            mask = slots.Length - 1;
            for (var k = 0; k < count; k++)
            {
                Insert(k);
            }
        }
        else
        {
            Insert(count - 1);
        }

        return count - 1;
    }

    private void Insert(int index)
    {
        var i = Hash(states[index]) & mask;
        while (slots[i] != 0)
        {
            i = (i + 1) & mask;
        }

        slots[i] = index + 1;
    }
}
