using Quaddle.Engine.Services;
using Quaddle.Screens;

namespace Quaddle.Desktop.Tests;

public sealed class CrashReportTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quaddle-crash-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("GET failed: Authorization: Bearer abc.DEF-123", "GET failed: Authorization: Bearer [token]")]
    [InlineData("token eyJhbGciOiJIUzI1NiJ9.eyJzdWIiOiIxIn0.c2lnbmF0dXJl in a message", "token [token] in a message")]
    [InlineData("{\"name\":\"ann\",\"password\":\"hunter22\"}", "{\"name\":\"ann\",\"password\":\"[hidden]\"}")]
    [InlineData("refreshToken=r3fr3sh&x=1", "refreshToken=[hidden]&x=1")]
    [InlineData("deviceSecret: s3cr3t, next", "deviceSecret: [hidden], next")]
    [InlineData("Level 4 has no goal at (3, 4)", "Level 4 has no goal at (3, 4)")]
    public void Secrets_are_taken_out_and_the_rest_is_left(string text, string expected) =>
        Assert.Equal(expected, CrashReport.Scrub(text));

    [Fact]
    public void A_report_names_version_platform_exception_and_this_runs_last_log_lines()
    {
        var log = Path.Combine(_folder, GameLog.FileName);
        var earlier = Enumerable.Range(0, 5).Select(i => $"old run line {i}");
        var now = Enumerable.Range(0, 60).Select(i => $"line {i}" + (i == 59 ? " idToken=abc" : ""));
        File.WriteAllLines(log, ["x " + CrashReport.StartLine, .. earlier, "x " + CrashReport.StartLine, .. now]);
        Exception thrown;
        try
        {
            throw new InvalidOperationException("the field has no block");
        }
        catch (InvalidOperationException e)
        {
            thrown = e;
        }

        var path = CrashReport.Write(_folder, thrown, new DateTimeOffset(2026, 12, 23, 18, 15, 2, 42, TimeSpan.Zero));

        Assert.Equal("crash-20261223-181502-042.txt", Path.GetFileName(path));
        var text = File.ReadAllText(path);
        Assert.StartsWith(GameVersion.Line + "\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("Platform: " + AppVersion.Platform, text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: the field has no block", text, StringComparison.Ordinal);
        Assert.Contains(nameof(A_report_names_version_platform_exception_and_this_runs_last_log_lines), text, StringComparison.Ordinal);
        Assert.DoesNotContain("old run line", text, StringComparison.Ordinal);
        Assert.DoesNotContain("line 19\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("line 20\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("line 59 idToken=[hidden]", text, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        // a second crash in the same millisecond keeps the first report
        var second = CrashReport.Write(_folder, thrown, new DateTimeOffset(2026, 12, 23, 18, 15, 2, 42, TimeSpan.Zero));
        Assert.NotEqual(path, second);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Without_a_log_the_report_still_has_the_exception()
    {
        var path = CrashReport.Write(_folder, new IOException("disk gone"), DateTimeOffset.UnixEpoch);
        Assert.Contains("System.IO.IOException: disk gone", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void The_next_start_offers_the_newest_report_not_yet_answered()
    {
        var settings = new MemorySettingsStore();
        using var run = new GameRun(settings, new PackagedFiles(null), new OfflineHttpGet(), "test-device", new MemoryClipboard(), new RecordingUrlOpener(), null,
            Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        {
            CrashReport.OfferUnanswered(run, _folder);
            Assert.Null(run.pendingCrashReport);

            var older = CrashReport.Write(_folder, new InvalidOperationException("a"), new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));
            var newer = CrashReport.Write(_folder, new InvalidOperationException("b"), new DateTimeOffset(2026, 11, 2, 3, 4, 5, TimeSpan.Zero));
            File.WriteAllText(Path.Combine(_folder, "crash-notes.md"), "not a report");
            CrashReport.OfferUnanswered(run, _folder);
            Assert.Equal(newer, run.pendingCrashReport);
            Assert.NotNull(run.openCrashFolder);

            settings.SetString(CrashNotice.AnsweredKey, Path.GetFileName(older));
            CrashReport.OfferUnanswered(run, _folder);
            Assert.Equal(newer, run.pendingCrashReport);

            settings.SetString(CrashNotice.AnsweredKey, Path.GetFileName(newer));
            CrashReport.OfferUnanswered(run, _folder);
            Assert.Null(run.pendingCrashReport);
        }
    }
}
