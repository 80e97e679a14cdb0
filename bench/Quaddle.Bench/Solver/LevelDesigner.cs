using System.Text;
using Quaddle.Solver;

namespace Quaddle.Bench.Solver;

/// <summary>
/// A design aid for the built-in levels: climbs from a seed level by small changes toward longer optimal
/// solutions while every switch (and the split) stays needed, then trims floor the block can never reach.
/// Run with: dotnet run -c Release --project bench/Quaddle.Bench -- design SEED.json ITERATIONS [seed]
/// [--max MOVES] [--states N] [--keep-shape] [--no-trim]; "design check FILES…" shows levels, "design prune FILE"
/// drops switches and "design tidy FILE" linked cells and floor that a level does not need.
/// </summary>
public static class LevelDesigner
{
    public static int Run(string[] args)
    {
        if (args[1] == "prune")
        {
            // drops switches the level does not need, one at a time, then writes the level
            var m1 = LevelJson.DecodeMap(File.ReadAllText(args[2]))!;
            var pruned = true;
            while (pruned)
            {
                pruned = false;
                var r1 = BfsSolver.Solve(GridLevel.From(m1, out _)!);
                for (var k = 0; k < m1.Switches.Count && !pruned; k++)
                {
                    var w = Clone(m1);
                    w.Switches.RemoveAt(k);
                    var rw = BfsSolver.Solve(GridLevel.From(w, out _)!);
                    if (rw.Status == SolveStatus.Solved && rw.Moves == r1.Moves)
                    {
                        m1 = w;
                        pruned = true;
                    }
                }
            }

            Console.WriteLine(LevelJson.Encode(m1));
            return 0;
        }

        if (args[1] == "tidy")
        {
            Console.WriteLine(LevelJson.Encode(Trim(DropSpareLinks(LevelJson.DecodeMap(File.ReadAllText(args[2]))!))));
            return 0;
        }

        if (args[1] == "check")
        {
            foreach (var f in args.Skip(2))
            {
                var m0 = LevelJson.DecodeMap(File.ReadAllText(f))!;
                var r0 = BfsSolver.Solve(GridLevel.From(m0, out _)!);
                var idle = 0;
                for (var k = 0; k < m0.Switches.Count; k++)
                {
                    var w = Clone(m0);
                    w.Switches.RemoveAt(k);
                    var rw = BfsSolver.Solve(GridLevel.From(w, out _)!);
                    if (rw.Status == SolveStatus.Solved && rw.Moves == r0.Moves)
                    {
                        idle++;
                    }
                }

                Console.WriteLine(f + ": " + r0 + ", " + r0.StatesExplored + " states, idle switches " + idle + ", plain kinds " + string.Join("; ", PlainKindsNamed(m0, r0.Moves).DefaultIfEmpty("none")));
                Console.WriteLine(Draw(m0));
            }

            return 0;
        }

        var map = LevelJson.DecodeMap(File.ReadAllText(args[1]))!;
        var iterations = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        var rng = new Random(args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 1);
        var lockShape = args.Contains("--keep-shape");
        _bridges = map.Switches.Where(x => !x.Divide).SelectMany(x => x.LinkedSquares).Distinct().ToList();
        _stateCap = args.SkipWhile(a => a != "--states").Skip(1).Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault(2_000_000);
        var cap = args.SkipWhile(a => a != "--max").Skip(1).Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault(int.MaxValue);
        double Capped(Map m)
        {
            // the cap is on the optimal length itself, so a level's par never passes it
            var s = Score(m, out var moves);
            return moves > cap ? -1 : s;
        }

        var best = map;
        var bestScore = Capped(map);
        Console.Error.WriteLine("start score " + bestScore);
        var cur = best;
        var curScore = bestScore;
        for (var i = 0; i < iterations; i++)
        {
            var m = Mutate(cur, rng, lockShape);
            var s = Capped(m);
            // early on, steps down are taken now and then, to leave dead ends
            var slack = 4.0 * (1 - ((double)i / iterations));
            if (s >= 0 && (s >= curScore || rng.NextDouble() < Math.Exp((s - curScore) / Math.Max(slack, 0.01)) * 0.3) || (curScore < 0))
            {
                cur = m;
                curScore = s;
            }

            if (s > bestScore && Math.Abs(s - Math.Round(s * 20) / 20) < 1e-9)
            {
                Console.Error.WriteLine(i + ": " + s);
                best = m;
                bestScore = s;
            }

            if (i % 2000 == 1999)
            {
                cur = best;
                curScore = bestScore;
            }
        }

        if (!args.Contains("--no-trim"))
        {
            best = Trim(DropSpareLinks(best));
        }

        Console.WriteLine(LevelJson.Encode(best));
        Console.Error.WriteLine(Draw(best));
        Console.Error.WriteLine(BfsSolver.Solve(GridLevel.From(best, out _)!));
        return 0;
    }

