namespace Quaddle.Engine.Services;

/// <summary>
/// Persistent key-value store of ints, floats and strings. A key that was never
/// written reads as the fallback the caller gives. Every write is durable when the call returns.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int fallback = 0);
    float GetFloat(string key, float fallback = 0f);
    string GetString(string key, string fallback = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>Set when the store's file was damaged at start and what could be read was brought back.</summary>
    SettingsRecovery? Recovery => null;
}
