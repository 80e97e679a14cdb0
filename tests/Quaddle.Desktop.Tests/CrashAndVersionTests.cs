namespace Quaddle.Desktop.Tests;

/// <summary>The built game's --version, and what a crash inside a frame leaves behind.</summary>
public sealed class CrashAndVersionTests
{
    /// <summary>The VERSION file at the repository root, which the build stamps into every assembly.</summary>
    internal static string VersionFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "VERSION");
            if (File.Exists(file) && File.Exists(Path.Combine(dir.FullName, "Quaddle.slnx")))
            {
                return File.ReadAllText(file).Trim();
            }
        }

        throw new FileNotFoundException("no VERSION file above the test build");
    }

    [Fact]
    public void Version_prints_the_version_file_and_exits_without_a_window()
    {
        using var game = new GameProcess();

        var (code, stdout, _) = game.Run(["--version"], psi => psi.Environment.Remove("DISPLAY"));

        Assert.Equal(0, code);
        Assert.Matches($@"^Quaddle {System.Text.RegularExpressions.Regex.Escape(VersionFile())}( \([0-9a-f]{{7}}\))?$", stdout.Trim());
    }

    [DisplayFact]
    public void A_crash_in_a_frame_writes_a_report_and_says_where_in_one_line()
    {
        using var game = new GameProcess();

        var (code, _, stderr) = game.Run(["--test-scene", "crash", "--screenshot", game.Temp("never.png"), "--frames", "30"]);

        Assert.True(code == 1, $"exit code {code}: {stderr}");
        var report = Assert.Single(Directory.GetFiles(game.DataDir, "crash-*.txt"));
        var line = Assert.Single(stderr.Split('\n'), l => l.Contains("crash report", StringComparison.Ordinal));
        Assert.EndsWith("a crash report is in " + report, line.Trim(), StringComparison.Ordinal);
        Assert.DoesNotContain("abc.def.ghi", stderr, StringComparison.Ordinal);

        var text = File.ReadAllText(report);
        Assert.StartsWith("Quaddle " + VersionFile(), text, StringComparison.Ordinal);
        Assert.Contains("test crash in frame 3", text, StringComparison.Ordinal);
        Assert.Contains(CrashReport.StartLine, text, StringComparison.Ordinal);
        Assert.DoesNotContain("abc.def.ghi", text, StringComparison.Ordinal);

        var log = File.ReadLines(Path.Combine(game.DataDir, Quaddle.Engine.Services.GameLog.FileName)).First();
        Assert.EndsWith(CrashReport.StartLine, log, StringComparison.Ordinal);
    }
}
