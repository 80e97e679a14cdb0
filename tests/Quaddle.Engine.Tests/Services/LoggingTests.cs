/*
 * Checks the log file that GameLog.Create writes: its line format, how it grows and what happens
 * when it is closed. Each test creates a logger factory on a temporary folder, logs through it and
 * reads the file back. Tests that compare whole lines pass a fixed clock, so the timestamp is
 * known in advance. The rule behind most of them is that one log call gives one line starting with
 * a timestamp, and that further lines of an exception start with a tab.
 */
using Microsoft.Extensions.Logging;
using Quaddle.Engine.Services;

namespace Quaddle.Engine.Tests.Services;

public sealed class LoggingTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string LogPath => _dir.File(GameLog.FileName);

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// The zero offset makes this UTC, so each stamp reads 2030-05-06T12:30:15.250Z.
    /// </summary>
    private static readonly FixedClock Noon = new(new DateTimeOffset(2030, 5, 6, 12, 30, 15, 250, TimeSpan.Zero));

    [Fact]
    public void Lines_are_timestamped_appended_across_runs_and_on_disk_at_once()
    {
        using (var logs = GameLog.Create(_dir.Path, clock: Noon))
        {
            logs.CreateLogger("Probe").LogInformation("first {N}", 1);
            // Flushed per line: readable before the factory closes.
            Assert.Equal("2030-05-06T12:30:15.250Z info Probe: first 1\n", File.ReadAllText(LogPath));
            // Must write nothing: the check of lines[1] below expects the second run's entry
            // straight after the first line.
            logs.CreateLogger("Probe").LogDebug("below the level");
        }
        using (var logs = GameLog.Create(_dir.Path, clock: Noon))
        {
            // The exception is never thrown, so it has no stack trace. Its text is two lines
            // because of the break in the message, and both must come out indented.
            logs.CreateLogger("Settings").LogError(new InvalidOperationException("bad\nthing"), "second");
        }
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal("2030-05-06T12:30:15.250Z info Probe: first 1", lines[0]);
        Assert.Equal("2030-05-06T12:30:15.250Z fail Settings: second", lines[1]);
        Assert.StartsWith("\tSystem.InvalidOperationException: bad", lines[2]);
        Assert.All(lines.Skip(2), l => Assert.StartsWith("\t", l));
    }

    [Fact]
    public void A_message_cannot_forge_a_log_line()
    {
        using (var logs = GameLog.Create(_dir.Path, clock: Noon))
        {
            // Written as it is, the title would put a second line in the file that looks like a
            // genuine entry, and the count below would be 2.
            logs.CreateLogger("Level").LogWarning("title {Title}", "x\n2030-01-01T00:00:00.000Z crit Fake: forged");
        }
        Assert.Single(File.ReadAllLines(LogPath));
    }

    [Fact]
    public async Task Many_threads_writing_give_whole_lines()
    {
        using (var logs = GameLog.Create(_dir.Path))
        {
            var log = logs.CreateLogger("T");
            await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
            {
                for (var i = 0; i < 200; i++) log.LogInformation("thread {T} line {I} {Pad}", t, i, new string('p', 100));
            })));
        }
        var lines = File.ReadAllLines(LogPath);
        // 8 tasks times 200 messages. A lost line changes the count, and two mixed lines break the
        // pattern below.
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+Z info T: thread \d line \d+ p{100}$", l));
    }

    [Fact]
    public void Two_factories_on_one_file_do_not_overwrite_each_others_lines()
    {
        // Two game processes on the same data folder.
        using var a = GameLog.Create(_dir.Path);
        using var b = GameLog.Create(_dir.Path);
        // The writes alternate, so a factory that kept its own file position would write over the
        // other's last line.
        for (var i = 0; i < 50; i++)
        {
            a.CreateLogger("A").LogInformation("a{I}", i);
            b.CreateLogger("B").LogInformation("b{I}", i);
        }
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(100, lines.Length);
        Assert.Equal(50, lines.Count(l => l.Contains(" A: a")));
    }

    [Fact]
    public void Past_the_size_cap_the_file_moves_to_dot_1_and_a_new_one_starts()
    {
        using (var logs = GameLog.Create(_dir.Path, maxBytes: 1000, clock: Noon))
        {
            var log = logs.CreateLogger("Cap");
            // Each line is 44 bytes, so 40 lines make 1,760: enough to pass the cap of 1,000 once,
            // but not for a second move.
            for (var i = 0; i < 40; i++) log.LogInformation("line {I:D3}", i);
        }
        // The 64 bytes of slack leave room for one whole line that crosses the cap.
        Assert.True(new FileInfo(LogPath).Length <= 1000 + 64);
        Assert.True(File.Exists(LogPath + ".1"));
        Assert.EndsWith("line 039", File.ReadAllLines(LogPath)[^1]);
    }

    [Fact]
    public void Disposing_the_factory_closes_the_file_and_later_calls_are_harmless()
    {
        var logs = GameLog.Create(_dir.Path);
        var log = logs.CreateLogger("Late");
        log.LogInformation("before");
        logs.Dispose();
        // The logger outlives its factory; this call must neither throw nor add a line.
        log.LogInformation("after");
        Assert.Single(File.ReadAllLines(LogPath));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LogPath));
        }
    }
}
