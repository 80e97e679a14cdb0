/*
 * Keeps each setting in one dictionary as a boxed value tagged with the kind it was written as.
 * The typed getters and setters go through Get and Set, which reject a null key and take the lock,
 * so threads can share an instance.
 */
namespace Quaddle.Engine.Services;

/// <summary>
/// Settings kept in memory only, for tests and headless runs. Same rules as the SQLite store:
/// a key read as another kind than it was written gives the fallback.
/// </summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    /// <summary>
    /// Ordinal keys are case-sensitive: "Volume" and "volume" are separate entries.
    /// </summary>
    private readonly Dictionary<string, (SettingKind Kind, object Value)> _values = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) return _values.ContainsKey(key);
    }

    /// <summary>
    /// The unboxing cast holds because Get succeeds only on a matching kind, and SetInt alone
    /// stores Int.
    /// </summary>
    public int GetInt(string key, int fallback = 0) => Get(key, SettingKind.Int, out var v) ? (int)v! : fallback;

    public float GetFloat(string key, float fallback = 0f) => Get(key, SettingKind.Float, out var v) ? (float)v! : fallback;

    public string GetString(string key, string fallback = "") => Get(key, SettingKind.String, out var v) ? (string)v! : fallback;

    public void SetInt(string key, int value) => Set(key, SettingKind.Int, value);

    public void SetFloat(string key, float value) => Set(key, SettingKind.Float, value);

    public void SetString(string key, string value)
    {
        // Checked here because Set accepts any object and would store the null.
        ArgumentNullException.ThrowIfNull(value);
        Set(key, SettingKind.String, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock) _values.Remove(key);
    }

    private bool Get(string key, SettingKind kind, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            // A kind mismatch counts as absent here, although HasKey still returns true.
            if (_values.TryGetValue(key, out var entry) && entry.Kind == kind)
            {
                value = entry.Value;
                return true;
            }
        }
        value = null;
        return false;
    }

    private void Set(string key, SettingKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Overwrites the kind too: after SetInt("a", 5) and SetFloat("a", 2f), GetInt("a", 9)
        // gives 9.
        lock (_lock) _values[key] = (kind, value);
    }
}
