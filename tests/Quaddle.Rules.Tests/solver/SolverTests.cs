/*
 * Runs the breadth-first solver on small generated levels and on built-in maps, and checks its
 * status, move count and number of states explored. Level text goes through GridLevel.FromJson,
 * which gives null and a reason for a level it refuses; an accepted level goes to BfsSolver.
 * Winning sequences are played again by ModelReplay, so a solver that reports a win the rules do
 * not give is caught. The second class compares a search that stops at the goal with one that goes
 * on through every state.
 */
using static Quaddle.Rules.Tests.TestLevels;

namespace Quaddle.Rules.Tests.Solver;

public class SolverTests
{
    /// <summary>
    /// The three listed cells are the goal corner's neighbours, including the diagonal one. The
    /// lower bound of 10 states shows that the search walked the rest of the level before giving
    /// up.
    /// </summary>
    [Fact]
    public void A_level_whose_goal_is_cut_off_is_unsolvable_and_says_how_much_it_searched()
    {
        var level = GridLevel.FromJson(Flat(5, 5, C(0, 0), C(4, 4), new[] { C(3, 4), C(4, 3), C(3, 3) }), out _)!;
        var r = BfsSolver.Solve(level);
        Assert.Equal(SolveStatus.Unsolvable, r.Status);
        Assert.True(r.StatesExplored > 10);
        Assert.StartsWith("unsolvable (", r.ToString());
    }

    /// <summary>
    /// The goal is cut off here too, so no win can end the search early. On 400 cells it meets the
    /// limit of 50 states first, and must then say LimitReached, since Unsolvable would claim a
    /// finished search.
    /// </summary>
    [Fact]
    public void The_search_stops_at_its_state_limit()
    {
        var level = GridLevel.FromJson(Flat(20, 20, C(0, 0), C(19, 19), new[] { C(18, 19), C(19, 18), C(18, 18) }), out _)!;
        var r = new BfsSolver(level, stateLimit: 50).Solve();
        Assert.Equal(SolveStatus.LimitReached, r.Status);
        Assert.StartsWith("search limit reached", r.ToString());
    }

    [Fact]
    public void Passing_control_costs_no_move_and_is_written_where_the_other_cube_moves()
    {
        // the goal is only reached by joining the cubes on the far side: the split is needed
        var split = new SwitchStruct(C(1, 3), new List<Coord> { C(0, 6), C(2, 8) }, divide: true, heavy: false, alternate: false, activate: false, once: false);
        var text = Flat(3, 11, C(1, 0), C(1, 10), new[] { C(1, 4), C(0, 4), C(2, 4), C(1, 5), C(0, 5), C(2, 5) }, null, split);
        var r = BfsSolver.Solve(GridLevel.FromJson(text, out _)!);
        Assert.Equal(SolveStatus.Solved, r.Status);
        Assert.Contains('S', r.Sequence);
        // Each S hands control over and is not a move: a sequence of nine characters with one S
        // counts as 8 moves.
        Assert.Equal(r.Moves, r.Sequence.Count(c => c != 'S'));
        Assert.Equal("won in " + r.Moves + " moves", ModelReplay.Run(GridLevel.FromJson(text, out _)!, r.Sequence).ToString());
    }

    /// <summary>
    /// Each row pairs a level text with a fragment of the expected reason. Sizes 0 and 65 are both
    /// refused, and so is a split whose two targets are the same cell.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "not json", "the file is not a level" },
        { Flat(0, 4, C(0, 0), C(0, 0)), "the level is 0 × 4" },
        { Flat(65, 4, C(0, 0), C(0, 0)), "the level is 65 × 4" },
        { Flat(5, 5, C(0, 0), C(4, 4), null, null, new SwitchStruct(C(2, 2), new List<Coord> { C(1, 1), C(1, 1) }, true, false, false, false, false)), "drops both cubes on (1, 1)" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Levels_the_solver_cannot_take_are_refused_with_a_reason(string text, string reason)
    {
        Assert.Null(GridLevel.FromJson(text, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void More_switch_controlled_tiles_than_a_state_holds_are_refused()
    {
        // Gives 40 different cells, (0, 1) to (19, 1) and then (0, 2) to (19, 2), which is two
        // more than the 38 allowed. Repeated cells would not do, as a shared tile is counted once.
        var links = Enumerable.Range(0, 40).Select(i => C(i % 20, 1 + (i / 20))).ToList();
        var text = Flat(20, 5, C(0, 0), C(19, 4), null, null, new SwitchStruct(C(0, 4), links, false, false, true, true, false));
        Assert.Null(GridLevel.FromJson(text, out var error));
        Assert.Contains("at most 38", error);
    }
}

public class EveryStateSearchTests
{
    public static TheoryData<int> BuiltIn => new() { 1, 4, 7, 12, 20, 33 };

    [Theory]
    [MemberData(nameof(BuiltIn))]
    public void Going_past_the_goal_counts_every_reachable_state_and_keeps_the_fewest_moves(int n)
    {
        var g = GridLevel.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "JsonMaps", "lvl" + n + ".json")), out _)!;
        var first = new BfsSolver(g).Solve();
        // The limit is raised to the largest int so that only running out of states ends this
        // search.
        var all = new BfsSolver(g, int.MaxValue, everyState: true).Solve();

        Assert.Equal(SolveStatus.Solved, all.Status);
        Assert.Equal(first.Moves, all.Moves);
        Assert.Equal("won in " + all.Moves + (all.Moves == 1 ? " move" : " moves"), ModelReplay.Run(g, all.Sequence).ToString());
        // the hint table walks every state in play by its own forward search: the counts must agree
        Assert.Equal(HintTable.Build(g)!.Count, all.StatesExplored);
        // Stopping at the goal can leave states unvisited, so the full count may be larger but not
        // smaller.
        Assert.True(all.StatesExplored >= first.StatesExplored);
    }

    /// <summary>
    /// Without a win nothing stops the ordinary search early, so both modes walk the same states
    /// and must report the same count.
    /// </summary>
    [Fact]
    public void A_level_that_cannot_be_won_counts_the_same_either_way()
    {
        var g = GridLevel.FromJson(Flat(5, 5, C(0, 0), C(4, 4), new[] { C(3, 4), C(4, 3), C(3, 3) }), out _)!;
        var first = new BfsSolver(g).Solve();
        var all = new BfsSolver(g, everyState: true).Solve();
        Assert.Equal((SolveStatus.Unsolvable, first.StatesExplored), (all.Status, all.StatesExplored));
    }

    /// <summary>
    /// The goal lies next to the start, so the ordinary search wins within 50 states. With
    /// everyState it goes on after the win and runs into the limit, and the result is then
    /// LimitReached although a win exists.
    /// </summary>
    [Fact]
    public void A_goal_reached_before_the_space_is_walked_is_still_bounded_by_the_state_limit()
    {
        var g = GridLevel.FromJson(Flat(20, 20, C(0, 0), C(1, 0)), out _)!;
        Assert.Equal(SolveStatus.Solved, new BfsSolver(g, stateLimit: 50).Solve().Status);
        Assert.Equal(SolveStatus.LimitReached, new BfsSolver(g, stateLimit: 50, everyState: true).Solve().Status);
    }
}
