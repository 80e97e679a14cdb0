namespace Quaddle.Engine.Services;

/// <summary>
/// A settings file found damaged at start: the path it was moved to, and the keys read back from it into the new
/// store (in key order). Anything else it held is lost.
/// </summary>
public sealed record SettingsRecovery(string KeptFile, IReadOnlyList<string> RecoveredKeys);
