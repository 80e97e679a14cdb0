using BenchmarkDotNet.Attributes;
using Quaddle.Solver;

namespace Quaddle.Bench.Solver;

/// <summary>
/// The solver on every built-in level together and on the slowest one alone, and its raw speed on a 30 × 30
/// field with 8 switches and a 64 × 64 field with 9 switches whose goals cannot be reached, so the whole state
/// space is visited (states per second = states ÷ mean time).
/// </summary>
[MemoryDiagnoser]
public class SolverBenchmarks
{
    private GridLevel[] _builtIn = Array.Empty<GridLevel>();
    private GridLevel _slowest = null!;
    private GridLevel _open = null!;
    private GridLevel _big = null!;

    [GlobalSetup]
    public void Setup()
    {
        _builtIn = BuiltInLevels.Load(new FolderLevelFiles(AppContext.BaseDirectory))
            .Select(l => GridLevel.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "JsonMaps", "lvl" + l.Number + ".json")), out _)!)
            .ToArray();
        // the level whose search visits the most states
        var states = _builtIn.Select(g => BfsSolver.Solve(g).StatesExplored).ToArray();
        var worst = Array.IndexOf(states, states.Max());
        _slowest = _builtIn[worst];
        Console.WriteLine($"// {_builtIn.Length} built-in levels, {states.Sum()} states in all; the most, {states[worst]}, in level {worst + 1}");
        _open = GridLevel.From(OpenField(), out _)!;
        var probe = new BfsSolver(_open);
        var r = probe.Solve();
        Console.WriteLine($"// 30 x 30: {r.Status}, {r.StatesExplored} states, {probe.BytesPerState:F1} bytes per state held");
        _big = GridLevel.From(BigField(), out _)!;
        probe = new BfsSolver(_big);
        r = probe.Solve();
        Console.WriteLine($"// 64 x 64: {r.Status}, {r.StatesExplored} states, {probe.BytesPerState:F1} bytes per state held");
    }

    /// <summary>30 × 30 with a ring of missing cells around an unreachable goal, scattered missing cells and 8 switches.</summary>
    public static Map OpenField()
    {
        var rng = new Random(30);
        var empty = new List<Coord>();
        for (var x = 26; x <= 28; x++)
        {
            for (var y = 26; y <= 28; y++)
            {
                if (x != 27 || y != 27)
                {
                    empty.Add(new Coord(x, y));
                }
            }
        }

        for (var i = 0; i < 60; i++)
        {
            var c = new Coord(rng.Next(25), rng.Next(25));
            if (c.X > 3 || c.Y > 3)
            {
                empty.Add(c); // the start's corner stays whole
            }
        }

        var switches = new List<SwitchStruct>();
        for (var k = 0; k < 8; k++)
        {
            var link = empty[8 + k];
            switches.Add(new SwitchStruct(new Coord(2 + (3 * k), 28 - (3 * k)), new List<Coord> { link }, divide: false, heavy: k % 3 == 0, alternate: true, activate: true, once: k == 5));
        }

        return new Map(30, 30, new Coord(27, 27), new Coord(1, 1), empty.Distinct().ToArray(), Array.Empty<Coord>(), switches.ToArray());
    }

    /// <summary>64 × 64 built like the 30 × 30 field: a ring of missing cells around an unreachable goal, scattered missing cells, 9 switches.</summary>
    public static Map BigField()
    {
        var rng = new Random(64);
        var empty = new List<Coord>();
        for (var x = 60; x <= 62; x++)
        {
            for (var y = 60; y <= 62; y++)
            {
                if (x != 61 || y != 61)
                {
                    empty.Add(new Coord(x, y));
                }
            }
        }

        for (var i = 0; i < 300; i++)
        {
            var c = new Coord(rng.Next(58), rng.Next(58));
            if (c.X > 3 || c.Y > 3)
            {
                empty.Add(c);
            }
        }

        var switches = new List<SwitchStruct>();
        for (var k = 0; k < 9; k++)
        {
            var link = empty[8 + k];
            switches.Add(new SwitchStruct(new Coord(4 + (7 * k), 60 - (7 * k)), new List<Coord> { link }, divide: false, heavy: k % 3 == 0, alternate: true, activate: true, once: k == 5));
        }

        return new Map(64, 64, new Coord(61, 61), new Coord(1, 1), empty.Distinct().ToArray(), Array.Empty<Coord>(), switches.ToArray());
    }

    [Benchmark]
    public int AllBuiltInLevels()
    {
        var total = 0;
        foreach (var g in _builtIn)
        {
            total += BfsSolver.Solve(g).Moves;
        }

        return total;
    }

    [Benchmark]
    public int SlowestBuiltInLevel() => BfsSolver.Solve(_slowest).Moves;

    [Benchmark]
    public long OpenField30x30With8Switches() => BfsSolver.Solve(_open).StatesExplored;

    [Benchmark]
    public long Field64x64With9Switches() => BfsSolver.Solve(_big).StatesExplored;
}
