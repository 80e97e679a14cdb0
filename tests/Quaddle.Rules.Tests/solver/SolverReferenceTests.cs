/*
 * Compares BfsSolver with a plain breadth-first search over the same GridModel rules, on random
 * small levels and on fixed wide or switch-heavy ones. Agrees runs both and compares status, moves
 * and explored states, then replays the solver's sequence. A rule error inside GridModel would
 * affect both sides alike and stay hidden here. A separate test covers byte budgets, where giving
 * up must not pass for proof that no way exists.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using static Quaddle.Rules.Tests.TestLevels;

namespace Quaddle.Rules.Tests.Solver;

/// <summary>The solver's compact tables against a plain search with a dictionary and parent links.</summary>
public class SolverReferenceTests
{
    public static class Levels
    {
        /// <summary>
        /// FsCheck draws only a seed and RandomLevel builds the level from it, so a reported seed
        /// rebuilds the failing level.
        /// </summary>
        public static Arbitrary<int> Arb() => Gen.Choose(0, int.MaxValue).ToArbitrary();
    }

    [Property(MaxTest = 400, Arbitrary = new[] { typeof(Levels) })]
    public void Random_small_levels_get_the_same_answer_as_a_plain_search(int seed) => Agrees(RandomLevel(new Random(seed)));

    public static TheoryData<string, string> Shapes => new()
    {
        // 64 cells wide, with a split: both cubes' cells kept in the packed state
        { "64 × 3 with a split", Flat(64, 3, C(0, 1), C(63, 1), new[] { C(10, 0), C(10, 2), C(30, 1) }, null, Split(C(5, 1), C(20, 0), C(21, 2))) },
        // 24 switch-controlled tiles: the packed state needs 8 bytes
        { "12 × 12 with 24 switched tiles", Flat(12, 12, C(0, 0), C(11, 11), Bridge().ToArray(), null,
            new SwitchStruct(C(2, 2), Bridge().ToList(), false, false, true, true, false),
            new SwitchStruct(C(5, 3), Bridge().Take(6).ToList(), false, true, false, false, false)) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Wide_and_switch_heavy_levels_get_the_same_answer_as_a_plain_search(string what, string text)
    {
        var g = GridLevel.FromJson(text, out var error) ?? throw new InvalidOperationException(error);
        // Guards the fixture: a level that dies after a few states would agree without exercising
        // the packed state.
        Assert.True(BfsSolver.Solve(g).StatesExplored > 100, what);
        Agrees(g);
    }

    [Fact]
    public void A_search_that_would_pass_its_byte_budget_stops_at_its_limit_and_a_hint_says_nothing_of_a_way()
    {
        // Missing cells close off the goal's corner, so the full search ends in Unsolvable; within
        // 64 KB it must say LimitReached, as it has proved nothing.
        var g = GridLevel.FromJson(Flat(40, 40, C(0, 0), C(39, 39), new[] { C(38, 39), C(39, 38), C(38, 38) }), out _)!;
        var solver = new BfsSolver(g, byteBudget: 64 * 1024);
        var r = solver.Solve();
        Assert.Equal(SolveStatus.LimitReached, r.Status);
        Assert.InRange(solver.PeakBytes, 1, 64 * 1024);
        Assert.Equal(SolveStatus.Unsolvable, new BfsSolver(g).Solve().Status);

        // the goal in the far corner, open: a hint's search has a way to find, but not within 64 KB
        var open = GridLevel.FromJson(Flat(40, 40, C(0, 0), C(39, 39)), out _)!;
        GridModel.Start(open, out var s0);
        // Null means unknown, which differs from a hint whose Winnable is false.
        Assert.Null(HintMove.Search(open, s0, 0, new SearchLimits(HintBytes: 64 * 1024)));
        Assert.True(HintMove.Search(open, s0, 0, new SearchLimits())!.Winnable);
        // The flag tells the caller that the table was null because of its size.
        Assert.Null(HintTable.Build(open, out var tooLarge, byteBudget: 64 * 1024));
        Assert.True(tooLarge);
        Assert.NotNull(HintTable.Build(open));
    }

    /// <summary>Two rows of missing cells across the field, which the switches raise and take away.</summary>
    private static IEnumerable<Coord> Bridge() => Enumerable.Range(0, 24).Select(i => C(i % 12, 6 + (i / 12)));

    private static SwitchStruct Split(Coord at, Coord a, Coord b) =>
        new(at, new List<Coord> { a, b }, divide: true, heavy: false, alternate: false, activate: false, once: false);

    private static void Agrees(GridLevel g)
    {
        var expected = Plain(g);
        var got = BfsSolver.Solve(g);
        Assert.Equal(expected.Status, got.Status);
        Assert.Equal(expected.Moves, got.Moves);
        // Both searches stop at the first win, so this count depends on the order in which rolls
        // are tried. Changing the order of cubes or directions in one search alone would break it.
        Assert.Equal(expected.StatesExplored, got.StatesExplored);
        // A level won at the start has no moves to replay. Otherwise the replay is the only check
        // of the sequence, since the plain search leaves its own empty.
        if (got.Status == SolveStatus.Solved && got.Moves > 0)
        {
            Assert.Equal("won in " + MoveCount.Text(got.Moves), ModelReplay.Run(g, got.Sequence).ToString());
        }
    }

    /// <summary>Breadth first with a dictionary of depths, rolls in the solver's order.</summary>
    private static SolveResult Plain(GridLevel g)
    {
        var start = GridModel.Start(g, out var s0);
        if (start != Outcome.Playing)
        {
            // A start that is already over counts as one state and no moves, whether won or lost.
            return new SolveResult(start == Outcome.Won ? SolveStatus.Solved : SolveStatus.Unsolvable, 0, "", 1);
        }

        // Doubles as the visited set: a state is a key once it has been reached.
        var depth = new Dictionary<ulong, int> { [s0] = 0 };
        var queue = new Queue<ulong>();
        queue.Enqueue(s0);
        while (queue.TryDequeue(out var s))
        {
            // Only a split block has a second cube to steer.
            var cubes = StateBits.Shape(s) == StateBits.Split ? 2 : 1;
            for (var cube = 0; cube < cubes; cube++)
            {
                for (var d = 0; d < 4; d++)
                {
                    // Roll changes the state it is given, so each direction starts from a fresh
                    // copy of s.
                    var t = s;
                    var r = GridModel.Roll(g, ref t, cube, (Dir)d);
                    if (r == Outcome.Won)
                    {
                        // States leave the queue in order of depth, so the first win is a shortest
                        // one. The winning state itself is not counted.
                        return new SolveResult(SolveStatus.Solved, depth[s] + 1, "", depth.Count);
                    }

                    // TryAdd fails for a state already seen, which keeps its smaller depth and
                    // stops endless loops; losing rolls are dropped.
                    if (r == Outcome.Playing && depth.TryAdd(t, depth[s] + 1))
                    {
                        queue.Enqueue(t);
                    }
                }
            }
        }

        return new SolveResult(SolveStatus.Unsolvable, 0, "", depth.Count);
    }

    /// <summary>3–12 × 3–12 cells, missing and fragile cells, up to six switches of every kind.</summary>
    private static GridLevel RandomLevel(Random r)
    {
        // The upper bound of Next is exclusive, so 13 gives sizes up to 12.
        int l = r.Next(3, 13), w = r.Next(3, 13);
        Coord Any() => new(r.Next(l), r.Next(w));
        var start = Any();
        var hole = Any();
        var empty = new List<Coord>();
        var fragile = new List<Coord>();
        // Index i runs along x first: with l = 5, i = 7 gives (2, 1). Start and goal are left out
        // so that they stay solid.
        foreach (var c in Enumerable.Range(0, l * w).Select(i => new Coord(i % l, i / l)).Where(c => c != start && c != hole))
        {
            // About 15% of cells go missing and 7% become fragile.
            var p = r.NextDouble();
            if (p < 0.15)
            {
                empty.Add(c);
            }
            else if (p < 0.22)
            {
                fragile.Add(c);
            }
        }

        var switches = new List<SwitchStruct>();
        for (var k = r.Next(0, 7); k > 0; k--)
        {
            var at = Any();
            var kind = r.Next(5);
            if (kind == 4)
            {
                var (a, b) = (Any(), Any());
                // A split needs two different targets; an equal pair is dropped, so a level may
                // get fewer switches than were drawn.
                if (a != b)
                {
                    switches.Add(Split(at, a, b));
                }

                continue;
            }

            // One to three links, each with a one in three chance of aiming at a missing cell, so
            // that switches often raise tiles that matter.
            var links = Enumerable.Range(0, r.Next(1, 4)).Select(_ => r.Next(3) == 0 && empty.Count > 0 ? empty[r.Next(empty.Count)] : Any()).ToList();
            // Kinds 1, 2 and 3 force heavy, alternate and once; other kinds still alternate half
            // the time, and two in three activate.
            switches.Add(new SwitchStruct(at, links, divide: false, heavy: kind == 1, alternate: kind == 2 || r.Next(2) == 0, activate: r.Next(3) > 0, once: kind == 3));
        }

        // The map takes the goal before the start; swapping them would still compile.
        var m = new Map(l, w, hole, start, empty.ToArray(), fragile.ToArray(), switches.ToArray());
        return GridLevel.From(m, out var error) ?? throw new InvalidOperationException(error);
    }
}
