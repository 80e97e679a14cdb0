/*
 * Measures a published build from outside, by starting its executable and reading the line it
 * prints. Run checks its arguments, has Measure start the game several times for the menu and for
 * a level, and prints the medians through Report. Last it lists the sizes of the archives two
 * folders above the staged one. The exit code is 2 for wrong usage, 1 for a missing executable and
 * 0 on success; a failed run throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quaddle.Bench.Release;

/// <summary>
/// Figures of a published game folder (build/release): process start to first frame on the main menu and in a level,
/// and resident memory in a level, each the median of several runs on a fresh data folder; and the archives' sizes.
/// Needs a display (xvfb-run). Usage: release DIR [RUNS], DIR being a staged folder such as out/release/stage/quaddle-0.1.0-linux-x64.
/// </summary>
internal static partial class PublishedFigures
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: release DIR [RUNS]");
            return 2;
        }

        var dir = Path.GetFullPath(args[1]);
        var runs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
        var exe = Path.Combine(dir, "Quaddle");
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine($"no Quaddle executable in {dir}");
            return 1;
        }

        Report("main menu", Measure(exe, runs, "--frames", "60"));
        Report("level 1", Measure(exe, runs, "--level", "1", "--frames", "300"));

        // Going up twice leads from out/release/stage/NAME to out/release, where the archives are
        // looked for.
        var outDir = Path.GetDirectoryName(Path.GetDirectoryName(dir))!;
        foreach (var archive in Directory.EnumerateFiles(outDir).Where(f => f.EndsWith(".tar.gz", StringComparison.Ordinal) || f.EndsWith(".zip", StringComparison.Ordinal)).Order())
        {
            // Bytes are divided by 1024 × 1024, so 52,428,800 bytes print as 50.0 MB.
            Console.WriteLine($"download {Path.GetFileName(archive)}: {new FileInfo(archive).Length / 1048576.0:F1} MB");
        }

        return 0;
    }

    private static List<(double StartupMs, double RssMb)> Measure(string exe, int runs, params string[] extra)
    {
        var figures = new List<(double, double)>();
        for (var i = 0; i < runs; i++)
        {
            // A new folder for each run means that no start profits from data saved by an earlier
            // one.
            var data = Directory.CreateTempSubdirectory("quaddle-bench-").FullName;
            try
            {
                var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { "--data-dir", data, "--screenshot", Path.Combine(data, "shot.png"), "--measure" }.Concat(extra))
                {
                    psi.ArgumentList.Add(a);
                }

                using var p = Process.Start(psi)!;
                // Reading to the end comes before the wait, so a long output cannot fill the pipe
                // and stall the game.
                var stdout = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                var m = MeasureLine().Match(stdout);
                // A clean exit without the figures also counts as a failure, so no run is silently
                // missing from the median.
                if (p.ExitCode != 0 || !m.Success)
                {
                    throw new InvalidOperationException($"run failed ({p.ExitCode}): {p.StandardError.ReadToEnd()}");
                }

                figures.Add((double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }

        return figures;
    }

    private static void Report(string what, List<(double StartupMs, double RssMb)> f)
    {
        static double Median(IEnumerable<double> v)
        {
            var s = v.Order().ToArray();
            // The middle value for an odd count, the upper of the two middle ones for an even
            // count: index 2 for both 5 and 4 runs.
            return s[s.Length / 2];
        }

        Console.WriteLine($"{what}: start to first frame median {Median(f.Select(x => x.StartupMs)):F0} ms (max {f.Max(x => x.StartupMs):F0}), "
            + $"peak resident memory median {Median(f.Select(x => x.RssMb)):F0} MB over {f.Count} runs");
    }

    /// <summary>
    /// Captures the start-up time and the peak memory, passing over the current memory between
    /// them: "startup_ms=812 rss_mb=140 peak_rss_mb=163" gives 812 and 163. The game's output must
    /// keep this order and whole numbers.
    /// </summary>
    [GeneratedRegex(@"startup_ms=(\d+) rss_mb=\d+ peak_rss_mb=(\d+)")]
    private static partial Regex MeasureLine();
}
