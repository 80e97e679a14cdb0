/*
 * Calls SolverCommands.Solve and SolverCommands.Replay in process, with string writers in place of
 * the console, and checks exit code, output and error text together. Levels are written as files
 * into a temporary directory, because the commands take a path. xUnit builds a new instance of the
 * class for each test, so each test has its own directory, and Dispose removes it afterwards.
 */
using Quaddle.Solver;
using Quaddle.Tests.Play;
using static Quaddle.Tests.Play.Levels;

namespace Quaddle.Tests.Solver;

/// <summary>The two commands as the executable runs them: output, exit codes, and one-line errors.</summary>
public class SolverCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quaddle-solver-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string text)
    {
        // A fresh name for each call lets one test write several levels without overwriting an
        // earlier one.
        var p = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".json");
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
        // R lays the block on (1, 1) and (1, 2), and the second R stands it on the goal at (1, 3).
        var path = Write(Flat(3, 8, C(1, 0), C(1, 3)));
        var (code, output, err) = Run((o, e) => SolverCommands.Solve(path, o, e));
        Assert.Equal(0, code);
        Assert.Equal("2 moves" + Environment.NewLine + "RR" + Environment.NewLine, output);
        Assert.Equal("", err);
    }

    [Fact]
    public void Solve_says_when_a_level_cannot_be_won()
    {
        // Column 4 is missing across all three rows, and a block two cells long cannot get over
        // it. The exit code is still 0: unsolvable is an answer, not an error.
        var path = Write(Flat(3, 8, C(1, 0), C(1, 7), new[] { C(0, 4), C(1, 4), C(2, 4) }));
        var (code, output, _) = Run((o, e) => SolverCommands.Solve(path, o, e));
        Assert.Equal(0, code);
        Assert.StartsWith("unsolvable", output);
    }

    [Fact]
    public void Stats_follow_the_answer_and_all_counts_the_states_past_the_goal()
    {
        var path = Write(Flat(3, 8, C(1, 0), C(1, 3)));
        // Reads the number after the line's last space, so it works for both labels.
        static long Count(string line) => long.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

        var (code, output, err) = Run((o, e) => SolverCommands.Solve(path, o, e, stats: true));
        var lines = output.TrimEnd().Split(Environment.NewLine);
        Assert.Equal((0, ""), (code, err));
        // The answer keeps its first two lines whether or not statistics follow, so a reader of
        // those lines is not disturbed.
        Assert.Equal(new[] { "2 moves", "RR" }, lines[..2]);
        Assert.StartsWith("states explored: ", lines[2]);
        Assert.StartsWith("time: ", lines[3]);
        Assert.Matches(@"^peak memory: search tables \d+\.\d MB .*, process \d+ MB resident$", lines[4]);

        var (allCode, allOutput, _) = Run((o, e) => SolverCommands.Solve(path, o, e, all: true));
        var allLines = allOutput.TrimEnd().Split(Environment.NewLine);
        Assert.Equal(0, allCode);
        Assert.Equal(lines[..2], allLines[..2]);
        Assert.StartsWith("reachable states: ", allLines[2]);
        // the goal is two rolls away; the rest of the 3 × 8 field is still walked
        Assert.True(Count(allLines[2]) > Count(lines[2]), allOutput);
    }

    [Fact]
    public void Replay_reports_a_win_a_fall_or_where_the_block_stands()
    {
        // With (0, 1) missing, U after R covers that cell and falls at move 2. RRDD wins at the
        // second R and ignores the rest. The longer string with Z has D and L taken back, so its
        // next R is counted as move 2 and wins. Spaces are skipped and lower case is accepted.
        var path = Write(Flat(3, 8, C(1, 0), C(1, 3), new[] { C(0, 1) }));
        Assert.Equal((0, "won in 2 moves" + Environment.NewLine, ""), Run((o, e) => SolverCommands.Replay(path, "RRDD", o, e)));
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
        // Four kinds of failure: a file that does not exist, JSON cut short, a board of 70 rows,
        // and an unknown move letter. In UX the U alone would already end play with a fall, yet
        // the X must still be reported.
        var missing = Path.Combine(_dir, "none.json");
        var garbage = Write("{\"L\":");
        var huge = Write(Flat(70, 3, C(0, 0), C(1, 1)));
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
            Assert.Single(err.TrimEnd().Split('\n'));
            // A .NET stack trace line begins this way, so an exception printed whole would be
            // caught here.
            Assert.DoesNotContain("   at ", err);
        }
    }
}
