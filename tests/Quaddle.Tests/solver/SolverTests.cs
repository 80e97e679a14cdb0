/*
 * Checks the level search and the two solver commands against small generated levels. Each test
 * builds level text with Flat, then either parses it with GridLevel.FromJson and searches it with
 * BfsSolver, or writes it to a temporary file and runs a SolverCommands method on that path.
 * ModelReplay serves as a second opinion, playing a found sequence on a freshly parsed level.
 * Coordinates are row first, then column, both from zero.
 */
using Quaddle.Solver;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Solver;

public class SolverTests
{
    [Fact]
    public void A_level_whose_goal_is_cut_off_is_unsolvable_and_says_how_much_it_searched()
    {
        // To stand on (4, 4) the block must roll in from lying on (2, 4) (3, 4) or on (4, 2) (4,
        // 3). Removing (3, 4) and (4, 3) breaks both approaches.
        var level = GridLevel.FromJson(Flat(5, 5, C(0, 0), C(4, 4), new[] { C(3, 4), C(4, 3), C(3, 3) }), out _)!;
        var r = BfsSolver.Solve(level);
        Assert.Equal(SolveStatus.Unsolvable, r.Status);
        Assert.True(r.StatesExplored > 10);
        Assert.StartsWith("unsolvable (", r.ToString());
    }

    [Fact]
    public void The_search_stops_at_its_state_limit()
    {
        // The goal corner is cut off, so no win can end the search before it has met 50 states.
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
        // Columns 4 and 5 are missing in all three rows, and a whole block cannot cross a gap two
        // wide. From (1, 0), two rolls right stand it on the switch at (1, 3), whose two drop
        // tiles lie beyond the gap.
        var text = Flat(3, 11, C(1, 0), C(1, 10), new[] { C(1, 4), C(0, 4), C(2, 4), C(1, 5), C(0, 5), C(2, 5) }, null, split);
        var r = BfsSolver.Solve(GridLevel.FromJson(text, out _)!);
        Assert.Equal(SolveStatus.Solved, r.Status);
        Assert.Contains('S', r.Sequence);
        Assert.Equal(r.Moves, r.Sequence.Count(c => c != 'S'));
        Assert.Equal("won in " + r.Moves + " moves", ModelReplay.Run(GridLevel.FromJson(text, out _)!, r.Sequence).ToString());
    }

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
        // Gives 40 distinct tiles, two over the limit: i = 0 to 19 fill column 1, and 20 to 39
        // fill column 2. Start, goal and switch lie outside those columns.
        var links = Enumerable.Range(0, 40).Select(i => C(i % 20, 1 + (i / 20))).ToList();
        var text = Flat(20, 5, C(0, 0), C(19, 4), null, null, new SwitchStruct(C(0, 4), links, false, false, true, true, false));
        Assert.Null(GridLevel.FromJson(text, out var error));
        Assert.Contains("at most 38", error);
    }
}

/// <summary>The two commands as the executable runs them: output, exit codes, and one-line errors.</summary>
public class SolverCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so tests never share this directory, and Dispose
    /// removes it with the files Write put there.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("quaddle-solver-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Write(string text)
    {
        var p = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(p, text);
        return p;
    }

    private static (int Code, string Out, string Err) Run(Func<TextWriter, TextWriter, int> command)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = command(o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Solve_prints_the_optimal_count_and_the_moves()
    {
        var path = Write(Flat(3, 8, C(1, 0), C(1, 3)));
        var (code, output, err) = Run((o, e) => SolverCommands.Solve(path, o, e));
        Assert.Equal(0, code);
        Assert.Equal("2 moves" + Environment.NewLine + "RR" + Environment.NewLine, output);
        Assert.Equal("", err);
    }

    [Fact]
    public void Solve_says_when_a_level_cannot_be_won()
    {
        // The missing column 4 spans all rows, so any roll towards the goal puts part of the block
        // on it. The exit code is still 0, because unsolvable is an answer and not an error.
        var path = Write(Flat(3, 8, C(1, 0), C(1, 7), new[] { C(0, 4), C(1, 4), C(2, 4) }));
        var (code, output, _) = Run((o, e) => SolverCommands.Solve(path, o, e));
        Assert.Equal(0, code);
        Assert.StartsWith("unsolvable", output);
    }

    /// <summary>
    /// A win ends the replay, so later letters change nothing, not even Z. In the long sequence the
    /// first Z has nothing to undo, D and L are each taken back, and the two R rolls that remain
    /// give the count of 2.
    /// </summary>
    [Fact]
    public void Replay_reports_a_win_a_fall_or_where_the_block_stands()
    {
        var path = Write(Flat(3, 8, C(1, 0), C(1, 3), new[] { C(0, 1) }));
        Assert.Equal((0, "won in 2 moves" + Environment.NewLine, ""), Run((o, e) => SolverCommands.Replay(path, "RRDD", o, e)));
        // R lays the block on (1, 1) (1, 2), then U rolls it onto (0, 1) (0, 2), where (0, 1) is
        // missing. The space is not counted as a move.
        Assert.Equal((0, "fell at move 2" + Environment.NewLine, ""), Run((o, e) => SolverCommands.Replay(path, "R U", o, e)));
        Assert.Equal((0, "still playing on (1, 1) (1, 2)" + Environment.NewLine, ""), Run((o, e) => SolverCommands.Replay(path, "r", o, e)));
        // Z takes a roll back: detours undone end like the moves without them, and a Z with nothing to take back does nothing
        Assert.Equal((0, "won in 2 moves" + Environment.NewLine, ""), Run((o, e) => SolverCommands.Replay(path, "Z R D Z L Z R D Z D", o, e)));
        Assert.Equal((0, "still playing on (1, 0)" + Environment.NewLine, ""), Run((o, e) => SolverCommands.Replay(path, "RZ", o, e)));
        // one move is "1 move", as the game writes it
        Assert.Equal("won in 1 move", new ReplayResult(Outcome.Won, 1, Array.Empty<Coord>(), false).ToString());
    }

    [Fact]
    public void Bad_files_and_bad_moves_give_one_line_and_a_non_zero_exit()
    {
        var missing = Path.Combine(dir, "none.json");
        var garbage = Write("{\"L\":");
        var huge = Write(Flat(70, 3, C(0, 0), C(1, 1)));
        // With "UX" the U alone would already roll the block off the top edge, yet the bad letter
        // X must still be reported as an error, with no fall printed.
        var good = Write(Flat(3, 8, C(1, 0), C(1, 3)));
        foreach (var (code, output, err) in new[]
        {
            Run((o, e) => SolverCommands.Solve(missing, o, e)),
            Run((o, e) => SolverCommands.Solve(garbage, o, e)),
            Run((o, e) => SolverCommands.Replay(huge, "U", o, e)),
            Run((o, e) => SolverCommands.Replay(good, "UX", o, e)),
        })
        {
            Assert.NotEqual(0, code);
            Assert.Equal("", output);
            // TrimEnd drops the closing line break, which would otherwise make Split return a
            // second, empty piece.
            Assert.Single(err.TrimEnd().Split('\n'));
            // This text begins each frame of a .NET stack trace, so an exception dumped to the
            // user fails here.
            Assert.DoesNotContain("   at ", err);
        }
    }
}
