using System.Globalization;

namespace Quaddle.Solver;

/// <summary>The "solve" and "replay" commands of the executable. Exit codes: 0 done, 1 bad level file, 2 bad moves.</summary>
public static class SolverCommands
{
    public static int Solve(string path, TextWriter stdout, TextWriter stderr)
    {
        if (Load(path, stderr) is not { } level)
        {
            return 1;
        }

        var r = new BfsSolver(level.Grid).Solve();
        switch (r.Status)
        {
            case SolveStatus.Solved:
                stdout.WriteLine(MoveCount.Text(r.Moves));
                stdout.WriteLine(r.Sequence);
                return 0;
            case SolveStatus.Unsolvable:
                stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "unsolvable ({0} states explored)", r.StatesExplored));
                return 0;
            default:
                stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "search limit reached ({0} states explored)", r.StatesExplored));
                return 0;
        }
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