    private static Map Clone(Map m) => LevelJson.DecodeMap(LevelJson.Encode(m))!;

    /// <summary>Optimal moves, minus a little for pinholes and spare floor and more for switches that teach nothing; −1 when unsolvable.</summary>
    public static double Score(Map m, out int moves)
    {
        moves = 0;
        var g = GridLevel.From(m, out _);
        if (g is null)
        {
            return -1;
        }

        var empty0 = m.Empty.ToHashSet();
        var plates = new HashSet<Coord>();
        foreach (var sw in m.Switches)
        {
            if (!plates.Add(sw.Pos) || empty0.Contains(sw.Pos) || sw.Pos == m.Hole)
            {
                return -1;
            }

            if (sw.Divide && (sw.LinkedSquares.Any(c => empty0.Contains(c) || c == m.Hole || c == sw.Pos) || m.Fragile.Contains(sw.LinkedSquares[0]) || m.Fragile.Contains(sw.LinkedSquares[1])))
            {
                return -1;
            }
        }

        if (m.Hole == m.StartPos || empty0.Contains(m.Hole))
        {
            return -1;
        }

        var r = new BfsSolver(g, _stateCap).Solve();
        if (r.Status != SolveStatus.Solved)
        {
            return -1;
        }

        moves = r.Moves;
        // a switch is idle when the level is the same without it; one that only makes the way longer (a trap) counts
        var idle = 0;
        for (var k = 0; k < m.Switches.Count; k++)
        {
            var without = Clone(m);
            without.Switches.RemoveAt(k);
            var w = GridLevel.From(without, out _);
            var rw = w is null ? null : new BfsSolver(w, _stateCap).Solve();
            if (rw is { Status: SolveStatus.Solved } && rw.Moves == r.Moves)
            {
                idle++;
            }
        }

        var plain = PlainKinds(m, r.Moves);
        var pin = 0;
        var empty = m.Empty.ToHashSet();
        foreach (var c in empty)
        {
            var n = 0;
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var q = new Coord(c.X + dx, c.Y + dy);
                if (q.X >= 0 && q.Y >= 0 && q.X < m.L && q.Y < m.W && !empty.Contains(q))
                {
                    n++;
                }
            }

            if (n >= 3)
            {
                pin++;
            }
        }

        // floor the way does not need makes a blob rather than a puzzle; a little weight keeps the shape lean
        var floor = (m.L * m.W) - empty.Count(c => c.X >= 0 && c.Y >= 0 && c.X < m.L && c.Y < m.W);

