using Microsoft.Extensions.Logging;

namespace Quaddle.Engine.Hosting;

/// <summary>An error-level line was logged where none was expected.</summary>
public sealed class ErrorLoggedException(string message, Exception? cause) : Exception(message, cause);

/// <summary>
/// A logger factory for tests: every error-level line throws <see cref="ErrorLoggedException"/> at the place that
/// logged it, so a fault the game only logs still fails the test. A test that provokes an error on purpose names it
/// in <see cref="Expected"/>; the lines it let through are in <see cref="Allowed"/>.
/// </summary>
public sealed class ErrorLogGuard : ILoggerFactory, ILogger
{
    /// <summary>Which error lines (by their formatted text) are part of the test; none unless set.</summary>
    public Func<string, bool> Expected { get; set; } = _ => false;

    public List<string> Allowed { get; } = new();

    public ILogger CreateLogger(string categoryName) => this;

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (logLevel < LogLevel.Error)
        {
            return;
        }

        var text = formatter(state, exception);
        if (Expected(text))
        {
            Allowed.Add(text);
            return;
        }

        throw new ErrorLoggedException($"Error logged: {text}", exception);
    }
}
