using Quaddle.Engine.Services;

namespace Quaddle;

/// <summary>What the searches remember (pars, levels too large for a hint table) is kept in the settings store.</summary>
public sealed class SettingsNumbers(ISettingsStore settings) : IKeptNumbers
{
    public bool TryGet(string key, out int value)
    {
        var kept = settings.HasKey(key);
        value = kept ? settings.GetInt(key) : 0;
        return kept;
    }

    public void Set(string key, int value) => settings.SetInt(key, value);
}
