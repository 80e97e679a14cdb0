using Microsoft.Extensions.Logging;

namespace Quaddle.Engine.Services;

/// <summary>The game's logger factory: a file in the data folder, and standard error when asked.</summary>
public static class GameLog
{
    public const string FileName = "quaddle.log";

    /// <summary>
    /// Logs at <paramref name="minLevel"/> and above to quaddle.log in <paramref name="dataFolder"/>
    /// (and to standard error when <paramref name="console"/>). Disposing the factory closes the file.
    /// </summary>
    public static ILoggerFactory Create(string dataFolder, bool console = false, LogLevel minLevel = LogLevel.Information,
        long maxBytes = FileLoggerProvider.DefaultMaxBytes, TimeProvider? clock = null)
    {
        DataFolder.Create(dataFolder);
        var factory = new LoggerFactory([], new LoggerFilterOptions { MinLevel = minLevel });
        // Providers added this way are disposed with the factory.
        factory.AddProvider(new FileLoggerProvider(Path.Combine(dataFolder, FileName), maxBytes, clock));
        if (console) factory.AddProvider(new StderrLoggerProvider(clock));
        return factory;
    }
}