        // a switch the level does not need counts heavily against it; the search may pass through such levels
        return r.Moves - (0.6 * pin) - (0.05 * m.Fragile.Count) - (0.04 * floor) - (8.0 * idle) - (3.0 * plain);
    }

    /// <summary>
    /// How many switch kinds make no difference: a once switch that could as well be pressed again, an
    /// alternating one that could as well only raise (or only lower, as it is set), a heavy one that a lying block could press as well, and,
    /// where the block splits, a light one that the whole block could press as well. A level that teaches a
    /// kind of switch should need that kind.
    /// </summary>
    public static int PlainKinds(Map m, int par) => PlainKindsNamed(m, par).Count;

    /// <summary>The switches of <see cref="PlainKinds"/>, each as "switch K at (x, y): the change that makes no difference".</summary>
    public static List<string> PlainKindsNamed(Map m, int par)
    {
        var named = new List<string>();
        var split = m.Switches.Any(x => x.Divide && !x.Heavy);
        for (var k = 0; k < m.Switches.Count; k++)
        {
            var sw = m.Switches[k];
            if (sw.Divide && !sw.Heavy)
            {
                continue;
            }

            var variants = new List<(string Name, Action<SwitchStruct> Change)>();
            if (sw.Once)
            {
                variants.Add(("not once", x => x.Once = false));
            }

            // one that only raises or only lowers is the plainer kind already: that it could alternate says nothing
            if (sw.Alternate)
            {
                variants.Add((sw.Activate ? "only raising" : "only lowering", x => x.Alternate = false));
            }

            if (sw.Heavy)
            {
                variants.Add(("light", x => x.Heavy = false));
            }
            else if (split)
            {
                variants.Add(("heavy", x => x.Heavy = true));
            }

            foreach (var (name, change) in variants)
            {
                var w = Clone(m);
                change(w.Switches[k]);
                var g = GridLevel.From(w, out _);
                var rw = g is null ? null : new BfsSolver(g, _stateCap).Solve();
                if (rw is { Status: SolveStatus.Solved } && rw.Moves == par)
                {
                    named.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, "switch {0} at {1}: {2}", k, sw.Pos, name));
                }
            }
        }

        return named;
    }

    private static List<Coord> _bridges = new();

    /// <summary>States a candidate's search may visit; a level beyond it counts as unsolved, which keeps solves quick.</summary>
    private static int _stateCap = 2_000_000;

    private static Map Mutate(Map src, Random rng, bool lockShape)
    {
        var m = Clone(src);
        var empty = m.Empty.ToHashSet();
        Coord Cell() => new(rng.Next(m.L), rng.Next(m.W));
        Coord Floor()
        {
            while (true)
            {
                var c = Cell();
                if (!empty.Contains(c))
                {
                    return c;
                }
            }
        }

        Coord Any() => !lockShape ? Cell() : _bridges.Count > 0 && rng.Next(5) > 0 ? _bridges[rng.Next(_bridges.Count)] : Floor();
        var steps = rng.Next(1, 3);
        for (var s = 0; s < steps; s++)
        {
            switch (rng.Next(lockShape ? 3 : 6))
            {
                case 0 when m.Switches.Count > 0:
                {
                    var sw = m.Switches[rng.Next(m.Switches.Count)];
                    if (sw.Divide)
                    {
                        sw.LinkedSquares[rng.Next(2)] = Floor();
                    }
                    else if (sw.LinkedSquares.Count > 0)
                    {
                        sw.LinkedSquares[rng.Next(sw.LinkedSquares.Count)] = Any();
                    }

                    break;
                }

                case 1 when m.Switches.Count > 0:
                    m.Switches[rng.Next(m.Switches.Count)].Pos = lockShape ? Floor() : Any();
                    break;
                case 2:
                    if (rng.Next(2) == 0)
                    {
                        m.StartPos = lockShape ? Floor() : Any();
                    }
                    else
                    {
                        m.Hole = lockShape ? Floor() : Any();
                    }

                    break;
                case 3:
                {
                    var c = Any();
                    if (!m.Empty.Remove(c))
                    {
                        m.Empty.Add(c);
                    }

                    break;
                }

                case 4 when m.Fragile.Count > 0:
                {
                    var i = rng.Next(m.Fragile.Count);
                    m.Fragile[i] = Any();
                    break;
                }

                default:
                {
                    var c = Any();
                    m.Empty.Remove(c);
                    break;
                }
            }
        }

        return m;
    }

    /// <summary>Drops linked cells the way does not need (the par stays the same), so no bridge leads nowhere.</summary>
    public static Map DropSpareLinks(Map m)
    {
        var par = BfsSolver.Solve(GridLevel.From(m, out _)!).Moves;
        for (var k = 0; k < m.Switches.Count; k++)
        {
            if (m.Switches[k].Divide)
            {
                continue;
            }

            for (var i = m.Switches[k].LinkedSquares.Count - 1; i >= 0 && m.Switches[k].LinkedSquares.Count > 1; i--)
            {
                var w = Clone(m);
                w.Switches[k].LinkedSquares.RemoveAt(i);
                var r = BfsSolver.Solve(GridLevel.From(w, out _)!);
                if (r.Status == SolveStatus.Solved && r.Moves == par)
                {
                    m = w;
                }
            }
        }

        return m;
    }

    /// <summary>Floor that no reachable state ever covers becomes missing, so the shape is what the block uses.</summary>
    public static Map Trim(Map m)
    {
        var g = GridLevel.From(m, out _)!;
        var used = Reach(g);
        var keep = new HashSet<Coord> { m.Hole, m.StartPos };
        foreach (var sw in m.Switches)
        {
            keep.Add(sw.Pos);
            if (!sw.Divide)
            {
                keep.UnionWith(sw.LinkedSquares);
            }
        }

        var t = Clone(m);
        for (var x = 0; x < m.L; x++)
        {
            for (var y = 0; y < m.W; y++)
            {
                var c = new Coord(x, y);
                if (!used.Contains(c) && !keep.Contains(c) && !t.Empty.Contains(c))
                {
                    t.Empty.Add(c);
                }
            }
        }

        t.Fragile.RemoveAll(c => t.Empty.Contains(c));
        t.Empty = t.Empty.Distinct().OrderBy(c => c.Y).ThenBy(c => c.X).ToList();
        t.Fragile = t.Fragile.Distinct().OrderBy(c => c.Y).ThenBy(c => c.X).ToList();
        return t;
    }

    private static HashSet<Coord> Reach(GridLevel g)
    {
        var seen = new HashSet<ulong>();
        var cells = new HashSet<Coord>();
        if (GridModel.Start(g, out var s0) != Outcome.Playing)
        {
            return cells;
        }

        var q = new Queue<ulong>();
        q.Enqueue(s0);
        seen.Add(s0);
        while (q.Count > 0 && seen.Count < 3_000_000)
        {
            var s = q.Dequeue();
            cells.UnionWith(ModelReplay.Cells(g, s));
            var cubes = StateBits.Shape(s) == StateBits.Split ? 2 : 1;
            for (var c = 0; c < cubes; c++)
            {
                for (var d = 0; d < 4; d++)
                {
                    var t = s;
                    var r = GridModel.Roll(g, ref t, c, (Dir)d);
                    if (r == Outcome.Won)
                    {
                        cells.Add(g.Map.Hole);
                    }

                    if (r == Outcome.Playing && seen.Add(t))
                    {
                        q.Enqueue(t);
                    }
                }
            }
        }

        return cells;
    }

    /// <summary>Rows of the grid as text: x down the page (screen up is −x), z across.</summary>
    public static string Draw(Map m)
    {
        var sb = new StringBuilder();
        var empty = m.Empty.ToHashSet();
        var fragile = m.Fragile.ToHashSet();
        for (var x = 0; x < m.L; x++)
        {
            for (var y = 0; y < m.W; y++)
            {
                var c = new Coord(x, y);
                var sw = m.Switches.FindIndex(s => s.Pos == c);
                var linked = m.Switches.Any(s => !s.Divide && s.LinkedSquares.Contains(c));
                char ch = c == m.Hole ? 'G' : c == m.StartPos ? 'S' : sw >= 0 ? (m.Switches[sw].Heavy ? 'X' : m.Switches[sw].Divide ? '%' : 'O') : empty.Contains(c) ? (linked ? '_' : ' ') : fragile.Contains(c) ? 'f' : linked ? '=' : '#';
                if (sw >= 0 && !m.Switches[sw].Heavy && !m.Switches[sw].Divide)
                {
                    ch = (char)('a' + sw);
                }
                else if (sw >= 0 && m.Switches[sw].Heavy)
                {
                    ch = (char)('A' + sw);
                }

                sb.Append(ch);
            }

            sb.AppendLine();
        }

        return sb.ToString();
    }
}
