/*
 * Chooses what the bench executable runs from its first argument. Each known word hands over to
 * one hand-written measurement or tool and returns; anything else goes to BenchmarkDotNet. The
 * words are matched exactly, including case, so "Speed" is not "speed".
 */
using BenchmarkDotNet.Running;
using Quaddle.Bench.Solver;

namespace Quaddle.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "design")
        {
            // The designer's result becomes the process's exit code, so a calling script can tell
            // success from failure.
            Environment.ExitCode = LevelDesigner.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] is "speed" or "speed20")
        {
            Play.HeadlessSpeed.Run(only20: args[0] == "speed20");
            return;
        }

        if (args.Length > 0 && args[0] == "feel")
        {
            Play.FeelFigures.Run();
            return;
        }

        if (args.Length > 0 && args[0] == "soak")
        {
            Server.Soak.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == "play")
        {
            Server.PlayFigures.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == "stores")
        {
            Server.StoreFigures.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == "solver")
        {
            SolverFigures.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == "search")
        {
            Server.SearchFigures.Run();
            return;
        }

        if (args.Length > 0 && args[0] == "hint")
        {
            // With a path after "hint", the level is written to that file and nothing is measured.
            if (args.Length > 1)
            {
                File.WriteAllText(args[1], LevelJson.Encode(HintFigures.GatedField()));
                return;
            }

            HintFigures.Run();
            return;
        }

        if (args.Length > 0 && args[0] == "server")
        {
            Server.ServerFigures.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == "online")
        {
            Online.OnlineFigures.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == "release")
        {
            Environment.ExitCode = Release.PublishedFigures.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == "browser")
        {
            Online.BrowserFigures.Run();
            return;
        }

        // Reached with no arguments or an unknown first one, so BenchmarkDotNet's own options,
        // such as --filter, pass through untouched.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
