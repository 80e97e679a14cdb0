/*
 * Times two solvers on the same levels and prints one line of speed and memory for each of three
 * cases. Run first solves each level with both and throws if they disagree, then alternates timed
 * passes of the two, and last solves the largest level again for its own memory figure. The two
 * walled-off fields come from SolverBenchmarks, so these figures and the benchmarks describe the
 * same maps.
 */
using System.Diagnostics;
using Quaddle.Solver;

namespace Quaddle.Bench.Solver;

/// <summary>
/// The solver's speed (states per second) and memory (bytes held per state, and the most held at once) on every
/// built-in level together, the 30 × 30 open field and a 64 × 64 field, each a few rounds, beside the earlier
/// solver in the same rounds. Run with "-- solver [ROUNDS]".
/// </summary>
public static class SolverFigures
{
    public static void Run(string[] args)
    {
        // Must come to at least 1, because Min and Max below need a non-empty list.
        var rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5;
        var builtIn = BuiltInLevels.Load(new FolderLevelFiles(AppContext.BaseDirectory))
            .Select(l => GridLevel.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "JsonMaps", "lvl" + l.Number + ".json")), out _)!)
            .ToArray();
        var cases = new (string Name, GridLevel[] Levels)[]
        {
            ($"{builtIn.Length} built-in levels", builtIn),
            ("30 x 30, 8 switches, goal walled off", new[] { GridLevel.From(SolverBenchmarks.OpenField(), out _)! }),
            ("64 x 64, 9 switches, goal walled off", new[] { GridLevel.From(SolverBenchmarks.BigField(), out _)! }),
        };
        foreach (var (name, levels) in cases)
        {
            // warm both, and check they agree
            foreach (var g in levels)
            {
                var now = BfsSolver.Solve(g);
                var before = EarlierSolver.Solve(g);
                // Equal state counts also matter for the timing: one count, taken in the first
                // solver's pass, is divided by both solvers' times.
                if (now.Status != before.Status || now.Moves != before.Moves || now.StatesExplored != before.StatesExplored)
                {
                    throw new InvalidOperationException($"{name}: {now} against {before}");
                }
            }

            var fast = new List<double>();
            var slow = new List<double>();
            long states = 0;
            long held = 0;
            long peak = 0;
            for (var round = 0; round < rounds; round++)
            {
                // Reset each round, so the printed totals are those of the last round and not a
                // sum over rounds.
                states = 0;
                held = 0;
                peak = 0;
                var t = Stopwatch.StartNew();
                foreach (var g in levels)
                {
                    // An instance, not the static Solve, because its byte counts are read after
                    // the run.
                    var solver = new BfsSolver(g);
                    states += solver.Solve().StatesExplored;
                    held += solver.HeldBytes;
                    // Held bytes add up over the levels, but the peak is the largest single one,
                    // as the levels are solved one after another.
                    peak = Math.Max(peak, solver.PeakBytes);
                }

                fast.Add(states / t.Elapsed.TotalSeconds);
                t.Restart();
                foreach (var g in levels)
                {
                    EarlierSolver.Solve(g);
                }

                slow.Add(states / t.Elapsed.TotalSeconds);
            }

            // Each ratio pairs passes of the same round, so a slow spell of the machine tends to
            // touch both: 12 M against 4 M states/s gives 3.00.
            var ratios = fast.Zip(slow, (a, b) => a / b).ToList();
            var largest = levels.MaxBy(l => BfsSolver.Solve(l).StatesExplored)!;
            var earlier = new EarlierSolver(largest);
            earlier.Solve();
            var ours = new BfsSolver(largest);
            ours.Solve();
            Console.WriteLine($"{name}: {states} states; {fast.Min() / 1e6:F1}–{fast.Max() / 1e6:F1} M states/s (earlier {slow.Min() / 1e6:F1}–{slow.Max() / 1e6:F1}, "
                + $"{ratios.Min():F2}–{ratios.Max():F2}× in the same round); {(double)held / states:F1} bytes per state held over all, {ours.BytesPerState:F1} on the largest (earlier {earlier.BytesPerState:F1}), most at once {peak / 1e6:F1} MB");
        }
    }
}
