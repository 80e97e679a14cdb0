/*
 * Gives the tests a throwaway folder and a logger that remembers its entries. A test class usually
 * holds one TempFolder for each case and disposes it at the end.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quaddle.Engine.Tests.Services;

/// <summary>A fresh folder under the temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The random name keeps tests that run in parallel out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quaddle-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Only joins the path; nothing is created on disk.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still held open must not fail a test that passed, so the folder is left behind
        // instead.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Keeps every log entry so tests can assert on errors.</summary>
internal sealed class ListLogger : ILogger
{
    /// <summary>
    /// A concurrent queue, because two stores may log from different threads at once.
    /// </summary>
    public ConcurrentQueue<(LogLevel Level, string Message, Exception? Error)> Entries { get; } = new();

    /// <summary>
    /// Filtered anew on each read, so it includes entries added later.
    /// </summary>
    public IEnumerable<string> Errors => Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message + " " + e.Error);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Entries.Enqueue((logLevel, formatter(state, exception), exception));
}
