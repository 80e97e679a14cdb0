using System.Diagnostics;
using Quaddle.Solver;

namespace Quaddle.Bench.Solver;

/// <summary>
/// How long a hint's search takes, from every state a player meets on a fewest-moves way and from one step off
/// it at each of them: on the built-in level whose search visits the most states, and on a 30 × 30 level with 15
/// switches (the editor's limits); a "no way" answer on an open 30 × 30 field with 15 switches; and the time to solve
/// all built-in levels together; for each, the level's table of ways (built once when it opens) and a hint looked up
/// in it. Run with "-- hint"; "-- hint FILE" writes the 30 × 30 level to FILE.
/// </summary>
public static class HintFigures
{
    public static void Run()
    {
        var files = new FolderLevelFiles(AppContext.BaseDirectory);
        var levels = BuiltInLevels.Load(files)
            .Select(l => GridLevel.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "JsonMaps", "lvl" + l.Number + ".json")), out _)!)
            .ToArray();
        foreach (var g in levels)
        {
            BfsSolver.Solve(g); // warm up
        }

        var all = Stopwatch.StartNew();
        foreach (var g in levels)
        {
            BfsSolver.Solve(g);
        }

        Console.WriteLine($"all {levels.Length} built-in levels solved in {all.Elapsed.TotalMilliseconds:F1} ms");
        var states = levels.Select(g => BfsSolver.Solve(g).StatesExplored).ToArray();
        var worst = Array.IndexOf(states, states.Max());
        Report($"built-in level {worst + 1} (most states searched)", levels[worst]);
        var field = GridLevel.From(GatedField(), out var error) ?? throw new InvalidOperationException(error);
        Report("30 x 30, 15 switches", field);

        // the hardest answer: "no way" on an open field, where every reachable state is searched
        var open = SolverBenchmarks.OpenField();
        var rng = new Random(15);
        while (open.Switches.Count < 15)
        {
            var k = open.Switches.Count;
            open.Switches.Add(new SwitchStruct(new Coord(rng.Next(2, 25), rng.Next(2, 25)), new List<Coord> { open.Empty[k] }, divide: false, heavy: false, alternate: true, activate: true, once: false));
        }

        var g15 = GridLevel.From(open, out _)!;
        GridModel.Start(g15, out var s0);
        var solver = new BfsSolver(g15);
        solver.SolveFrom(s0, 0);
        var t = Stopwatch.StartNew();
        var r = solver.SolveFrom(s0, 0);
        Console.WriteLine($"30 x 30, 15 switches, goal walled off: a full search says {r.Status} after {r.StatesExplored} states in {t.Elapsed.TotalMilliseconds:F0} ms");
        NoWay("30 x 30, 15 switches, goal walled off", g15, Walks(g15, s0, new Random(7), 20, 40));
        Table("30 x 30, 15 switches, goal walled off", g15, new List<(ulong, int)> { (s0, 0) });

        // a no-way the quick check lets through: a switch raises the ring, but every last roll onto the goal
        // crosses a plate that takes the ring away again
        var trap = SolverBenchmarks.OpenField();
        var ring = trap.Empty.Take(8).ToList();
        trap.Switches.Add(new SwitchStruct(new Coord(2, 2), new List<Coord>(ring), divide: false, heavy: false, alternate: true, activate: true, once: false));
        foreach (var c in new[] { new Coord(26, 27), new Coord(28, 27), new Coord(27, 26), new Coord(27, 28) })
        {
            trap.Switches.Add(new SwitchStruct(c, new List<Coord>(ring), divide: false, heavy: false, alternate: false, activate: false, once: false));
        }

        var gTrap = GridLevel.From(trap, out var trapError) ?? throw new InvalidOperationException(trapError);
        GridModel.Start(gTrap, out var t0);
        NoWay("30 x 30, 13 switches, ring raised but trapped", gTrap, Walks(gTrap, t0, new Random(8), 2, 20));

        // winnable, but only after a switch in the far corner raises the ring: the search goes through most of
        // the field's switch states before it finds the way
        var far = SolverBenchmarks.OpenField();
        far.Switches.Add(new SwitchStruct(new Coord(28, 1), far.Empty.Take(8).ToList(), divide: false, heavy: false, alternate: true, activate: true, once: false));
        Report("30 x 30, 9 switches, ring raised from the far corner", GridLevel.From(far, out _)!);
    }

    /// <summary>The hint from a search (the quick no-way check first), as before the level's table is ready.</summary>
    private static void NoWay(string name, GridLevel g, List<(ulong State, int Control)> from)
    {
        HintMove.Search(g, from[0].State, from[0].Control); // warm
        var times = new List<double>();
        var refused = 0;
        foreach (var (s, c) in from)
        {
            var t = Stopwatch.StartNew();
            var answer = HintMove.Search(g, s, c);
            times.Add(t.Elapsed.TotalMilliseconds);
            refused += answer is { Winnable: false } ? 1 : 0;
        }

        times.Sort();
        Console.WriteLine($"{name}: {times.Count} hints searched from the start and random walks, {refused} said no way, median {times[times.Count / 2]:F3} ms, worst {times[^1]:F3} ms");
    }

    /// <summary>The states met on random walks from a state, the start first.</summary>
    private static List<(ulong State, int Control)> Walks(GridLevel g, ulong s0, Random rng, int walks, int steps)
    {
        var met = new List<(ulong, int)> { (s0, 0) };
        for (var w = 0; w < walks; w++)
        {
            var s = s0;
            for (var i = 0; i < steps; i++)
            {
                var t = s;
                if (GridModel.Roll(g, ref t, 0, (Dir)rng.Next(4)) == Outcome.Playing && StateBits.Shape(t) != StateBits.Split)
                {
                    s = t;
                    met.Add((s, 0));
                }
            }
        }

        return met;
    }

    private static void Report(string name, GridLevel g)
    {
        var times = new List<double>();
        var explored = new List<long>();
        var path = Way(g);
        var solver = new BfsSolver(g);
        foreach (var (s, control) in path)
        {
            foreach (var (from, c) in new[] { (s, control) }.Concat(OffWay(g, s, control)))
            {
                explored.Add(solver.SolveFrom(from, c).StatesExplored); // and warm
                // as the hint asks before its table is ready: the quick no-way check, then the search
                var t = Stopwatch.StartNew();
                HintMove.Search(g, from, c);
                times.Add(t.Elapsed.TotalMilliseconds);
            }
        }

        times.Sort();
        Console.WriteLine($"{name}: par {path.Count}, {times.Count} hints searched, median {times[times.Count / 2]:F2} ms, worst {times[^1]:F2} ms, most states {explored.Max()}");
        Table(name, g, path.SelectMany(p => new[] { p }.Concat(OffWay(g, p.State, p.Control))).ToList());
    }

    /// <summary>The level's table: the time to build it when the level opens, then each hint looked up in it.</summary>
    private static void Table(string name, GridLevel g, List<(ulong State, int Control)> from)
    {
        HintTable.Build(g); // warm
        var allocated = GC.GetTotalAllocatedBytes(true);
        var build = Stopwatch.StartNew();
        var table = HintTable.Build(g);
        var built = build.Elapsed.TotalMilliseconds;
        var mb = (GC.GetTotalAllocatedBytes(true) - allocated) / 1e6;
        if (table is null)
        {
            Console.WriteLine($"{name}: no table (more than {SearchLimits.DefaultHintTable} states), found out in {built:F0} ms, {mb:F0} MB allocated");
            return;
        }

        var times = new List<double>();
        foreach (var (s, c) in from)
        {
            var t = Stopwatch.StartNew();
            table.Next(s, c);
            times.Add(t.Elapsed.TotalMilliseconds);
        }

        times.Sort();
        Console.WriteLine($"{name}: table of {table.Count} states built in {built:F0} ms, {mb:F0} MB allocated; {times.Count} hints looked up, median {times[times.Count / 2] * 1000:F1} µs, worst {times[^1] * 1000:F1} µs");
    }

    /// <summary>The states along the solver's way from the start, with the cube in control.</summary>
    private static List<(ulong State, int Control)> Way(GridLevel g)
    {
        var r = BfsSolver.Solve(g);
        if (r.Status != SolveStatus.Solved)
        {
            throw new InvalidOperationException("the level cannot be won: " + r);
        }

        GridModel.Start(g, out var s);
        var control = 0;
        var way = new List<(ulong, int)>();
        foreach (var ch in r.Sequence)
        {
            var split = StateBits.Shape(s) == StateBits.Split;
            if (ch == 'S')
            {
                control ^= 1;
                continue;
            }

            way.Add((s, split ? control : 0));
            GridModel.Roll(g, ref s, control, ch switch { 'U' => Dir.Up, 'D' => Dir.Down, 'L' => Dir.Left, _ => Dir.Right });
            if (!split && StateBits.Shape(s) == StateBits.Split)
            {
                control = 0;
            }
        }

        return way;
    }

    /// <summary>The first roll from a state that stays in play, whatever it is: where a player off the way stands.</summary>
    private static IEnumerable<(ulong, int)> OffWay(GridLevel g, ulong s, int control)
    {
        for (var d = 0; d < 4; d++)
        {
            var t = s;
            if (GridModel.Roll(g, ref t, control, (Dir)d) == Outcome.Playing)
            {
                yield return (t, control);
                yield break;
            }
        }
    }

    /// <summary>
    /// 30 × 30: nine walls of missing cells across the field, each crossed only by a bridge that a switch before it
    /// raises (light, heavy or once, some alternating so a press can also take it away again), a split switch whose
    /// cubes must meet again past a wall, and traps that take an earlier bridge away.
    /// </summary>
    public static Map GatedField()
    {
        var rng = new Random(16);
        var empty = new HashSet<Coord>();
        var switches = new List<SwitchStruct>();
        for (var wall = 0; wall < 9; wall++)
        {
            var x = 3 + (3 * wall);
            var gap = wall % 2 == 0 ? 27 - rng.Next(4) : 2 + rng.Next(4);
            for (var y = 0; y < 30; y++)
            {
                empty.Add(new Coord(x, y));
            }

            var bridge = new List<Coord> { new(x, gap), new(x, gap + 1) };
            var at = new Coord(x - 2, wall % 2 == 0 ? 2 + rng.Next(20) : 8 + rng.Next(20));
            switches.Add(new SwitchStruct(at, bridge, divide: false, heavy: wall % 3 == 1, alternate: wall % 2 == 1, activate: true, once: wall == 4));
        }

        // traps: each takes away the bridge of the wall before it
        for (var t = 0; t < 5; t++)
        {
            var wall = 2 + t;
            var prev = switches[wall - 1].LinkedSquares;
            var at = new Coord(2 + (3 * wall) - 1, 5 + rng.Next(20));
            switches.Add(new SwitchStruct(at, new List<Coord>(prev), divide: false, heavy: false, alternate: true, activate: false, once: false));
        }

        // a split in the last room; the cubes meet again to stand on the goal
        switches.Add(new SwitchStruct(new Coord(29, 10), new List<Coord> { new(28, 4), new(28, 20) }, divide: true, heavy: false, alternate: false, activate: false, once: false));
        foreach (var s in switches)
        {
            empty.Remove(s.Pos);
        }

        var start = new Coord(1, 1);
        var goal = new Coord(28, 27);
        empty.Remove(start);
        empty.Remove(goal);
        return new Map(30, 30, goal, start, empty.ToArray(), Array.Empty<Coord>(), switches.ToArray());
    }
}
