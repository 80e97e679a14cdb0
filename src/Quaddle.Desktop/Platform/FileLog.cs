/*
 * Appends log entries to a text file in a given folder and keeps the program running when that
 * file can't be used. CreateLogger makes a small logger per category; it filters and formats an
 * entry, then hands the finished line to the provider's Write. The loggers share the provider's
 * single writer, so the lock keeps lines from different threads whole. If opening fails in the
 * constructor, the writer stays null and later writes do nothing.
 */
using Microsoft.Extensions.Logging;

namespace Quaddle.Desktop.Platform;

/// <summary>The run's log, one line per entry, in the data folder.</summary>
internal sealed class FileLogProvider : ILoggerProvider
{
    public const string FileName = "quaddle.log";
    /// <summary>
    /// 4 MiB, or 4,194,304 bytes. The size is compared when the provider is constructed, so a long
    /// run can grow past it.
    /// </summary>
    private const long MaxBytes = 4 * 1024 * 1024;

    private readonly StreamWriter? writer;
    private readonly Lock gate = new();

    public FileLogProvider(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > MaxBytes)
            {
                File.Move(path, path + ".old", overwrite: true);
            }

            // AutoFlush pushes each line out of the writer at once, so a crash doesn't lose
            // buffered entries.
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer = null;
        }
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (gate)
        {
            // Taken under the lock so the writer can't close in the middle of a line; a later
            // Write catches ObjectDisposedException.
            writer?.Dispose();
        }
    }

    private void Write(string line)
    {
        lock (gate)
        {
            try
            {
                writer?.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // a full disk must not stop the game
            }
        }
    }

    private sealed class FileLogger(FileLogProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var text = formatter(state, exception).ReplaceLineEndings(" ");
            // The level is padded to 11 characters, the length of "Information", so categories
            // line up.
            var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {logLevel,-11} {category}: {text}";
            if (exception is not null)
            {
                line += " | " + exception.GetType().Name + ": " + exception.Message.ReplaceLineEndings(" ");
            }

            owner.Write(line);
        }
    }
}
