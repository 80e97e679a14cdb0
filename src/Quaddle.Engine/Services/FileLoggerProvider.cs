using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Quaddle.Engine.Services;

/// <summary>
/// Writes log lines to one file: appended, one flushed write per line at the file's current end (so
/// two processes sharing the file interleave whole lines, short of a write landing in the instant
/// between the other's seek and write), UTC timestamps. When the file passes the size cap it becomes
/// "NAME.1" (replacing an older one) and a new file starts.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    public const long DefaultMaxBytes = 5 * 1024 * 1024;

    private readonly string _path;
    private readonly long _maxBytes;
    private readonly TimeProvider _clock;
    private readonly Lock _lock = new();
    private FileStream? _stream;
    private bool _disposed;

    public FileLoggerProvider(string path, long maxBytes = DefaultMaxBytes, TimeProvider? clock = null)
    {
        _path = Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _clock = clock ?? TimeProvider.System;
    }

    public string FilePath => _path;

    internal bool IsDisposed => _disposed;

    public ILogger CreateLogger(string categoryName) => new LineLogger(categoryName, _clock, Write);

    internal void Write(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line);
        lock (_lock)
        {
            if (_disposed) return;
            try
            {
                _stream ??= OpenRotatingIfFull();
                // .NET appends at its own remembered offset, not with O_APPEND: move to the real end
                // first so another process's lines are not overwritten.
                _stream.Seek(0, SeekOrigin.End);
                _stream.Write(bytes);
                _stream.Flush();
                if (_stream.Length > _maxBytes)
                {
                    _stream.Dispose();
                    _stream = null;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The log must never take the game down; the line is lost.
                _stream?.Dispose();
                _stream = null;
            }
        }
    }

    private FileStream OpenRotatingIfFull()
    {
        var info = new FileInfo(_path);
        if (info.Exists && info.Length > _maxBytes)
        {
            File.Move(_path, _path + ".1", overwrite: true);
        }
        var options = new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.ReadWrite | FileShare.Delete,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(_path, options);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            _stream?.Dispose();
            _stream = null;
        }
    }
}

/// <summary>Formats one entry as a line: timestamp, level, category, message; an exception follows on tab-led lines.</summary>
internal sealed class LineLogger(string category, TimeProvider clock, Action<string> sink) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        sink(Format(clock.GetUtcNow(), logLevel, category, formatter(state, exception), exception));
    }

    public static string Format(DateTimeOffset when, LogLevel level, string category, string message, Exception? error)
    {
        var sb = new StringBuilder(96 + message.Length);
        sb.Append(when.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
          .Append(' ').Append(Short(level)).Append(' ').Append(category).Append(": ").Append(OneLine(message));
        if (error is not null)
        {
            // Continuation lines start with a tab so each entry still begins with a timestamp.
            foreach (var l in error.ToString().Split('\n')) sb.Append("\n\t").Append(l.TrimEnd('\r'));
        }
        return sb.Append('\n').ToString();
    }

    private static string OneLine(string s) => s.Replace("\r", "\\r").Replace("\n", "\\n");

    private static string Short(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };
}

/// <summary>The same lines on standard error, for running from a terminal.</summary>
public sealed class StderrLoggerProvider(TimeProvider? clock = null) : ILoggerProvider
{
    private static readonly Lock WriteLock = new();
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    public ILogger CreateLogger(string categoryName) => new LineLogger(categoryName, _clock, line =>
    {
        lock (WriteLock) Console.Error.Write(line);
    });

    public void Dispose() { }
}
