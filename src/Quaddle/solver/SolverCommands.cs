using System.Diagnostics;
using System.Globalization;

namespace Quaddle.Solver;

/// <summary>The "solve" and "replay" commands of the executable. Exit codes: 0 done, 1 bad level file, 2 bad moves.</summary>
public static class SolverCommands
{
    /// <param name="stats">Also print the states explored, the search's time and its peak memory.</param>
    /// <param name="all">
    /// Explore every state the level can reach instead of stopping at the goal (the size of its state space, a
    /// measure of how hard it is); the stats are printed too.
    /// </param>
    public static int Solve(string path, TextWriter stdout, TextWriter stderr, bool stats = false, bool all = false)
    {
        if (Load(path, stderr) is not { } level)
        {
            return 1;
        }

        var started = Stopwatch.GetTimestamp();
        // the whole state space may be larger than a plain solve's state limit: the byte budget bounds it instead
        var solver = all
            ? new BfsSolver(level.Grid, int.MaxValue, BfsSolver.DefaultBytes, everyState: true)
            : new BfsSolver(level.Grid);
        var r = solver.Solve();
        var took = Stopwatch.GetElapsedTime(started);
        switch (r.Status)
        {
            case SolveStatus.Solved:
                stdout.WriteLine(MoveCount.Text(r.Moves));
                stdout.WriteLine(r.Sequence);
                break;
            case SolveStatus.Unsolvable:
                stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "unsolvable ({0} states explored)", r.StatesExplored));
                break;
            default:
                stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "search limit reached ({0} states explored)", r.StatesExplored));
                break;
        }

        if (stats || all)
        {
            WriteStats(stdout, r, solver, took, all);
        }

        return 0;
    }

    private static void WriteStats(TextWriter stdout, SolveResult r, BfsSolver solver, TimeSpan took, bool all)
    {
        var c = CultureInfo.InvariantCulture;
        var what = !all ? "states explored"
            : r.Status == SolveStatus.LimitReached ? "states explored before the limit (not all that are reachable)"
            : "reachable states";
        stdout.WriteLine(string.Format(c, "{0}: {1}", what, r.StatesExplored));
        var rate = took.TotalSeconds > 0 ? r.StatesExplored / took.TotalSeconds : 0;
        stdout.WriteLine(string.Format(c, "time: {0:F1} ms ({1:N0} states/s)", took.TotalMilliseconds, rate));
        using var self = Process.GetCurrentProcess();
        stdout.WriteLine(string.Format(
            c,
            "peak memory: search tables {0:F1} MB ({1:F1} bytes a state), process {2:F0} MB resident",
            solver.PeakBytes / 1048576.0,
            solver.BytesPerState,
            self.PeakWorkingSet64 / 1048576.0));
    }

    public static int Replay(string path, string moves, TextWriter stdout, TextWriter stderr)
    {
        if (Load(path, stderr) is not { } level)
        {
            return 1;
        }

        var clean = new System.Text.StringBuilder();
        foreach (var ch in moves ?? "")
        {
            var c = char.ToUpperInvariant(ch);
            if (c is 'U' or 'D' or 'L' or 'R' or 'S' or 'Z')
            {
                clean.Append(c);
            }
            else if (!char.IsWhiteSpace(ch) && ch != ',')
            {
                stderr.WriteLine(string.Format(CultureInfo.InvariantCulture, "bad moves: '{0}' is not one of U, D, L, R, S, Z", ch));
                return 2;
            }
        }

        var result = PhysicsReplay.Run(level.Text, clean.ToString());
        stdout.WriteLine(result.ToString());
        return 0;
    }

    private sealed record Loaded(GridLevel Grid, string Text);

    private static Loaded? Load(string path, TextWriter stderr)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine("cannot read " + path + ": " + e.Message);
            return null;
        }

        var grid = GridLevel.FromJson(text, out var error);
        if (grid is null)
        {
            stderr.WriteLine("bad level " + path + ": " + error);
            return null;
        }

        return new Loaded(grid, text);
    }
}
