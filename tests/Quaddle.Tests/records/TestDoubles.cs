using Microsoft.Extensions.Logging;
using Quaddle.Engine.Services;

namespace Quaddle.Tests.Records;

/// <summary>Settings store in memory; writes to keys matching <see cref="FailWritesTo"/> throw, as a full disk would.</summary>
internal sealed class MemorySettingsStore : ISettingsStore
{
    public readonly Dictionary<string, object> Values = new();

    public Func<string, bool> FailWritesTo { get; set; } = _ => false;

    /// <summary>
    /// Only GetString obeys this; HasKey, GetInt and GetFloat go on answering.
    /// </summary>
    public bool FailReads { get; set; }

    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// A value stored under another type counts as missing: after SetString("k", "5"), GetInt("k")
    /// gives the fallback, not 5.
    /// </summary>
    public int GetInt(string key, int fallback = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : fallback;

    public float GetFloat(string key, float fallback = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : fallback;

    public string GetString(string key, string fallback = "") =>
        FailReads ? throw new IOException("database locked")
        : Values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value);

    public void DeleteKey(string key) => Values.Remove(key);

    private void Set(string key, object value)
    {
        // Checked before the dictionary is touched, so a failed write leaves the earlier value in
        // place.
        if (FailWritesTo(key))
        {
            throw new IOException("disk full");
        }

        Values[key] = value;
    }
}

/// <summary>
/// Keeps each message as formatted text, so tests can search for words in it. IsEnabled is true for
/// every level, so callers that ask first still log.
/// </summary>
internal sealed class ListLogger : ILogger
{
    public readonly List<(LogLevel Level, string Message)> Entries = new();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Entries.Add((logLevel, formatter(state, exception)));
}
