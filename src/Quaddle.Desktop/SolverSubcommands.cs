/*
 * Declares the solve and replay commands and attaches them to the root command. Parsing picks the
 * command, whose action then hands the parsed values and the console's output and error streams to
 * SolverCommands, where the work is done.
 */
using System.CommandLine;
using Quaddle.Solver;

namespace Quaddle.Desktop;

/// <summary>The level designer's tools: `solve [--stats] [--all] LEVEL.json` and `replay LEVEL.json MOVES`, no window needed.</summary>
public static partial class Cli
{
    static partial void AddSubcommands(RootCommand root)
    {
        var solveFile = new Argument<string>("LEVEL.json") { Description = "A level file in the game's JSON form." };
        var stats = new Option<bool>("--stats") { Description = "Also print the states explored, the search's time and its peak memory." };
        var all = new Option<bool>("--all") { Description = "Explore every reachable state, not stopping at the goal: the size of the level's state space (prints the stats)." };
        var solve = new Command("solve", "Print the fewest moves that win the level, and one way to win in them.") { solveFile, stats, all };
        // The action runs only once this command has been parsed without errors. The file argument
        // is required, so its value is present by then, while an option left out reads as false.
        solve.SetAction(parse => SolverCommands.Solve(parse.GetValue(solveFile)!, Console.Out, Console.Error, parse.GetValue(stats), parse.GetValue(all)));

        var replayFile = new Argument<string>("LEVEL.json") { Description = "A level file in the game's JSON form." };
        var moves = new Argument<string>("MOVES") { Description = "Moves to play: U, D, L, R, and S to pass control between split cubes." };
        var replay = new Command("replay", "Play moves in the game's physics and say how it ended.") { replayFile, moves };
        // Both arguments are positional, so the level file must come before the moves.
        replay.SetAction(parse => SolverCommands.Replay(parse.GetValue(replayFile)!, parse.GetValue(moves)!, Console.Out, Console.Error));

        root.Subcommands.Add(solve);
        root.Subcommands.Add(replay);
    }
}
